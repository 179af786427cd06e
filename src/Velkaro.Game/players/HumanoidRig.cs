using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Players;

/// <summary>
/// Poses a <see cref="Humanoid"/> from its animator and its movement, after the animation step: legs
/// swing with the ground speed, arms raise the gun while aiming or running, a shot kicks the chest,
/// turn steps twist the hips, death lays the body down and revival stands it up again.
/// </summary>
public sealed class HumanoidRig : Behaviour
{
    /// <summary>How the figure holds its weapon: a gun at the hip or shoulder, seated at a turret or in a chair, a blade in the right hand, a flame gun raised while it burns, or nothing at all.</summary>
    public enum Grip { Hip, Shoulder, Seated, Blade, Nozzle, Bare }

    public Animator? animator;
    public Grip grip = Grip.Hip;
    /// <summary>Stride length: ground distance per full walk cycle.</summary>
    public float stride = 1.3f;

    private static readonly string[] PartNames = ["Body", "Hips", "Chest", "LegL", "LegR", "ArmL", "ArmR"];

    private Transform body = null!, hips = null!, chest = null!, legL = null!, legR = null!, armL = null!, armR = null!;
    private Transform? weapon, head;
    private Vector3 weaponRest, weaponRaised;
    private GroundSpeed groundSpeed;
    private float phase, kick;
    private bool wasFiring;

    protected override void Start()
    {
        if (RigParts.Find(this, PartNames) is not { } parts) return;
        (body, hips, chest, legL, legR, armL, armR) = (parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6]);
        weapon = chest.Find("Weapon");
        head = chest.Find("Head");
        if (weapon is not null)
        {
            weaponRest = weapon.LocalPosition;
            weaponRaised = weaponRest + new Vector3(-0.04f, 0.24f, 0.08f);
        }
        groundSpeed.StartAt(Transform.Position);
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        groundSpeed.Update(Transform.Position, dt);

        var state = animator?.GetCurrentAnimatorStateInfo(0) ?? default;
        var running = Bool(CharacterParameters.Run);
        var aiming = grip switch
        {
            Grip.Shoulder => true,
            Grip.Blade or Grip.Bare => false,
            Grip.Nozzle => running || Bool(CharacterParameters.Fire),
            _ => Bool(CharacterParameters.Aim) || Bool(CharacterParameters.IsFire) || running,
        };
        var firing = Bool(CharacterParameters.IsFire) || FiringLayerActive();
        if (firing && !wasFiring) kick = 1;
        wasFiring = firing;
        kick = MathF.Max(0, kick - dt * 6);

        PoseBody(state);
        if (grip == Grip.Seated) PoseSeated();
        else PoseLegs(dt, running);
        PoseArms(aiming);
        PoseTurn(state);
        chest.LocalRotation = Rotation.Euler((running ? 8 : 0) - kick * 12, 0, 0);
        if (head is not null) head.LocalRotation = Quaternion.Identity;
        PoseAction();
    }

    /// <summary>The swings, the heal and the head shake of the action layer, over the walking pose.</summary>
    private void PoseAction()
    {
        if (animator is null || animator.LayerCount < 2 || animator.GetLayerWeight(1) <= 0) return;
        var state = animator.GetCurrentAnimatorStateInfo(1);
        var t = Math.Clamp(state.NormalizedTime, 0, 1);
        var bell = MathF.Sin(MathF.PI * t);
        switch (state.Name)
        {
            case CharacterAnimators.Slash:
                // Wound up behind the head, then down through the front.
                armR.LocalRotation = Rotation.Euler(Vectors.Lerp(-175, -15, Ease(Math.Clamp((t - 0.1f) / 0.6f, 0, 1))), 0, 0);
                chest.LocalRotation = Rotation.Euler(14 * bell, 0, 0);
                break;
            case CharacterAnimators.SlashB:
                // A flat cut from the right across to the left, the chest turning with it.
                var across = Ease(Math.Clamp((t - 0.1f) / 0.6f, 0, 1));
                armR.LocalRotation = Rotation.Euler(-80, Vectors.Lerp(70, -55, across), 0);
                chest.LocalRotation = Rotation.Euler(6 * bell, Vectors.Lerp(40, -40, across), 0);
                break;
            case CharacterAnimators.Heal:
                // Down on one knee over the team mate, hands forward.
                chest.LocalRotation = Rotation.Euler(38 * bell, 0, 0);
                hips.LocalPosition = new Vector3(0, 0.82f - 0.3f * bell, 0);
                legL.LocalRotation = Rotation.Euler(-70 * bell, 0, 0);
                legR.LocalRotation = Rotation.Euler(40 * bell, 0, 0);
                armR.LocalRotation = armL.LocalRotation = Rotation.Euler(-70 * bell - 20, 0, 0);
                break;
            case CharacterAnimators.Yell:
                // Hands cupped at the mouth, leaning into the shout.
                armR.LocalRotation = Rotation.Euler(-150 * bell, -35 * bell, 0);
                armL.LocalRotation = Rotation.Euler(-150 * bell, 35 * bell, 0);
                chest.LocalRotation = Rotation.Euler(-14 * bell, 0, 0);
                break;
            case CharacterAnimators.Push:
                // Both hands down on the rims, shoving them forward.
                armR.LocalRotation = armL.LocalRotation = Rotation.Euler(Vectors.Lerp(10, -30, bell), 0, 0);
                chest.LocalRotation = Rotation.Euler(12 * bell, 0, 0);
                break;
            case CharacterAnimators.CantHeal:
                if (head is not null) head.LocalRotation = Rotation.Yaw(30 * MathF.Sin(4 * MathF.PI * t) * bell);
                break;
        }
    }

    private void PoseBody(AnimatorStateInfo state)
    {
        // Death lays the figure on its back; revival stands it up along the same path.
        var down = state.Name switch
        {
            CharacterAnimators.Die => Ease(Math.Clamp(state.NormalizedTime, 0, 1)),
            CharacterAnimators.Revive => 1 - Ease(Math.Clamp(state.NormalizedTime, 0, 1)),
            _ => 0f,
        };
        if (animator is not null && animator.LayerCount > 2) down = MathF.Max(down, animator.GetLayerWeight(2) * 0.45f);
        body.LocalRotation = Rotation.Euler(-88 * down, 0, 0);
    }

    private void PoseLegs(float dt, bool running)
    {
        var speed = MathF.Min(groundSpeed.Value, 8);
        phase += speed / stride * dt * MathF.PI * 2;
        var swing = MathF.Min(1, speed / 1.5f) * (running ? 40 : 28) * MathF.Sin(phase);
        legL.LocalRotation = Rotation.Euler(swing, 0, 0);
        legR.LocalRotation = Rotation.Euler(-swing, 0, 0);
        hips.LocalPosition = new Vector3(0, 0.82f - MathF.Abs(MathF.Sin(phase)) * 0.03f * MathF.Min(1, speed), 0);
    }

    private void PoseSeated()
    {
        legL.LocalRotation = legR.LocalRotation = Rotation.Euler(-85, 0, 0);
        hips.LocalPosition = new Vector3(0, 0.45f, 0);
    }

    private void PoseArms(bool aiming)
    {
        var reach = aiming ? -82f : -35f;
        var swing = aiming ? 0 : 12 * MathF.Sin(phase) * MathF.Min(1, groundSpeed.Value / 1.5f);
        armR.LocalRotation = Rotation.Euler(reach + swing - kick * 10, 0, 0);
        armL.LocalRotation = Rotation.Euler(reach - swing - kick * 10, 18, 0);
        if (weapon is null) return;
        weapon.LocalPosition = Vector3.Lerp(weapon.LocalPosition, aiming ? weaponRaised : weaponRest, MathF.Min(1, Time.DeltaTime * 14))
            - new Vector3(0, 0, kick * 0.04f);
        weapon.LocalRotation = Rotation.Euler(aiming ? 0 : 8, 0, 0);
    }

    private void PoseTurn(AnimatorStateInfo state)
    {
        var twist = state.Name switch
        {
            CharacterAnimators.TurnLeft => -22 * MathF.Sin(MathF.PI * Math.Clamp(state.NormalizedTime, 0, 1)),
            CharacterAnimators.TurnRight => 22 * MathF.Sin(MathF.PI * Math.Clamp(state.NormalizedTime, 0, 1)),
            _ => 0f,
        };
        // The turret's gunner leans with its turning bools; a chair's rider takes the turn steps above.
        if (grip == Grip.Seated && IsBool(CharacterParameters.Left)) twist = Bool(CharacterParameters.Left) ? 10 : Bool(CharacterParameters.Right) ? -10 : 0;
        hips.LocalRotation = Rotation.Euler(0, twist, 0);
    }

    private bool FiringLayerActive() =>
        animator is not null && animator.LayerCount > 1 && animator.GetCurrentAnimatorStateInfo(1).IsName(CharacterAnimators.Fire);

    private bool Bool(string name) => IsBool(name) && animator!.GetBool(name);

    private bool IsBool(string name)
    {
        var c = animator?.Controller;
        var i = c?.ParameterIndex(name) ?? -1;
        return i >= 0 && c!.Parameters[i].Type == AnimatorParameterType.Bool;
    }

    private static float Ease(float t) => t * t * (3 - 2 * t);
}
