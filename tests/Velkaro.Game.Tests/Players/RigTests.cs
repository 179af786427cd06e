/*
 * Poses the content's own figures and measures named limbs, where the other player tests use bare
 * rigs without a body. Each test spawns a template, finds a part by name, drives the player
 * through its public calls and steps time so that the animation can settle. The angles are
 * compared with loose bounds, so a pose can be retouched without breaking the tests.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

/// <summary>What the player sees: the content figures posed by their rig from the animator and the movement.</summary>
public class RigTests
{
    private static (Engine, QF_Player) Spawn(Prefab template)
    {
        var engine = PlayerRig.World();
        // The search includes children, so a template may carry its player component below the
        // root. The frame that follows lets Start run before the test touches the player.
        var p = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!;
        engine.StepFrames(1, PlayerRig.Step);
        return (engine, p);
    }

    /// <summary>
    /// Searches depth first, the given transform included, and returns the first match or null when
    /// no object has the name.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Gives the angle from the unrotated pose in degrees, without a sign, so a leg swung forward
    /// and one swung back both count.
    /// </summary>
    private static float Tilt(Transform t) => Rotation.Angle(t.LocalRotation, Quaternion.Identity);

    [Fact]
    public void Walking_swings_the_legs_and_standing_still_brings_them_together()
    {
        var (engine, p) = Spawn(GunnerCharacters.Variations[0]);
        var leg = Find(p.Transform, "LegL")!;
        p.RotateTo(1, 0);
        p.JoystickTouch(true);
        // A swinging leg passes through its rest pose, so a single sample could miss the swing.
        // The widest tilt over 40 frames, 0.8 s, is kept instead.
        var widest = 0f;
        for (var i = 0; i < 40; i++)
        {
            engine.StepFrames(1, PlayerRig.Step);
            widest = MathF.Max(widest, Tilt(leg));
        }
        Assert.True(widest > 15, $"legs swung only {widest} degrees");
        p.JoystickTouch(false);
        engine.StepSeconds(1.5f);
        Assert.True(Tilt(leg) < 3, $"legs still apart by {Tilt(leg)} degrees");
    }

    [Fact]
    public void Aiming_raises_the_arms_and_the_gun()
    {
        var (engine, p) = Spawn(GunnerCharacters.Variations[0]);
        var arm = Find(p.Transform, "ArmR")!;
        var gun = p.weaponObject!.Transform;
        engine.StepSeconds(0.3f);
        var lowered = (Tilt(arm), gun.LocalPosition.Y);
        p.JoystickTouch(true);
        engine.StepSeconds(0.3f);
        Assert.True(Tilt(arm) > lowered.Item1 + 30);
        Assert.True(gun.LocalPosition.Y > lowered.Item2 + 0.1f);
    }

    [Fact]
    public void Death_lays_the_body_down_and_revival_stands_it_up()
    {
        var (engine, p) = Spawn(ShotgunnerCharacters.Variations[0]);
        var body = Find(p.Transform, "Body")!;
        p.Die();
        engine.StepSeconds(1.5f);
        Assert.InRange(Tilt(body), 80, 95);
        p.Revive();
        engine.StepSeconds(1.5f);
        Assert.InRange(Tilt(body), 0, 2);
    }

    [Fact]
    public void The_AA_gunner_slumps_with_the_death_layer_and_sits_up_as_it_fades()
    {
        var (engine, p) = Spawn(AAGunCharacters.Variations[0]);
        // The search starts at humanTransform so that it can only match a part of the seated
        // figure.
        var body = Find(((QF_AAGun)p).humanTransform!, "Body")!;
        engine.StepSeconds(0.2f);
        Assert.InRange(Tilt(body), 0, 1);
        p.Die();
        engine.StepSeconds(0.5f);
        Assert.True(Tilt(body) > 30);
        p.Revive();
        engine.StepSeconds(5);
        Assert.InRange(Tilt(body), 0, 1);
    }
}
