namespace Velkaro.Hub.Seats;

/// <summary>
/// How often phones may join: a bucket of joins per source (<see cref="PhoneSource"/>: the addresses of
/// one IPv6 /64 share one) and one per token, filled again on the hub's clock. A loop of fresh tokens from
/// one source, or one token joining again and again, is refused past its bucket, so the game does not build and destroy a character for each. A refused join leaves no
/// trace, and each table is bounded: past its capacity the oldest buckets are forgotten. Not thread-safe:
/// the seat registry's host serialises the calls.
/// </summary>
internal sealed class JoinLimits(HubSettings settings, TimeProvider time, int capacity = 4096)
{
    private readonly Buckets addresses = new(settings.JoinBurstPerAddress, settings.JoinsPerSecondPerAddress, time, capacity);
    private readonly Buckets tokens = new(settings.JoinBurstPerToken, settings.JoinsPerSecondPerToken, time, capacity);

    /// <summary>Null when the phone at <paramref name="address"/> may join as <paramref name="uid"/> (a join is taken from both buckets); else why not.</summary>
    public string? Refusal(string address, string uid)
    {
        var source = PhoneSource.Of(address);
        if (!addresses.Has(source))
            return $"more than {settings.JoinBurstPerAddress} joins from its {(source.Contains(':') ? $"network {source}/64" : "address")} at {settings.JoinsPerSecondPerAddress:0.##} a second";
        if (!tokens.Has(uid)) return $"more than {settings.JoinBurstPerToken} joins with its token at {settings.JoinsPerSecondPerToken:0.##} a second";
        addresses.Take(source);
        tokens.Take(uid);
        return null;
    }

    private sealed class Buckets(int burst, double perSecond, TimeProvider time, int capacity)
    {
        private readonly Dictionary<string, (double Joins, long At)> buckets = new(StringComparer.Ordinal);
        private readonly Queue<string> order = new();

        /// <summary>A key never seen, or forgotten, has a whole burst.</summary>
        public bool Has(string key) => Joins(key) >= 1;

        public void Take(string key)
        {
            var joins = Joins(key) - 1;
            if (!buckets.ContainsKey(key))
            {
                if (buckets.Count >= capacity) buckets.Remove(order.Dequeue());
                order.Enqueue(key);
            }
            buckets[key] = (joins, time.GetTimestamp());
        }

        private double Joins(string key) => buckets.TryGetValue(key, out var bucket)
            ? Math.Min(burst, bucket.Joins + time.GetElapsedTime(bucket.At).TotalSeconds * perSecond)
            : burst;
    }
}
