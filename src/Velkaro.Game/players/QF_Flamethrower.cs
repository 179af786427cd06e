using System.Collections;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The flame-thrower: run-or-turn steering and a flame while the button is held, from a tank of
/// <see cref="maxFuelTime"/> seconds. An empty tank reloads for <see cref="reloadTime"/> seconds while
/// the button is held, and the flame comes back if it still is.
/// </summary>
public sealed class QF_Flamethrower : QF_Player
{
    /// <summary>The layer of the firing pose.</summary>
    public const int ActionLayer = 1;

    public AudioClip[] audioSources = [];
    public float timeBetweenActions = 1f;
    public Prefab? canisterGO;
    public Transform? canisterTran;

    public bool actionPressed;
    public bool isReloading;
    public float fuelTime = 8f;
    private readonly RunOrTurnSteering steering = new();

    public readonly float maxFuelTime = 8f;
    public readonly float reloadTime = 2f;

    protected override void Start() => Initiate();

    public override void HandleActionPress()
    {
        actionPressed = true;
        if (fuelTime > 0 && !isReloading) weaponScript?.Shoot();
        SetLayerWeight(ActionLayer, 1);
        SetBool(CharacterParameters.Fire, true);
    }

    public override void HandleActionRelease()
    {
        if (!actionPressed) return;
        actionPressed = false;
        SetBool(CharacterParameters.Fire, false);
        weaponScript?.StopFire();
    }

    protected override void Update()
    {
        if (!actionPressed) return;
        if (fuelTime <= 0)
        {
            if (!isReloading) StartCoroutine(Reload());
            return;
        }
        if (!isReloading) fuelTime -= Time.DeltaTime;
    }

    public IEnumerator Reload()
    {
        isReloading = true;
        weaponScript?.StopFire();
        SetTrigger(CharacterParameters.Reload);
        Log.Info("Reloading");
        yield return Wait.Seconds(reloadTime);
        isReloading = false;
        fuelTime = maxFuelTime;
        if (!actionPressed) yield break;
        weaponScript?.Shoot();
        SetLayerWeight(ActionLayer, 1);
        SetBool(CharacterParameters.Fire, true);
    }

    /// <summary>The reload animation's event: the empty canister drops out.</summary>
    public void ThrowCanister()
    {
        if (canisterGO is null || canisterTran is null) return;
        Engine.Instantiate(canisterGO, canisterTran.Position, canisterTran.Rotation);
    }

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
        SetLayerWeight(ActionLayer, 0);
        HandleActionRelease();
        base.Die();
    }
}
