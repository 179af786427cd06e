using Velkaro.Platform.Core;
using Velkaro.Shared;

namespace Velkaro.Desktop.Hosting;

/// <summary>
/// The time of a run on a fast clock, for the hub: its messages per second, its hello timeout and its
/// adverts count the game's seconds, as everything else in that run does. At real time they would
/// throttle phones whose game runs many times faster. It follows the engine's unscaled time at the start
/// of every frame and fires the timers that came due on the thread pool, as the system's timers do.
/// </summary>
internal sealed class GameClockTime : TimeProvider, IFramePump
{
    private readonly object gate = new();
    private readonly List<GameTimer> timers = new();
    private readonly List<GameTimer> due = new();
    private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    private Engine? engine;
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => start.AddTicks(GetTimestamp());

    /// <summary>Follows <paramref name="followed"/>'s clock from its next frame on.</summary>
    public void Follow(Engine followed)
    {
        engine = followed;
        followed.AddPump(this);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Pump()
    {
        if (engine is null) return;
        var now = TimeSpan.FromSeconds(engine.Time.UnscaledTime).Ticks;
        Interlocked.Exchange(ref ticks, now);
        lock (gate)
        {
            foreach (var timer in timers)
            {
                if (timer.Due > now) continue;
                due.Add(timer);
                timer.Due = timer.Period > 0 ? now + timer.Period : long.MaxValue;
            }
            timers.RemoveAll(static t => t.Due == long.MaxValue);
        }
        foreach (var timer in due) ThreadPool.UnsafeQueueUserWorkItem(static t => t.Fire(), timer, preferLocal: false);
        due.Clear();
    }

    private sealed class GameTimer(GameClockTime time, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>Ticks of game time when it fires next; <see cref="long.MaxValue"/> when it is not armed.</summary>
        public long Due = long.MaxValue;

        /// <summary>Ticks between firings; 0 for one firing.</summary>
        public long Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.gate)
            {
                time.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    Due = long.MaxValue;
                    return true;
                }
                Due = time.GetTimestamp() + Math.Max(0, dueTime.Ticks);
                time.timers.Add(this);
            }
            return true;
        }

        public void Dispose() => Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
