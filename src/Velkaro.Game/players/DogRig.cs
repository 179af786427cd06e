using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Players;

/// <summary>
/// Poses a <see cref="Quadruped"/> from its animator and its movement, after the animation step: the legs
/// trot in diagonal pairs with the ground speed, the head and tail lean with "direction", the tail wags,
/// the howl sits the dog back with its nose up, the bark of the "Hawl" layer snaps the jaw, and death
/// rolls it on its side.
/// </summary>
public sealed class DogRig : Behaviour
{
    public Animator? animator;
    /// <summary>Ground distance per full trot cycle.</summary>
    public float stride = 0.9f;

    private static readonly string[] PartNames = ["Body", "Torso", "LegFL", "LegFR", "LegBL", "LegBR", "Neck", "Head", "Jaw", "Tail"];

    private Transform body = null!, torso = null!, legFL = null!, legFR = null!, legBL = null!, legBR = null!, neck = null!, head = null!, jaw = null!, tail = null!;
    private GroundSpeed groundSpeed;
    private float phase, wag;
    private int howlLayer = -1;

    protected override void Start()
    {
        if (RigParts.Find(this, PartNames) is not { } parts) return;
        (body, torso, legFL, legFR, legBL, legBR, neck) = (parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6]);
        (head, jaw, tail) = (parts[7], parts[8], parts[9]);
        howlLayer = animator?.GetLayerIndex(QF_DogPlayer.HowlLayer) ?? -1;
        groundSpeed.StartAt(Transform.Position);
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        groundSpeed.Update(Transform.Position, dt);

        var state = animator?.GetCurrentAnimatorStateInfo(0) ?? default;
        var lean = animator is not null && animator.HasParameter(CharacterParameters.Direction) ? animator.GetFloat(CharacterParameters.Direction) : 0;

        PoseLegs(dt);
        // A turn to the right leans the head into it and swings the tail out.
        neck.LocalRotation = Rotation.Euler(0, 35 * lean, 0);
        head.LocalRotation = Quaternion.Identity;
        torso.LocalRotation = Rotation.Euler(0, 0, -8 * lean);
        wag += dt * (groundSpeed.Value > 0.3f ? 14 : 8);
        tail.LocalRotation = Rotation.Euler(0, -30 * lean + 22 * MathF.Sin(wag), 0);
        jaw.LocalRotation = Quaternion.Identity;

        PoseHowl(state);
        PoseBark();
        PoseBody(state);
    }

    private void PoseLegs(float dt)
    {
        var speed = MathF.Min(groundSpeed.Value, 8);
        phase += speed / stride * dt * MathF.PI * 2;
        var swing = MathF.Min(1, speed / 1.2f) * 34 * MathF.Sin(phase);
        // Diagonal pairs move together, as in a trot.
        legFL.LocalRotation = legBR.LocalRotation = Rotation.Euler(swing, 0, 0);
        legFR.LocalRotation = legBL.LocalRotation = Rotation.Euler(-swing, 0, 0);
        torso.LocalPosition = new Vector3(0, 0.5f - MathF.Abs(MathF.Sin(phase)) * 0.025f * MathF.Min(1, speed), 0);
    }

    /// <summary>Sitting back on the hind legs, nose to the sky, mouth open.</summary>
    private void PoseHowl(AnimatorStateInfo state)
    {
        if (!state.IsName(CharacterAnimators.Howl)) return;
        var t = Math.Clamp(state.NormalizedTime, 0, 1);
        var up = MathF.Min(1, MathF.Sin(MathF.PI * t) * 1.6f);
        torso.LocalRotation = Rotation.Euler(-24 * up, 0, 0);
        torso.LocalPosition = new Vector3(0, 0.5f - 0.08f * up, 0);
        legBL.LocalRotation = legBR.LocalRotation = Rotation.Euler(-50 * up, 0, 0);
        legFL.LocalRotation = legFR.LocalRotation = Rotation.Euler(24 * up, 0, 0);
        neck.LocalRotation = Rotation.Euler(-30 * up, 0, 0);
        head.LocalRotation = Rotation.Euler(-28 * up, 0, 0);
        jaw.LocalRotation = Rotation.Euler(28 * up, 0, 0);
    }

    /// <summary>The bark while trotting: the head jerks forward and the jaw snaps twice.</summary>
    private void PoseBark()
    {
        if (animator is null || howlLayer < 0 || animator.GetLayerWeight(howlLayer) <= 0) return;
        var state = animator.GetCurrentAnimatorStateInfo(howlLayer);
        if (!state.IsName(CharacterAnimators.Bark)) return;
        var t = Math.Clamp(state.NormalizedTime, 0, 1);
        var snap = MathF.Abs(MathF.Sin(2 * MathF.PI * t));
        head.LocalRotation = Rotation.Euler(12 * snap, 0, 0);
        jaw.LocalRotation = Rotation.Euler(32 * snap, 0, 0);
    }

    private void PoseBody(AnimatorStateInfo state)
    {
        // Death rolls the dog on its side; revival rolls it back along the same path.
        var down = state.Name switch
        {
            CharacterAnimators.Die => Ease(Math.Clamp(state.NormalizedTime, 0, 1)),
            CharacterAnimators.Revive => 1 - Ease(Math.Clamp(state.NormalizedTime, 0, 1)),
            _ => 0f,
        };
        body.LocalRotation = Rotation.Euler(0, 0, 84 * down);
        body.LocalPosition = new Vector3(-0.12f * down, 0.12f * down, 0);
    }

    private static float Ease(float t) => t * t * (3 - 2 * t);
}
