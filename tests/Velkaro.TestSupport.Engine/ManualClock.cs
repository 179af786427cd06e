using Microsoft.Extensions.Time.Testing;

namespace Velkaro.TestSupport;

/// <summary>
/// A clock that moves only when a test advances it, and counts the timers made on it, so a test can
/// tell that another thread has started waiting before it moves the clock past the wait.
/// </summary>
public sealed class ManualClock : FakeTimeProvider
{
    private int timersCreated;

    public int TimersCreated => Volatile.Read(ref timersCreated);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Interlocked.Increment(ref timersCreated);
        return base.CreateTimer(callback, state, dueTime, period);
    }
}
