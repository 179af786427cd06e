/*
 * Checks the engine's clocks and what hangs on them: fixed steps, coroutine waits and delayed
 * calls. Tests start coroutines or delayed calls on a spawned Host, step the engine by hand, and
 * read marks, counters or Routine.IsDone. Mark and AfterRoutine write to a list only once their
 * wait is over, so the list shows what resumed and in which order. Engine time passes by stepping
 * alone, so the waits take no real time of their own.
 */
using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Tests;

public class TimeAndRoutineTests
{
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.5f, 2, 10)] // a long frame is clamped to 0.1 s
    public void Fixed_steps_follow_scaled_time(float dt, int frames, int expectedSteps)
    {
        var engine = TestWorld.Create();
        var probe = engine.Spawn<Probe>().GetComponent<Probe>()!;
        engine.StepFrames(frames, dt);
        // Frame time is gathered up and spent in fixed steps of 0.02 s: 10 frames of 0.01 make 0.1
        // s and 5 steps, while 2 frames of 0.5 are cut to 0.1 each and give 10.
        Assert.Equal(expectedSteps, probe.Count("FixedUpdate"));
        Assert.Equal(frames, probe.Count("Update"));
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_timed_waits_and_delayed_calls_but_not_unscaled_waits()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        var marks = new List<string>();
        host.StartCoroutine(Mark(marks, "scaled", Wait.Seconds(0.1f)));
        host.StartCoroutine(Mark(marks, "unscaled", Wait.Unscaled(0.1f)));
        host.Invoke(nameof(Host.Ping), 0.1f);
        var probe = host.GameObject.AddComponent<Probe>();

        // Set before the first frame, so scaled time stays exactly 0 while the unscaled clock runs
        // for 1 s.
        engine.Time.TimeScale = 0;
        engine.StepSeconds(1f);
        Assert.Equal(["unscaled"], marks);
        Assert.Equal(0, host.Pings);
        Assert.Equal(0, probe.Count("FixedUpdate"));
        Assert.Equal(0f, engine.Time.ScaledTime);

        engine.Time.TimeScale = 1;
        // 0.2 s covers the scaled waits of 0.1 s, which start to run down only now; the delayed
        // call still fires just once.
        engine.StepSeconds(0.2f);
        Assert.Equal(["unscaled", "scaled"], marks);
        Assert.Equal(1, host.Pings);
    }

    [Fact]
    public void Each_kind_of_wait_resumes_where_it_should()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        // Brings FrameCount to 1 before the routine starts; the numbers in the log go on from
        // there.
        engine.StepFrames();
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add($"inner {engine.Time.FrameCount}");
            yield return null;
            log.Add($"inner done {engine.Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            log.Add($"start {engine.Time.FrameCount}");
            yield return null;
            log.Add($"next frame {engine.Time.FrameCount}");
            yield return Wait.FixedStep;
            log.Add($"fixed {engine.Time.InFixedStep}");
            yield return Inner();
            log.Add($"after inner {engine.Time.FrameCount}");
            yield return Wait.Seconds(0.1f);
            log.Add($"waited {engine.Time.FrameCount}");
        }

        host.StartCoroutine(Outer());
        // StartCoroutine runs the body up to its first yield at once, with no frame stepped.
        Assert.Equal(["start 1"], log);
        engine.StepFrames(10);
        // The fixed-step wait resumes inside frame 3, and Inner starts in that same frame. Its
        // null yield passes to frame 4, where Outer goes on without losing a frame, and 0.1 s is 5
        // frames of 0.02, hence 9.
        Assert.Equal(
        [
            "start 1", "next frame 2", "fixed True", "inner 3", "inner done 4", "after inner 4", "waited 9",
        ], log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_started_routine()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        var order = new List<string>();
        var slow = host.StartCoroutine(Mark(order, "slow", Wait.Seconds(0.3f)));
        host.StartCoroutine(AfterRoutine(order, slow));
        engine.StepSeconds(0.2f);
        Assert.Empty(order);
        engine.StepSeconds(0.2f);
        Assert.Equal(["slow", "after slow"], order);
        Assert.True(slow.IsDone);
    }

    [Fact]
    public void Routines_and_delayed_calls_end_with_their_object()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        var marks = new List<string>();
        var r = host.StartCoroutine(Mark(marks, "never", Wait.Seconds(0.2f)));
        host.Invoke(nameof(Host.Ping), 0.2f);
        engine.Destroy(host.GameObject);
        engine.StepSeconds(0.5f);
        Assert.Empty(marks);
        Assert.Equal(0, host.Pings);
        // Cut short, the routine still counts as done, so IsDone does not mean that its body ran
        // to the end.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Deactivation_stops_routines_and_delayed_calls()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        var marks = new List<string>();
        host.StartCoroutine(Mark(marks, "never", Wait.Seconds(0.1f)));
        host.Invoke(nameof(Host.Ping), 0.1f);
        host.GameObject.SetActive(false);
        engine.StepSeconds(0.3f);
        // Turning the object on again must not revive what was stopped; both would otherwise be
        // due within the next 0.3 s.
        host.GameObject.SetActive(true);
        engine.StepSeconds(0.3f);
        Assert.Empty(marks);
        Assert.Equal(0, host.Pings);
    }

    [Fact]
    public void Delayed_calls_repeat_cancel_and_report_unknown_methods()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Log = log });
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        host.InvokeRepeating(nameof(Host.Ping), 0.1f, 0.1f);
        engine.StepSeconds(0.35f);
        // Calls fall at 0.1, 0.2 and 0.3 s; the next, at 0.4, is out of reach.
        Assert.Equal(3, host.Pings);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        host.CancelInvoke(nameof(Host.Ping));
        engine.StepSeconds(0.3f);
        Assert.Equal(3, host.Pings);

        host.Invoke("NoSuchMethod", 0.1f);
        // The unknown name is reported by Invoke itself, before another frame is stepped.
        Assert.Contains(lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Stopping_a_routine_from_outside_ends_it()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        var marks = new List<string>();
        var r = host.StartCoroutine(Mark(marks, "never", Wait.Seconds(0.1f)));
        host.StopCoroutine(r);
        engine.StepSeconds(0.3f);
        Assert.Empty(marks);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// A screen left on at a venue for a week: a frame of 1/60 s still moves every clock by 1/60 s, and waits,
    /// repeated calls and fixed steps keep their times to the frame, as on the first day.
    /// </summary>
    [Fact]
    public void A_week_into_the_game_each_frame_still_moves_the_clocks_and_timed_waits_and_calls_keep_their_times()
    {
        var engine = TestWorld.Create();
        var host = engine.Spawn<Host>().GetComponent<Host>()!;
        // The longest frame is 0.1 s, so a week of 604,800 s passes in 6,048,000 frames.
        const int WeekOfLongestFrames = 7 * 24 * 3600 * 10;
        engine.StepFrames(WeekOfLongestFrames, GameTime.MaxFrameDelta);
        Assert.InRange(engine.Time.UnscaledTime, 604_799.9, 604_800.1);

        var ticks = new int[2];
        host.StartCoroutine(Count(ticks, 0, Wait.Seconds(0.05f)));
        host.StartCoroutine(Count(ticks, 1, Wait.Unscaled(0.05f)));
        host.InvokeRepeating(nameof(Host.Ping), 0.05f, 0.05f);
        var fixedBefore = host.FixedSteps;
        var moves = new List<(double Scaled, double Unscaled)>();
        for (var i = 0; i < 60; i++)
        {
            var (scaled, unscaled) = (engine.Time.ScaledTime, engine.Time.UnscaledTime);
            engine.StepFrames(1, 1f / 60f);
            moves.Add((engine.Time.ScaledTime - scaled, engine.Time.UnscaledTime - unscaled));
        }

        // Near 604,800 a float has gaps of 0.0625, wider than 1/60, so a float clock would stand
        // still. The clocks are read as doubles, and just the differences are cut to float.
        Assert.All(moves, m => Assert.Equal((1f / 60f, 1f / 60f), ((float)m.Scaled, (float)m.Unscaled)));
        // 0.05 s is 3 frames of 1/60, so 60 frames give 20; being one frame late each time would
        // give 15.
        Assert.Equal([20, 20], ticks);
        Assert.Equal(20, host.Pings);
        Assert.Equal(50, host.FixedSteps - fixedBefore);
    }

    private static IEnumerator Count(int[] ticks, int index, Wait wait)
    {
        // Never ends by itself; each pass yields the same Wait again, which has to time afresh.
        while (true)
        {
            yield return wait;
            ticks[index]++;
        }
    }

    private static IEnumerator Mark(List<string> marks, string name, Wait wait)
    {
        yield return wait;
        marks.Add(name);
    }

    private static IEnumerator AfterRoutine(List<string> marks, Routine other)
    {
        yield return other;
        marks.Add("after slow");
    }

    internal sealed class Host : Behaviour
    {
        public int Pings;
        public int FixedSteps;
        public void Ping() => Pings++;
        protected override void FixedUpdate() => FixedSteps++;
    }
}
