using System.Diagnostics;

namespace Velkaro.Hub;

/// <summary>A token bucket: a burst of one second's worth, refilled at the rate. Used by one receive loop.</summary>
internal sealed class RateLimiter(int perSecond)
{
    private double tokens = perSecond;
    private long last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        tokens = Math.Min(perSecond, tokens + (now - last) * (double)perSecond / Stopwatch.Frequency);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
