/*
 * Spawns gunners and shotgunners in a world from PlayerRig, calls their input methods directly and
 * steps the engine by hand. Game time moves only through the Step calls, so the order of press,
 * step and check is what fixes the shot timings. Results are read from bullets, animator values
 * and sounds. The gunner tests cover the delay between press and shot, while the shotgunner tests
 * cover stick strength, volley pacing and the laser. The Shotgunner helper builds the template
 * that most of the latter share.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

public class GunnerTests
{
    [Fact]
    public void Two_presses_a_tenth_apart_fire_two_shots_each_a_fifth_after_its_press()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        var shotTimes = new List<double>();
        // Logs the current time for each bullet beyond those already logged. The second shot is
        // noticed only if the first bullet still counts when it appears.
        engine.FrameEnded += () =>
        {
            while (shotTimes.Count < engine.Bullets()) shotTimes.Add(engine.Time.Now);
        };
        var firstPress = engine.Time.Now;
        p.ButtonInput("true");
        Assert.True(p.Bool("isFire"));
        // The second press arrives at 0.1 s with no release between, while the first shot is still
        // pending until 0.2 s. The pending shot must be neither replaced nor delayed, so the shots
        // fall at 0.2 s and 0.3 s.
        engine.StepSeconds(0.1f);
        var secondPress = engine.Time.Now;
        p.ButtonInput("true");
        engine.StepSeconds(0.4f);
        Assert.Equal(2, shotTimes.Count);
        Assert.Equal(firstPress + 0.2f, shotTimes[0], 3);
        Assert.Equal(secondPress + 0.2f, shotTimes[1], 3);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(18)]
    [InlineData(24)]
    public void Every_gunner_fires_on_each_of_six_taps_a_quarter_second_or_more_apart(int framesApart)
    {
        const float frame = 1f / 60;
        foreach (var template in GunnerCharacters.Variations)
        {
            var engine = PlayerRig.World();
            var p = engine.Spawn<QF_HumanPlayer>(template);
            engine.StepFrames(60, frame);
            for (var tap = 0; tap < 6; tap++)
            {
                p.ButtonInput("true");
                engine.StepFrames(6, frame);
                p.ButtonInput("false");
                // A tap holds for 6 frames (0.1 s) and rests for the remainder: with 15 frames
                // apart that is 9 frames, giving 0.25 s from press to press. framesApart must not
                // be below 6.
                engine.StepFrames(framesApart - 6, frame);
            }
            // Half a second lets the last tap's delayed shot go off before the count.
            engine.StepFrames(30, frame);
            Assert.Equal(6, p.weaponScript!.ShotsHeard());
        }
    }

    [Fact]
    public void Holding_the_button_does_not_repeat_and_release_stops_the_flash()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.ButtonInput("true");
        // 0.26 s is just past the 0.2 s shot delay, so the flash is on. The next step brings the
        // total to 1 s, where a repeating weapon would show more than one bullet.
        engine.StepSeconds(0.26f);
        Assert.True(p.weaponScript!.GunShotFX!.IsEmitting);
        engine.StepSeconds(0.74f);
        Assert.Equal(1, engine.Bullets());
        // No step follows the release, so the flag and the flash must both go off inside the call
        // itself.
        p.ButtonInput("false");
        Assert.False(p.Bool("isFire"));
        Assert.False(p.weaponScript.GunShotFX.IsEmitting);
    }

    [Fact]
    public void The_joystick_touch_raises_and_lowers_the_aim()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.JoystickTouch(true);
        Assert.True(p.Bool("aim"));
        Assert.True(p.joystickIsPressed);
        p.JoystickTouch(false);
        Assert.False(p.Bool("aim"));
    }
}

public class ShotgunnerTests
{
    /// <summary>
    /// Sets the fields on the template before the spawn, so the character already has them when it
    /// starts. The one second between actions is what the burst test counts on, and the five
    /// muzzles give five bullets a volley.
    /// </summary>
    private static QF_Shotguner Shotgunner(Engine engine, bool burst = false, int muzzles = 5)
    {
        var laser = new Prefab("laser", e =>
        {
            var go = new GameObject(e, "laser");
            go.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
            go.AddComponent<LineRenderer>();
            go.AddComponent<QF_LaserSight>();
            return go;
        });
        var template = PlayerRig.Character<QF_Shotguner>((go, s) =>
        {
            s.burstMode = burst;
            s.timeBetweenActions = 1;
            s.laserGo = laser;
            s.laserPosition = go.CreateChild("mount", new Vector3(0, 1, 0.2f)).Transform;
        }, muzzles);
        return engine.Spawn<QF_Shotguner>(template);
    }

    /// <summary>
    /// The limit applies to each axis and not to the length of the deflection: (0.7, -0.7) is about
    /// 0.99 long and only turns, while (0.71, 0) runs. Stick y is negated to get world z.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.7f, -0.7f, false)]
    [InlineData(0.71f, 0f, true)]
    [InlineData(0f, -0.71f, true)]
    [InlineData(-0.9f, 0.2f, true)]
    public void Weak_deflection_turns_on_the_spot_and_strong_runs(float x, float y, bool runs)
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine);
        s.RotateTo(x, y);
        engine.StepFrames(20);
        Assert.Equal(runs, s.GetPlayerPosition() != Vector3.Zero);
        Assert.Equal(runs, s.Bool("run"));
        Assert.Equal(!runs, s.rotatingOnly);
        // A dot product above 0.99 allows about 8 degrees of error in the facing.
        Assert.True(Vector3.Dot(s.Transform.Forward, Vector3.Normalize(new Vector3(x, 0, -y))) > 0.99f);
        Assert.False(s.Fired("left") || s.Fired("right"));
    }

    [Fact]
    public void Running_goes_the_full_speed_along_the_facing_whatever_the_deflection()
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine);
        // Rotation and target both start at 90 degrees, so no step is spent turning and the
        // distance is exactly ten times speed. speed is therefore a distance per step, and the
        // 0.75 deflection does not scale it.
        s.Transform.Rotation = Rotation.Yaw(90);
        s.lookRot = Rotation.Yaw(90);
        s.RotateTo(0.75f, 0);
        engine.StepFrames(10);
        Assert.Equal(10 * s.speed, s.GetPlayerPosition().X, 2);
    }

    [Fact]
    public void A_touch_after_a_strong_position_turns_only_until_the_next_position()
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine);
        s.RotateTo(1, 0);
        // The touch drops the running state set by the strong position, so ten steps go by without
        // movement until another strong position arrives.
        s.JoystickTouch(true);
        engine.StepFrames(10);
        Assert.Equal(Vector3.Zero, s.GetPlayerPosition());
        s.RotateTo(1, 0);
        engine.StepFrames(10);
        Assert.NotEqual(Vector3.Zero, s.GetPlayerPosition());
        s.JoystickTouch(false);
        Assert.False(s.Bool("run"));
    }

    [Fact]
    public void Volleys_are_paced_by_the_time_between_actions()
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine);
        engine.StepFrames(2);
        s.HandleActionPress();
        Assert.True(s.Fired("fire"));
        engine.StepFrames(1, PlayerRig.Step);
        Assert.Equal(5, engine.Bullets());
        Assert.Equal(1, s.Weight(1));
        // timestamp is the earliest time for the next volley. Only 0.3 s of the 0.5 s have passed
        // at the next press, so it is refused.
        s.timestamp = engine.Time.Now + 0.5f;
        engine.StepSeconds(0.3f);
        s.HandleActionPress();
        Assert.False(s.Fired("fire"));
        // A press exactly at the timestamp fires.
        s.timestamp = engine.Time.Now;
        s.HandleActionPress();
        Assert.True(s.Fired("fire"));
    }

    [Fact]
    public void Burst_mode_keeps_firing_while_held()
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine, burst: true);
        s.ButtonInput("pressedAction1");
        // With one second between actions, 2.5 s of holding gives three volleys, at about 0, 1 and
        // 2 s. The count must then stay at 3 after the release.
        engine.StepSeconds(2.5f);
        Assert.Equal(3, s.weaponScript!.ShotsHeard());
        s.ButtonInput("releasedAction1");
        engine.StepSeconds(2);
        Assert.Equal(3, s.weaponScript!.ShotsHeard());
    }

    [Fact]
    public void The_laser_comes_on_with_running_or_firing_and_goes_with_death()
    {
        var engine = PlayerRig.World();
        var s = Shotgunner(engine);
        Assert.NotNull(s.laser);
        Assert.False(s.laser!.GameObject.ActiveSelf);
        Assert.Equal(s.laserPosition, s.laser.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 0.4f), s.laser.Transform.LocalPosition);
        s.RotateTo(0.3f, 0);
        Assert.False(s.laser.GameObject.ActiveSelf);
        s.RotateTo(1, 0);
        Assert.True(s.laser.GameObject.ActiveSelf);
        // Weak deflection does not switch the laser on, but it does not switch it off either once
        // a run has lit it.
        s.RotateTo(0.3f, 0);
        Assert.True(s.laser.GameObject.ActiveSelf);
        s.Die();
        Assert.False(s.laser.GameObject.ActiveSelf);
        Assert.Equal(0, s.Weight(1));
    }

    [Fact]
    public void Without_a_laser_template_it_plays_without_a_sight()
    {
        var engine = PlayerRig.World();
        // The default template sets no laserGo, so laser stays null and both running and
        // EnableLaser must cope with that without throwing.
        var s = engine.Spawn<QF_Shotguner>();
        s.RotateTo(1, 0);
        s.EnableLaser(true);
        Assert.Null(s.laser);
    }
}
