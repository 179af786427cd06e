/*
 * Checks that HeadlessHost runs an engine one step a frame, up to a number of frames or seconds,
 * until it is stopped or until a condition holds. Each test wraps a new engine in a fast host and
 * compares FrameCount, which adds up over runs, with what a Probe or the clocks saw. Stopper ends
 * a run from inside a frame, so its Host must be set before its first Update.
 */
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;

namespace Velkaro.Platform.Tests;

public class HostTests
{
    // step, frames asked, seconds asked, frames run
    public static TheoryData<float, int?, double?, int> Budgets => new()
    {
        { 0.02f, 5, null, 5 },
        { 0.02f, 0, null, 0 },
        { 0.02f, null, 0.3, 15 },
        { 0.02f, null, 0.31, 16 },
        { FastClock.DefaultStep, null, 30, 1800 },
        { 0.02f, 3, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_fast_host_runs_its_frames_or_seconds_one_step_a_frame(float step, int? frames, double? seconds, int expected)
    {
        var engine = TestWorld.Create();
        var probe = engine.Spawn<Probe>().GetComponent<Probe>()!;
        var host = HeadlessHost.Fast(engine, step);

        // Seconds round up to whole frames: 0.31 / 0.02 is 15.5 and runs 16. With both limits
        // given the first one reached wins, so 3 frames end the run long before 10 s.
        host.Run(frames, seconds);

        Assert.Equal(expected, host.FrameCount);
        Assert.Equal(expected, probe.Count("Update"));
        Assert.Equal(expected * (double)step, host.Seconds, 6);
        Assert.Equal(expected * step, engine.Time.UnscaledTime, 3);
    }

    [Fact]
    public void Runs_add_up_and_a_stop_asked_during_a_frame_ends_the_run_after_it()
    {
        var engine = TestWorld.Create();
        var host = HeadlessHost.Fast(engine, 0.02f);
        host.Run(frames: 2);
        host.Run(seconds: 0.1);
        Assert.Equal(7, host.FrameCount);

        engine.Spawn<Stopper>(setup: s => { s.Host = host; s.AtFrame = 3; });
        // Without limits only Stopper ends this run, after its third frame: 7 + 3 = 10. The stop
        // stays in force, so the next Run adds nothing.
        host.Run();
        Assert.Equal(10, host.FrameCount);
        host.Run(frames: 5);
        Assert.Equal(10, host.FrameCount);
    }

    [Fact]
    public void Running_until_a_condition_checks_it_before_each_frame_and_gives_up_after_its_frames()
    {
        var engine = TestWorld.Create();
        var host = HeadlessHost.Fast(engine);
        var probe = engine.Spawn<Probe>().GetComponent<Probe>()!;

        Assert.True(host.RunUntil(() => true, maxFrames: 10));
        Assert.Equal(0, host.FrameCount);
        Assert.True(host.RunUntil(() => probe.Count("Update") == 4, maxFrames: 10));
        Assert.Equal(4, host.FrameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 6));
        Assert.Equal(10, host.FrameCount);
        // The overload with a time limit throws when it gives up, instead of returning false.
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, "nothing", TimeSpan.Zero));
    }

    private sealed class Stopper : Behaviour
    {
        public GameHost Host = null!;
        public int AtFrame;
        private int frames;

        protected override void Update()
        {
            if (++frames == AtFrame) Host.Stop();
        }
    }
}
