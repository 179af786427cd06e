using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Players;

/// <summary>
/// The shotgunner: run-or-turn steering, a volley from every muzzle point at most every
/// <see cref="timeBetweenActions"/>, a laser sight once it runs or fires, and an optional burst mode
/// that keeps firing while the button is held.
/// </summary>
public sealed class QF_Shotguner : QF_Player
{
    public AudioClip[] audioSources = [];
    public float timeBetweenActions = 1f;
    public Transform? laserPosition;
    public Prefab? laserGo;
    public bool burstMode;

    public double timestamp;
    public QF_LaserSight? laser;
    public bool holdingFire;
    private readonly RunOrTurnSteering steering = new();

    public bool rotatingOnly => steering.RotatingOnly;

    protected override void Start()
    {
        Initiate();
        if (laserPosition is null || laserGo is null) return;
        // The template's own placement becomes its placement on the mount.
        var sight = Engine.Instantiate(laserGo, laserPosition);
        laser = sight.GetComponent<QF_LaserSight>();
        EnableLaser(false);
    }

    public void EnableLaser(bool laserState)
    {
        if (Component.Exists(laser)) laser!.GameObject.SetActive(laserState);
    }

    public override void HandleActionPress()
    {
        if (burstMode)
        {
            holdingFire = true;
            return;
        }
        if (ReadyForVolley()) Volley();
    }

    public override void HandleActionRelease()
    {
        if (burstMode) holdingFire = false;
    }

    protected override void Update()
    {
        if (!alive)
        {
            HandleActionRelease();
            return;
        }
        if (burstMode && holdingFire && ReadyForVolley()) Volley();
    }

    public override void JoystickTouch(bool isPressed) => steering.JoystickTouch(this, isPressed);

    public override void RotateTo(float x, float y)
    {
        if (steering.RotateTo(this, x, y)) EnableLaser(true);
    }

    protected override void Steer() => steering.PhysicsStep(this);

    public override void Die()
    {
        EnableLaser(false);
        SetLayerWeight(1, 0);
        base.Die();
    }

    private bool ReadyForVolley() => Time.Now >= timestamp && weaponScript is not null && weaponScript.CanShoot();

    private void Volley()
    {
        EnableLaser(true);
        SetLayerWeight(1, 1);
        SetTrigger(CharacterParameters.Fire);
        weaponScript!.ShootMultipleWithDelay(0);
        timestamp = Time.Now + timeBetweenActions;
    }
}
