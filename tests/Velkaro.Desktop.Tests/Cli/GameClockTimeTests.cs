/*
 * Steps an engine by hand and checks that GameClockTime's delays, timestamps and timers move with
 * its frames. Wall time serves only as a limit on waiting for callbacks from the thread pool.
 */
using Velkaro.Desktop.Hosting;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Cli;

/// <summary>The hub's clock in a run on a fast clock: game seconds, whatever the wall clock does.</summary>
public class GameClockTimeTests
{
    [Fact]
    public async Task Timers_and_timestamps_follow_the_game_clock()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var time = new GameClockTime();
        time.Follow(engine);
        var start = time.GetTimestamp();
        var delay = Task.Delay(TimeSpan.FromSeconds(2), time);
        engine.StepFrames(60, 1f / 60);
        Assert.False(delay.IsCompleted);
        // Brings the total to 122 frames, or 2.03 seconds; the two spare frames absorb rounding in
        // the sum.
        engine.StepFrames(62, 1f / 60);
        await delay.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2.0, time.GetElapsedTime(start).TotalSeconds, 1);

        var ticks = 0;
        using var every = time.CreateTimer(_ => Interlocked.Increment(ref ticks), null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5));
        // 125 frames are 2.08 seconds: past the fourth tick at 2.0 and short of the fifth at 2.5.
        engine.StepFrames(125, 1f / 60);
        await Waiting(() => Volatile.Read(ref ticks) == 4);
        // An infinite due time stops the timer; otherwise the next 120 frames would add four
        // ticks.
        every.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        engine.StepFrames(120, 1f / 60);
        Assert.Equal(4, Volatile.Read(ref ticks));
    }

    // Due timers fire on the thread pool, as the system's do.
    private static async Task Waiting(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the timer did not fire");
            await Task.Delay(5);
        }
    }
}
