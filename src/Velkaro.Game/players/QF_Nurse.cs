using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Players;

/// <summary>
/// The healer: she always runs along her stick, swings a blade, and revives the nearest dead team mate
/// within reach of her heal trigger; the heal animation's event performs the revival.
/// </summary>
public sealed class QF_Nurse : QF_Player
{
    /// <summary>The layer of the swing and heal animations, whose events drive the blade and the heal.</summary>
    public const int ActionLayer = 1;

    public AudioClip[] audioSources = [];
    public float timeBetweenActions = 1f;
    public GameObject? healTrigger;

    private readonly RunOrTurnSteering steering = new();

    protected override void Start() => Initiate();

    public override void HandleActionPress() => SetTrigger(CharacterParameters.Fire);

    public override void HandleActionRelease() { }

    /// <summary>Heal: turn to the dead team mate in reach and start the heal, or shake the head.</summary>
    public override void HandleAction2Press()
    {
        var heal = healTrigger?.GetComponent<HealTriggerScript>();
        if (heal is null || !heal.TakeNearest() || heal.reviveTriggerTransform is null)
        {
            SetTrigger(CharacterParameters.CantHeal);
            return;
        }
        var towards = (heal.reviveTriggerTransform.Position - Transform.Position) with { Y = 0 };
        if (towards.LengthSquared() > 0) lookRot = Rotation.LookRotation(towards, Vector3.UnitY);
        SetTrigger(CharacterParameters.Heal);
    }

    public override void ButtonInput(string input)
    {
        switch (input)
        {
            case "true":
                HandleActionPress();
                break;
            case "false":
                HandleActionRelease();
                break;
            case "move_forward":
                HandleAction2Press();
                break;
            case "move_stop":
                HandleAction2Release();
                break;
        }
    }

    /// <summary>Any deflection runs; the centre, where a thumb lands before it moves, is no direction.</summary>
    public override void RotateTo(float x, float y)
    {
        if (!alive || x == 0 && y == 0) return;
        JoystickTouch(true);
        steering.Run(this);
        lastRotAngle = TakeJoystickHeading(x, y);
    }

    public override void JoystickTouch(bool isPressed) => steering.JoystickTouch(this, isPressed);

    protected override void Steer()
    {
        if (!HasBody) return;
        // She turns even while standing, so a heal faces the team mate; running turns her twice.
        TurnTowardsLook();
        steering.PhysicsStep(this);
    }

    public override void Die()
    {
        if (!alive) return;
        SetLayerWeight(ActionLayer, 0);
        // The silenced layer fires no end event, so a swing cut short would leave the blade live.
        weaponScript?.EndHit();
        base.Die();
    }

    /// <summary>Back on her feet she can swing and heal again: her action layer speaks up once more.</summary>
    public override void Revive()
    {
        if (alive) return;
        base.Revive();
        SetLayerWeight(ActionLayer, 1);
    }

    // Animation events of the swing and the heal.

    public void HitEvent() => weaponScript?.Shoot();

    public void EndHitEvent() => weaponScript?.EndHit();

    public void HealEvent() => healTrigger?.GetComponent<HealTriggerScript>()?.Heal();
}
