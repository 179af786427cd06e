/*
 * Checks how a stick position becomes a facing, a turn trigger and movement. RotateTo updates the
 * look direction, heading and signed turn at once, and the frames stepped afterwards turn the body
 * towards them. Moving also needs JoystickTouch(true). Stick y is flipped on its way to world Z,
 * so y = -1 is straight ahead, and headings are in degrees with 0 along +Z and 90 along +X.
 */
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

public class PlayerSteeringTests
{
    [Fact]
    public void Centred_joystick_keeps_the_last_facing()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        // This gives a heading of about 26.6 degrees, so a centred stick that reset the facing to
        // 0 would be noticed.
        p.RotateTo(0.5f, -1f);
        var (dir, rot, angle) = (p.lookDirection, p.lookRot, p.lastRotAngle);
        p.RotateTo(0, 0);
        Assert.Equal(dir, p.lookDirection);
        Assert.Equal(rot, p.lookRot);
        Assert.Equal(angle, p.lastRotAngle);
    }

    [Fact]
    public void A_tiny_deflection_still_turns()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        // There is no dead zone: even 0.0001 counts as a direction. Positive y points to -Z, hence
        // the heading of 180.
        p.RotateTo(0, 0.0001f);
        Assert.Equal(new Vector3(0, 0, -0.0001f), p.lookDirection);
        Assert.Equal(180f, p.lastRotAngle, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, p.lookRot)) < 1e-4f);
    }

    [Theory]
    // First position along +x: measured against a last heading of 0.
    [InlineData(0f, 1f, 0f, -90f, "left")]
    [InlineData(0f, -1f, 0f, 90f, "right")]
    [InlineData(0f, 0f, -1f, 0f, "")]          // straight ahead: no turn
    [InlineData(0f, -0.5f, -1f, 26.565f, "")]   // 30 degrees or less fires nothing
    [InlineData(0f, 0f, 1f, 180f, "")]          // a reversal fires nothing
    [InlineData(90f, -1f, 0f, 180f, "")]        // from +x to -x
    [InlineData(90f, 0f, -1f, 90f, "right")]    // from +x back to ahead turns counter-clockwise
    public void Turns_fire_left_or_right_by_the_signed_turn(float lastHeading, float x, float y, float expectedTurn, string trigger)
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.lastRotAngle = lastHeading;
        p.RotateTo(x, y);
        // The turn is the old heading minus the new one, wrapped so that a half turn reads 180.
        // From 90 with the stick at (-1, 0) the new heading is -90 and the turn 180; from 0 with
        // (1, 0) it is -90, which fires "left".
        Assert.Equal(expectedTurn, p.currentAngle, 2);
        Assert.Equal(trigger == "left", p.Fired("left"));
        Assert.Equal(trigger == "right", p.Fired("right"));
        Assert.Equal(MathF.Atan2(x, -y) * 57.29578f, p.lastRotAngle, 3);
    }

    [Fact]
    public void Half_deflection_moves_half_as_far_per_physics_step()
    {
        var engine = PlayerRig.World();
        var full = engine.Spawn<QF_HumanPlayer>(at: new Vector3(0, 0, 0), deviceID: 1);
        // Ten units apart, the two capsules cannot touch and disturb each other's distance; the
        // offset is taken off again below.
        var half = engine.Spawn<QF_HumanPlayer>(at: new Vector3(10, 0, 0), deviceID: 2);
        full.RotateTo(1, 0);
        half.RotateTo(0.5f, 0);
        full.JoystickTouch(true);
        half.JoystickTouch(true);
        engine.StepFrames(10);
        var fullDistance = full.GetPlayerPosition().X;
        var halfDistance = half.GetPlayerPosition().X - 10;
        // Speed is a distance per physics step, so ten steps at 0.1 cover 1 unit, and half
        // deflection covers 0.5.
        Assert.Equal(10 * full.speed, fullDistance, 3);
        Assert.Equal(fullDistance / 2, halfDistance, 3);
    }

    [Fact]
    public void A_position_beyond_the_stick_range_moves_no_faster_than_full_deflection()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        // The direction is cut to length 1, so ten steps still cover 1 unit instead of 1000.
        p.RotateTo(1000, 0);
        Assert.Equal(Vector3.UnitX, p.lookDirection);
        Assert.Equal(90f, p.lastRotAngle, 3);
        p.JoystickTouch(true);
        engine.StepFrames(10);
        Assert.Equal(10 * p.speed, p.GetPlayerPosition().X, 3);
    }

    [Fact]
    public void A_character_keeps_the_facing_it_was_created_with_until_the_stick_moves()
    {
        var engine = PlayerRig.World();
        // Spawn creates with the identity rotation, so the template is instantiated directly to
        // give it another facing. If the look rotation did not start from that facing, the 50
        // frames would turn the body away from 180.
        var go = engine.Instantiate(PlayerRig.Character<QF_HumanPlayer>(), Vector3.Zero, Rotation.Yaw(180));
        engine.StepFrames(50);
        Assert.Equal(180f, go.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Speed_zero_turns_without_moving()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>(PlayerRig.Character<QF_HumanPlayer>((_, h) => h.speed = 0));
        p.RotateTo(1, 0);
        p.JoystickTouch(true);
        engine.StepFrames(50);
        Assert.Equal(Vector3.Zero, p.GetPlayerPosition());
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Released_joystick_turns_but_stays()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.RotateTo(-1, 0);
        engine.StepFrames(50);
        Assert.Equal(Vector3.Zero, p.GetPlayerPosition());
        // The heading is -90, which the Euler angle reads back as 270.
        Assert.Equal(270f, p.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_dead_player_ignores_the_joystick()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.Die();
        p.RotateTo(1, 0);
        // The player was never steered before dying, so both values still being zero shows that
        // RotateTo changed nothing.
        Assert.Equal(Vector3.Zero, p.lookDirection);
        Assert.Equal(0, p.lastRotAngle);
    }
}
