using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The sword fighter: run-or-turn steering, and one of two attacks at random per press. The swing's
/// animation events switch the blade on and off.
/// </summary>
public sealed class QF_Ninja : QF_Player
{
    /// <summary>The layer of the attack animations, whose events drive the blade.</summary>
    public const int ActionLayer = 1;

    public AudioClip[] audioSources = [];
    public float timeBetweenActions = 1f;
    public Transform? laserPosition;
    public Prefab? laserGo;
    public ParticleSystem? leftSlash;
    public ParticleSystem? rightSlash;

    public QF_LaserSight? laser;
    public int prevAttack;
    private readonly RunOrTurnSteering steering = new();

    protected override void Start()
    {
        Initiate();
        if (laserPosition is null || laserGo is null) return;
        laser = Engine.Instantiate(laserGo, laserPosition).GetComponent<QF_LaserSight>();
    }

    public override void HandleActionPress()
    {
        var a = Random.Range(0, 2);
        Log.Info("random + " + a);
        prevAttack = a;
        SetInteger(CharacterParameters.RandomAttack, a);
        SetTrigger(CharacterParameters.Fire);
    }

    public override void HandleActionRelease() { }

    public override void JoystickTouch(bool isPressed) => steering.JoystickTouch(this, isPressed);

    public override void RotateTo(float x, float y)
    {
        if (!alive) return;
        if (!steering.RotateTo(this, x, y)) steering.SayRotatingOnly(this);
    }

    protected override void Steer() => steering.PhysicsStep(this);

    public override void Die()
    {
        if (!alive) return;
        ShowLaser(false);
        SetLayerWeight(ActionLayer, 0);
        // The silenced layer fires no end event, so a swing cut short would leave the blade live.
        weaponScript?.EndHit();
        base.Die();
    }

    /// <summary>Back on its feet the ninja can swing again: its attack layer speaks up once more.</summary>
    public override void Revive()
    {
        if (alive) return;
        base.Revive();
        SetLayerWeight(ActionLayer, 1);
        ShowLaser(true);
    }

    // Animation events of the two attacks.

    public void HitEvent()
    {
        rightSlash?.Play();
        weaponScript?.Shoot();
    }

    public void HitEventB()
    {
        leftSlash?.Play();
        weaponScript?.Shoot();
    }

    public void EndHitEvent()
    {
        Log.Info("End Hit");
        weaponScript?.EndHit();
    }

    private void ShowLaser(bool on)
    {
        if (Component.Exists(laser)) laser!.GameObject.SetActive(on);
    }
}
