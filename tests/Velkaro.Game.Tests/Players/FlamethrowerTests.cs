/*
 * Drives the flame-thrower character through ButtonInput, where "true" holds the trigger until
 * "false" releases it, and checks fuel, reload, sounds and burning against engine time. The fuel
 * is counted in seconds of flame: a full tank lasts about eight, and an empty one starts a reload
 * of about two. Burning samples the flame after every frame and turns it into time spans, while
 * other tests set fuelTime directly to reach a reload quickly. Each test starts from a new
 * session, with the character placed after joining.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

/// <summary>The real flame-thrower: its tank, its reload, its sounds and what its flame burns.</summary>
public class FlamethrowerTests
{
    private const float Step = PlayerRig.Step;

    private static (WorldHarness, QF_Flamethrower) Alone()
    {
        var session = new WorldHarness();
        var p = session.Flamethrower();
        session.Stand((p, Vector3.Zero));
        return (session, p);
    }

    /// <summary>Runs for <paramref name="seconds"/> and returns the spans (start, end) in which the flame burnt, from now.</summary>
    private static List<(float From, float To)> Burning(WorldHarness s, QF_Flamethrower p, float seconds, float dt = Step)
    {
        var spans = new List<(float, float)>();
        float? from = null;
        var start = s.Engine.Time.Now;
        // Rounded before the cast, because a quotient that falls just short of a whole number
        // would otherwise lose a frame.
        for (var i = 0; i < (int)MathF.Round(seconds / dt); i++)
        {
            s.Engine.StepFrames(1, dt);
            // Measured at the end of the frame, so a start or stop is recorded up to one frame
            // late. A flame already burning at the call gets the end of the first frame as its
            // start.
            var t = (float)(s.Engine.Time.Now - start);
            if (p.Flame().burning && from is null) from = t;
            if (!p.Flame().burning && from is { } f)
            {
                spans.Add((f, t));
                from = null;
            }
        }
        // A flame still burning when the time runs out is closed at that moment, so it is counted
        // too.
        if (from is { } open) spans.Add((open, (float)(s.Engine.Time.Now - start)));
        return spans;
    }

    [Fact]
    public void Held_for_ten_seconds_from_a_full_tank_it_burns_eight_reloads_two_and_burns_again()
    {
        var (session, p) = Alone();
        // The only press of the test: the second span has to come from the trigger still being
        // held when the reload ends.
        p.ButtonInput("true");
        Assert.True(p.Flame().burning);
        var spans = Burning(session, p, 10.5f);

        // The expected spans are about 0 to 8 s and 10 to 10.5 s, the latter cut off by the end of
        // the measurement.
        Assert.Equal(2, spans.Count);
        Assert.InRange(spans[0].To, 7.9f, 8.1f);
        Assert.InRange(spans[1].From, 9.9f, 10.15f);
        Assert.Single(session.Lines, "Reloading");
        // The reload dropped the empty canister behind the carrier.
        var canister = Assert.Single(session.Engine.FindObjectsOfType<VanishObject>(), v => v.GameObject.Name == "fuel canister");
        Assert.True((canister.Transform.Position - p.GetPlayerPosition()).Flat().Length() < 1);
    }

    [Fact]
    public void Of_three_three_second_bursts_the_third_stops_after_about_two_seconds_and_reloads()
    {
        var (session, p) = Alone();
        for (var burst = 0; burst < 2; burst++)
        {
            p.ButtonInput("true");
            session.Engine.StepSeconds(3);
            p.ButtonInput("false");
            Assert.False(p.Flame().burning);
            session.Engine.StepSeconds(0.5f);
        }
        // Two bursts of 3 s leave 2 of the 8 s; the pauses between them neither burn fuel nor
        // refill the tank.
        Assert.InRange(p.fuelTime, 1.9f, 2.1f);
        Assert.DoesNotContain("Reloading", session.Lines);

        p.ButtonInput("true");
        var spans = Burning(session, p, 3);
        Assert.InRange(spans[0].To, 1.9f, 2.15f);
        Assert.Contains("Reloading", session.Lines);
        // The flame dies after about 2 s and the reload lasts until about 4 s, so after 3 s it is
        // still under way.
        Assert.True(p.isReloading);
    }

    [Fact]
    public void Released_during_a_reload_the_tank_fills_and_no_flame_starts()
    {
        var (session, p) = Alone();
        // A nearly empty tank brings the reload within the one second allowed.
        p.fuelTime = 0.5f;
        p.ButtonInput("true");
        session.Engine.StepUntil(() => p.isReloading, 1);
        session.Engine.StepSeconds(0.5f);
        p.ButtonInput("false");
        // Half a second of the reload has passed, so 2.5 s more covers its end and leaves time for
        // an unwanted flame to show.
        var spans = Burning(session, p, 2.5f);

        Assert.Empty(spans);
        Assert.False(p.isReloading);
        Assert.Equal(p.maxFuelTime, p.fuelTime);
    }

    [Fact]
    public void The_ignite_sound_comes_at_once_the_loop_later_and_the_hiss_on_every_stop()
    {
        var (session, p) = Alone();
        var heard = session.Engine.Heard();
        heard.Clear();
        int Count(AudioClip clip) => heard.Count(s => s.Clip == clip);

        // Pressed again every frame, as a bot does: the flame goes on, lit once.
        for (var i = 0; i < 15; i++)
        {
            p.ButtonInput("true");
            session.Engine.StepFrames(1, Step);
        }
        Assert.Equal(1, Count(CloseCombatSounds.Ignite));
        Assert.Equal(0, Count(CloseCombatSounds.FlameLoop));
        for (var i = 0; i < 15; i++)
        {
            p.ButtonInput("true");
            session.Engine.StepFrames(1, Step);
        }
        // Thirty presses have lit the flame once, and the loop, still silent after 15 frames, has
        // begun exactly once.
        Assert.Equal(1, Count(CloseCombatSounds.Ignite));
        Assert.Equal(1, Count(CloseCombatSounds.FlameLoop));
        Assert.Equal(0, Count(CloseCombatSounds.Extinguish));

        p.ButtonInput("false");
        session.Engine.StepFrames(1, Step);
        Assert.Equal(1, Count(CloseCombatSounds.Extinguish));

        // A reload puts the flame out too, and the flame after it lights again; the loop of a flame
        // put out before its start never starts.
        p.fuelTime = 0.2f;
        p.ButtonInput("true");
        session.Engine.StepUntil(() => p.isReloading, 1);
        session.Engine.StepFrames(1, Step);
        Assert.Equal(2, Count(CloseCombatSounds.Extinguish));
        // Long enough for the 2 s reload and for the new flame to reach its loop. Ignitions are
        // now the first flame, the short one and the one after the reload; the short one went out
        // before its loop, so there are only two loops.
        session.Engine.StepSeconds(2.6f);
        Assert.Equal(3, Count(CloseCombatSounds.Ignite));
        Assert.Equal(2, Count(CloseCombatSounds.FlameLoop));
        // A release with no flame burning has nothing to put out.
        p.fuelTime = 0;
        session.Engine.StepFrames(1, Step);
        session.Engine.StepUntil(() => p.isReloading, 1);
        // Counted once the reload is running, so the hiss of the flame that just went out is
        // already included and the release must add none.
        var hisses = Count(CloseCombatSounds.Extinguish);
        p.ButtonInput("false");
        session.Engine.StepFrames(1, Step);
        Assert.Equal(hisses, Count(CloseCombatSounds.Extinguish));
    }

    [Fact]
    public void The_flame_murders_a_team_mate_in_front_and_never_burns_its_carrier()
    {
        var session = new WorldHarness();
        var p = session.Flamethrower();
        var mate = session.Gunner();
        session.Stand((p, Vector3.Zero), (mate, new Vector3(0, 0, 2)));
        var score = session.Logic.score;
        // The nozzle also sweeps back through its carrier's own body.
        p.Flame().flameParticle!.Transform.LocalRotation = Rotation.Yaw(180);
        var back = p.Flame().flameParticle!.Transform;
        p.ButtonInput("true");
        session.Engine.StepSeconds(1.5f);
        back.LocalRotation = Quaternion.Identity;
        session.Engine.StepUntil(() => !mate.alive, 5);

        Assert.True(mate.murdered);
        Assert.Equal(score - 200, session.Logic.score);
        Assert.True(p.alive);
        // Survival alone could hide slight burns; an untouched fire resistance shows that the
        // flame did not count against its carrier at all.
        Assert.Equal(QF_Player.FullFireResistance, p.FireResistance);
    }

    public static TheoryData<int> FrameRates() => new() { 30, 60, 180 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_zombie_burns_to_death_in_the_same_time_at_any_frame_rate(int fps)
    {
        var (session, p) = Alone();
        var zombie = CloseCombatRig.Dummy(session.Engine, new Vector3(0, 0, 2.5f), health: 1);
        p.ButtonInput("true");
        var start = session.Engine.Time.Now;
        // Only the frame length varies between the cases; the time to death must not. The 51 hits
        // take 1.02 s, so the limits leave 0.08 to 0.33 s for the flame to cross the 2.5 m.
        session.Engine.StepUntil(() => zombie.isDead, 4, dt: 1f / fps);
        // 51 hits of 0.02 at one per physics step of contact, after the flame has reached it.
        Assert.InRange(session.Engine.Time.Now - start, 1.1f, 1.35f);
    }
}
