/*
 * Drives a dog, a child and a wheelchair gunner through stick and button calls and checks
 * movement, animation and sound against stepped time. Tests that compare two characters side by
 * side spawn them in a PlayerRig world, and the others join one through a WorldHarness, which also
 * gives access to the logged lines. Most checks sit just before and just after a moment when
 * something should change, so the step lengths add up and cannot be altered one at a time.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

/// <summary>The dog, the child and the wheelchair gunner of the content, driven through the input contract.</summary>
public class MobilityTests
{
    /// <summary>
    /// The chair's turn test multiplies degrees per second by this, so it has to equal the step
    /// that StepFrames takes when given no length.
    /// </summary>
    private const float Step = PlayerRig.Step;

    private static QF_DogPlayer Dog(WorldHarness s) => s.JoinWith<QF_DogPlayer>(DogCharacters.Variations[0]);

    private static QF_ChildPlayer Child(WorldHarness s) => s.JoinWith<QF_ChildPlayer>(ChildCharacters.Variations[0]);

    private static QF_WheelChairPlayer Chair(WorldHarness s) => s.JoinWith<QF_WheelChairPlayer>(WheelChairCharacters.Variations[0]);

    [Fact]
    public void A_dogs_turn_of_ninety_degrees_clockwise_leans_half_way_within_half_a_second_and_eases_back_after_one()
    {
        var s = new WorldHarness();
        var dog = Dog(s);
        // The dog faces +z and the stick asks for +x, 90 degrees clockwise. currentAngle is
        // negative for that way round, while animDirection is positive: 90 of 180 degrees gives
        // 0.5.
        dog.RotateTo(1, 0);
        Assert.Equal(-90, dog.currentAngle, 3);
        Assert.Equal(0.5f, dog.animDirection, 4);
        Assert.True(dog.Bool("trot"));
        Assert.True(dog.joystickIsPressed);

        // Running totals are 0.24 s (still rising), 0.51 s (full lean), 0.95 s (held), 1.55 s
        // (easing back) and 3.55 s (practically straight). The lean thus takes half a second to
        // build and is held until about one second.
        s.Engine.StepSeconds(0.24f);
        var halfway = dog.Anim().GetFloat("direction");
        Assert.InRange(halfway, 0.1f, 0.49f);
        s.Engine.StepSeconds(0.27f);
        Assert.Equal(0.5f, dog.Anim().GetFloat("direction"), 3);
        s.Engine.StepSeconds(0.44f);
        Assert.Equal(0.5f, dog.Anim().GetFloat("direction"), 3);
        s.Engine.StepSeconds(0.6f);
        Assert.InRange(dog.Anim().GetFloat("direction"), 0.01f, 0.25f);
        s.Engine.StepSeconds(2);
        Assert.InRange(dog.Anim().GetFloat("direction"), 0, 0.01f);

        // Letting go straightens it at once and stops the trot.
        dog.RotateTo(0, 1);
        // The stop comes 0.3 s into a new turn, when the lean is not yet settled, and the value
        // must be zero without a further step.
        s.Engine.StepSeconds(0.3f);
        dog.JoystickTouch(false);
        Assert.Equal(0, dog.Anim().GetFloat("direction"));
        Assert.False(dog.Bool("trot"));
    }

    [Fact]
    public void A_dog_trots_at_full_speed_whatever_the_deflection()
    {
        var engine = PlayerRig.World();
        var slight = engine.Spawn<QF_DogPlayer>(DogCharacters.Variations[0], deviceID: 1);
        // The second dog starts 5 units to the side and runs parallel to the first, so their z
        // distances can be compared directly.
        var full = engine.Spawn<QF_DogPlayer>(DogCharacters.Variations[0], deviceID: 2, at: new Vector3(5, 0, 0));
        slight.RotateTo(0, -0.2f);
        full.RotateTo(0, -1);
        engine.StepFrames(50);
        // Full speed would cover 50 times speed, and the factor 0.8 leaves a fifth of that as
        // slack.
        Assert.True(slight.GetPlayerPosition().Z > 50 * slight.speed * 0.8f, $"the dog trotted only {slight.GetPlayerPosition().Z}");
        Assert.Equal(full.GetPlayerPosition().Z, slight.GetPlayerPosition().Z, 3);
        Assert.Equal(0, slight.GetPlayerPosition().X, 2);
    }

    /// <summary>
    /// The howl layer is raised only for a press while trotting. Standing, the trigger "hawl" plays
    /// with that layer at 0.
    /// </summary>
    [Theory]
    [InlineData(true, "hawlMoving", 1f)]
    [InlineData(false, "hawl", 0f)]
    public void A_dogs_press_barks_while_trotting_and_howls_while_standing_once_a_second(bool trotting, string trigger, float howlWeight)
    {
        var s = new WorldHarness();
        var dog = Dog(s);
        var howl = dog.Anim().GetLayerIndex(QF_DogPlayer.HowlLayer);
        // The touch alone decides whether the dog counts as trotting here; no stick position is
        // sent.
        dog.JoystickTouch(trotting);
        var heard = s.Engine.Heard();
        // Sounds from before the press are dropped. The same list goes on filling afterwards, so
        // later counts read it without fetching it again.
        heard.Clear();

        dog.ButtonInput("true");
        Assert.True(dog.Fired(trigger));
        Assert.False(dog.Fired(trotting ? "hawl" : "hawlMoving"));
        Assert.Equal(howlWeight, dog.Weight(howl));
        var expected = trotting ? dog.barkSounds : dog.howlSounds;
        Assert.Single(heard);
        Assert.Contains(heard[0].Clip, expected);
        Assert.Same(heard[0].Clip, dog.randomSound!.Clip);
        Assert.True(dog.waveCollider!.Enabled);

        dog.ButtonInput("false");
        Assert.Equal(0, dog.Weight(howl));
        // The press at 0.9 s is refused and the one at 1.05 s is accepted. A refused press
        // therefore does not restart the one-second wait, and neither does a release shorten it.
        s.Engine.StepSeconds(0.9f);
        dog.ButtonInput("true");
        Assert.Single(heard);
        s.Engine.StepSeconds(0.15f);
        dog.ButtonInput("true");
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void A_centred_stick_keeps_the_child_running_along_its_last_direction()
    {
        var engine = PlayerRig.World();
        var child = engine.Spawn<QF_ChildPlayer>(ChildCharacters.Variations[0], deviceID: 1);
        var held = engine.Spawn<QF_ChildPlayer>(ChildCharacters.Variations[0], deviceID: 2, at: new Vector3(0, 0, 5));
        // This position only gives the child a direction to remember, since the release follows
        // before any step and the child stays at x 0.
        child.RotateTo(1, 0);
        child.JoystickTouch(false);
        engine.StepFrames(10);
        Assert.Equal(0, child.GetPlayerPosition().X, 3);

        // A stick at (0, 0) counts as pressed and takes up the remembered +x. The second child,
        // held at full +x, is the yardstick for the distance.
        child.RotateTo(0, 0);
        held.RotateTo(1, 0);
        Assert.True(child.joystickIsPressed);
        Assert.True(child.Bool("run"));
        engine.StepFrames(20);
        Assert.True(child.GetPlayerPosition().X > 1, $"the child ran only {child.GetPlayerPosition().X}");
        Assert.Equal(held.GetPlayerPosition().X, child.GetPlayerPosition().X, 2);
        Assert.Equal(0, child.GetPlayerPosition().Z, 2);
    }

    [Fact]
    public void The_childs_yell_stays_on_until_the_release_and_comes_once_a_second()
    {
        var s = new WorldHarness();
        var child = Child(s);
        var heard = s.Engine.Heard();
        heard.Clear();

        child.ButtonInput("true");
        Assert.True(child.Fired("yell"));
        Assert.Contains(heard.Single().Clip, child.audioSources);
        // Three seconds are well past the one-second wait, so the collider is shown to follow the
        // button and not a timer. The wait is also over, which lets the second press below yell at
        // once.
        s.Engine.StepSeconds(3);
        Assert.True(child.waveCollider!.Enabled);
        child.ButtonInput("false");
        Assert.False(child.waveCollider.Enabled);

        child.ButtonInput("true");
        Assert.Equal(2, heard.Count);
        // Only 0.5 s after the last yell, the new press must add no sound and leave the collider
        // off.
        s.Engine.StepSeconds(0.5f);
        child.ButtonInput("false");
        child.ButtonInput("true");
        Assert.False(child.waveCollider.Enabled);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Three_quick_forward_presses_raise_the_chairs_speed_and_burst_then_the_burst_ends_and_resets()
    {
        var s = new WorldHarness();
        var chair = Chair(s);
        s.Stand((chair, Vector3.Zero));
        Assert.Equal(0.05f, chair.tempSpeed);
        Assert.Contains("temp speed + 0.05", s.Lines);
        var wheel = chair.leftWheel!.Transform.LocalRotation;

        // Pairs of speed and burst length after each press. The burst grows by 0.2 s a press,
        // while the speed gains 0.03, 0.029 and then only 0.011, with maxSpeed expected in the
        // log.
        var expected = new[] { (0.08f, 0.4f), (0.109f, 0.6f), (0.12f, 0.8f) };
        foreach (var (speed, burst) in expected)
        {
            chair.ButtonInput("move_forward");
            Assert.Equal(speed, chair.tempSpeed, 3);
            Assert.Equal(burst, chair.tempMovingDuration, 4);
            Assert.True(chair.isMovingForward);
            Assert.True(chair.Bool("isMovingForward"));
            s.Engine.StepSeconds(0.1f);
        }
        Assert.Contains("Speed : " + chair.maxSpeed, s.Lines);
        // The burst of 0.8 s runs from the last press: 0.1 + 0.66 = 0.76 s is still inside it, and
        // the 0.1 s step below ends it at 0.86 s.
        s.Engine.StepSeconds(0.66f);
        Assert.True(chair.isMovingForward);
        Assert.NotEqual(wheel, chair.leftWheel.Transform.LocalRotation);
        Assert.True(chair.GetPlayerPosition().Z > 3, $"rolled only {chair.GetPlayerPosition().Z}");

        s.Engine.StepSeconds(0.1f);
        Assert.False(chair.isMovingForward);
        Assert.False(chair.rotateWheels);
        Assert.False(chair.Bool("isMovingForward"));
        // Both values return to their starting level, so the next press begins from scratch.
        Assert.Equal(chair.speed, chair.tempSpeed);
        Assert.Equal(chair.movingDuration, chair.tempMovingDuration);
        // It rolls out and comes to rest.
        s.Engine.StepSeconds(1);
        var rest = chair.GetPlayerPosition();
        s.Engine.StepSeconds(1);
        Assert.Equal(rest.Z, chair.GetPlayerPosition().Z, 2);

        // "move_stop" changes nothing.
        chair.ButtonInput("move_stop");
        Assert.False(chair.isMovingForward);
    }

    [Fact]
    public void The_turn_buttons_turn_the_chair_one_way_then_the_other_and_stop_keeps_the_way()
    {
        var s = new WorldHarness();
        var chair = Chair(s);
        s.Stand((chair, Vector3.Zero));
        var degreesPerStep = chair.rotationSpeed * Step;
        chair.LeftRightButtons("right");
        Assert.Contains("Heere", s.Lines);
        // 25 steps right and 10 steps left leave a net 15 steps of turn.
        s.Engine.StepFrames(25);
        Assert.Equal(25 * degreesPerStep, chair.Transform.EulerAngles.Y, 1);
        chair.LeftRightButtons("left");
        Assert.False(chair.clockwise);
        s.Engine.StepFrames(10);
        Assert.Equal(15 * degreesPerStep, chair.Transform.EulerAngles.Y, 1);
        chair.LeftRightButtons("right");
        // No step lies between "right" and "stop", so the angle stays at 15 steps while the
        // direction flag keeps its new value.
        chair.LeftRightButtons("stop");
        Assert.True(chair.clockwise);
        Assert.False(chair.rotateWithButtons);
        s.Engine.StepFrames(25);
        Assert.Equal(15 * degreesPerStep, chair.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_stick_position_turns_the_chair_and_its_wheels_only_while_the_stick_is_touched()
    {
        var s = new WorldHarness();
        var chair = Chair(s);
        s.Stand((chair, Vector3.Zero));
        var (left, right) = (chair.leftWheel!.Transform.LocalRotation, chair.rightWheel!.Transform.LocalRotation);

        chair.JoystickTouch(false);
        // Without a touch the position still sets rotationDuration, but neither the chair nor its
        // wheels turn.
        chair.RotateTo(1, 0);
        Assert.Equal(chair.wheelRotationDuration, chair.rotationDuration);
        s.Engine.StepSeconds(0.5f);
        Assert.Equal(0, Rotation.DeltaAngle(chair.Transform.EulerAngles.Y, 0), 1);
        Assert.Equal(left, chair.leftWheel.Transform.LocalRotation);
        Assert.Equal(right, chair.rightWheel.Transform.LocalRotation);

        chair.JoystickTouch(true);
        chair.RotateTo(-1, 0);
        s.Engine.StepSeconds(0.5f);
        // Stick left is 270 degrees. DeltaAngle compares around the circle, so a heading on either
        // side of the target counts as close.
        Assert.Equal(0, Rotation.DeltaAngle(chair.Transform.EulerAngles.Y, 270), 0);
        Assert.NotEqual(left, chair.leftWheel.Transform.LocalRotation);
        // On a turn the wheels roll against each other.
        var l = chair.leftWheel.Transform.LocalRotation;
        var r = chair.rightWheel.Transform.LocalRotation;
        Assert.True(Quaternion.Dot(l, r) < 0.999f);
        // The chair's own height is used on both sides, so only x and z are checked: it turns on
        // the spot.
        Assert.Equal(chair.Transform.Position, new Vector3(0, chair.Transform.Position.Y, 0));
    }

    [Fact]
    public void The_chair_fires_one_delayed_shot_a_press_and_a_revived_gunner_sits_up_again()
    {
        var s = new WorldHarness();
        var chair = Chair(s);
        chair.ButtonInput("true");
        Assert.True(chair.Bool("isFire"));
        // The two steps bracket the delay: no bullet at 0.18 s, one at 0.22 s.
        s.Engine.StepSeconds(0.18f);
        Assert.Equal(0, s.Engine.Bullets());
        s.Engine.StepSeconds(0.04f);
        Assert.Equal(1, s.Engine.Bullets());
        chair.ButtonInput("false");
        Assert.False(chair.Bool("isFire"));

        var body = Humanoid.Find(chair.Transform, "Body")!;
        chair.Die();
        Assert.Equal(1, chair.Weight(QF_WheelChairPlayer.DeathLayer));
        s.Engine.StepSeconds(1);
        // A quaternion dot of 0.97 corresponds to about 28 degrees, so the body must have tilted
        // by more than that.
        Assert.True(Quaternion.Dot(body.LocalRotation, Quaternion.Identity) < 0.97f, "the dead rider does not slump");

        chair.Revive();
        // The death layer fades over about 200 steps: near 0.5 after 100, and 0 by 210.
        s.Engine.StepFrames(100);
        Assert.InRange(chair.Weight(QF_WheelChairPlayer.DeathLayer), 0.4f, 0.6f);
        s.Engine.StepFrames(110);
        Assert.Equal(0, chair.Weight(QF_WheelChairPlayer.DeathLayer));
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(body.LocalRotation, Quaternion.Identity)), 4);
    }
}
