namespace Velkaro.Hub.Phones;

/// <summary>A token bucket: a burst of one second's worth, refilled at the rate. Used by one receive loop.</summary>
internal sealed class RateLimiter(int perSecond, TimeProvider time)
{
    private double tokens = perSecond;
    private long last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(perSecond, tokens + (now - last) * (double)perSecond / time.TimestampFrequency);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
