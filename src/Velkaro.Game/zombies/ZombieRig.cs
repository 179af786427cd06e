/*
 * Each LateUpdate reads the animator's current state and its normalized time, turns them into a
 * few angles and writes these to the limb transforms, so no pose is built up from the last one.
 * Living states go through Pose, and states whose name starts with "Death" go through Fall and
 * Topple. Only idleClock carries over between frames; it drives the sway and the tremble, which
 * therefore do not restart with a state.
 */
using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Zombies;

/// <summary>
/// Poses a zombie figure from its animator's state: a shambling walk, a lunge with both arms, a jolt
/// when hit, a swaying idle, and one of seven falls when it dies.
/// </summary>
public sealed class ZombieRig : Behaviour
{
    public Transform? body;
    public Transform? head;
    public Transform? armLeft;
    public Transform? armRight;
    public Transform? legLeft;
    public Transform? legRight;
    /// <summary>How far the shamble leans; hard zombies stride harder.</summary>
    public float stride = 28f;

    private Animator? animator;
    private float idleClock;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (!Exists(animator) || body is null) return;
        var state = animator!.GetCurrentAnimatorStateInfo(0);
        var t = state.NormalizedTime;
        // The fraction of the current loop: 2.25 becomes 0.25, where the sine below peaks and
        // swing equals stride.
        var cycle = t - MathF.Floor(t);
        idleClock += Time.DeltaTime;

        switch (state.Name)
        {
            case "Walk":
                var swing = MathF.Sin(cycle * MathF.Tau) * stride;
                // The legs get opposite signs so that one goes forward as the other goes back.
                Pose(lean: 12, twist: swing * 0.2f, armsPitch: -80 + swing * 0.15f, armsSpread: 6, legL: swing, legR: -swing, headTilt: 10);
                break;
            case "Attack":
                // Rises from 0 to 1 at half time and returns to 0, so the lean goes 12, 37, 12
                // degrees. The clamp holds the end pose if the state runs past its length.
                var lunge = MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI);
                Pose(lean: 12 + 25 * lunge, twist: 0, armsPitch: -80 - 40 * lunge, armsSpread: 18 - 16 * lunge, legL: -10 * lunge, legR: 15 * lunge, headTilt: 20 * lunge);
                break;
            case "Hit":
                var jolt = MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI);
                Pose(lean: -20 * jolt, twist: 8 * jolt, armsPitch: -60 + 30 * jolt, armsSpread: 20 * jolt, legL: 0, legR: 0, headTilt: -25 * jolt);
                break;
            case "Rage":
                var roar = MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI);
                // A fast tremble of at most 4 degrees, scaled by roar so that it fades in and out
                // with it.
                var shake = MathF.Sin(idleClock * 40) * 4 * roar;
                Pose(lean: -15 * roar, twist: shake, armsPitch: -80 - 90 * roar, armsSpread: 40 * roar, legL: -5, legR: 5, headTilt: -30 * roar);
                break;
            default:
                // The last character of the name is the variant: "Death3" gives '3' - '0' = 3.
                if (state.Name.StartsWith("Death", StringComparison.Ordinal)) Fall(state.Name[^1] - '0', Math.Clamp(t, 0, 1));
                else
                {
                    var sway = MathF.Sin(idleClock * 1.7f) * 4;
                    Pose(lean: 6, twist: sway, armsPitch: -50, armsSpread: 8, legL: 0, legR: 0, headTilt: 15 + sway);
                }
                break;
        }
    }

    private void Pose(float lean, float twist, float armsPitch, float armsSpread, float legL, float legR, float headTilt)
    {
        // Undoes the drop that a fall may have left on the body.
        body!.LocalPosition = Vector3.Zero;
        body.LocalRotation = Rotation.Euler(lean, twist, 0);
        if (head is not null) head.LocalRotation = Rotation.Euler(headTilt, 0, 0);
        if (armLeft is not null) armLeft.LocalRotation = Rotation.Euler(armsPitch, 0, -armsSpread);
        if (armRight is not null) armRight.LocalRotation = Rotation.Euler(armsPitch, 0, armsSpread);
        if (legLeft is not null) legLeft.LocalRotation = Rotation.Euler(legL, 0, 0);
        if (legRight is not null) legRight.LocalRotation = Rotation.Euler(legR, 0, 0);
    }

    // Seven ways down: forward, backward, to either side, a spin, a kneel-and-topple, a crumple.
    private void Fall(int variant, float t)
    {
        // Eases out, fast at first and slow at the end: half the time already gives 0.75 of the
        // fall.
        var e = 1 - (1 - t) * (1 - t);
        switch (variant)
        {
            case 0: Topple(pitch: 90 * e, roll: 0, spin: 0, drop: 0.1f * e); break;
            case 1: Topple(pitch: -90 * e, roll: 0, spin: 0, drop: 0.1f * e); break;
            case 2: Topple(pitch: 0, roll: 90 * e, spin: 0, drop: 0.1f * e); break;
            case 3: Topple(pitch: 0, roll: -90 * e, spin: 0, drop: 0.1f * e); break;
            case 4: Topple(pitch: 80 * e, roll: 0, spin: 200 * e, drop: 0.15f * e); break;
            case 5:
                // The first half of e lowers the body, the second tips it over: at e = 0.75 kneel
                // is 1 and topple 0.5, so the pitch is 42.5 degrees.
                var kneel = Math.Min(1, e * 2);
                var topple = Math.Max(0, e * 2 - 1);
                Topple(pitch: 85 * topple, roll: 10 * topple, spin: 0, drop: 0.45f * kneel);
                break;
            // Takes variant 6 and any other number, so an unexpected state name still ends in a
            // fall.
            default: Topple(pitch: 40 * e, roll: 25 * e, spin: 30 * e, drop: 0.7f * e); break;
        }
        // The head is not posed here and keeps its last living angle.
        if (armLeft is not null) armLeft.LocalRotation = Rotation.Euler(-30 - 100 * e, 0, -20 * e);
        if (armRight is not null) armRight.LocalRotation = Rotation.Euler(-30 - 60 * e, 0, 35 * e);
        if (legLeft is not null) legLeft.LocalRotation = Rotation.Euler(-15 * e, 0, 0);
        if (legRight is not null) legRight.LocalRotation = Rotation.Euler(20 * e, 0, 0);
    }

    private void Topple(float pitch, float roll, float spin, float drop)
    {
        // Spin goes in as the second angle, the turn about the vertical axis, and roll as the
        // third.
        body!.LocalRotation = Rotation.Euler(pitch, spin, roll);
        body.LocalPosition = new Vector3(0, -drop, 0);
    }
}
