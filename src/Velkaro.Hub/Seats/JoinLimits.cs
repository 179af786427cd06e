namespace Velkaro.Hub.Seats;

/// <summary>
/// How often phones may join: a bucket of joins per address and one per token, filled again on the hub's
/// clock. A loop of fresh tokens from one address, or one token joining again and again, is refused past
/// its bucket, so the game does not build and destroy a character for each. Bounded: past the capacity
/// the oldest buckets are forgotten. Not thread-safe: the seat registry's host serialises the calls.
/// </summary>
internal sealed class JoinLimits(HubSettings settings, TimeProvider time, int capacity = 4096)
{
    private readonly Dictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>Null when the phone at <paramref name="address"/> may join as <paramref name="uid"/> (a join is taken from both buckets); else why not.</summary>
    public string? Refusal(string address, string uid)
    {
        var now = time.GetTimestamp();
        var byAddress = Find("address " + address, settings.JoinBurstPerAddress, settings.JoinsPerSecondPerAddress, now);
        var byToken = Find("uid " + uid, settings.JoinBurstPerToken, settings.JoinsPerSecondPerToken, now);
        if (byAddress.Joins < 1) return $"more than {settings.JoinBurstPerAddress} joins from its address at {settings.JoinsPerSecondPerAddress:0.##} a second";
        if (byToken.Joins < 1) return $"more than {settings.JoinBurstPerToken} joins with its token at {settings.JoinsPerSecondPerToken:0.##} a second";
        byAddress.Joins--;
        byToken.Joins--;
        return null;
    }

    private Bucket Find(string key, int burst, double perSecond, long now)
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count >= capacity) buckets.Remove(order.Dequeue());
            bucket = new Bucket { Joins = burst, At = now };
            buckets[key] = bucket;
            order.Enqueue(key);
            return bucket;
        }
        bucket.Joins = Math.Min(burst, bucket.Joins + (now - bucket.At) * perSecond / time.TimestampFrequency);
        bucket.At = now;
        return bucket;
    }

    private sealed class Bucket
    {
        public double Joins;
        public long At;
    }
}
