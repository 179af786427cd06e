namespace Velkaro.Shared.Logging;

/// <summary>
/// Log lines about bad input, counted per source instead of repeated: the 1st, 10th, 100th, … line of a
/// source is written, with the count so far, so a flood costs a few lines however long it lasts.
/// Bounded: past the capacity the oldest counts are forgotten. Safe from any thread.
/// </summary>
public sealed class RepeatedLines(int capacity = 1024)
{
    private readonly Dictionary<string, long> counts = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>Counts one more line from the source; true when this one is to be written.</summary>
    public bool Count(string source, out long count)
    {
        lock (counts)
        {
            if (!counts.TryGetValue(source, out count))
            {
                if (counts.Count >= capacity) counts.Remove(order.Dequeue());
                order.Enqueue(source);
            }
            counts[source] = ++count;
            return IsPowerOfTen(count);
        }
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }
}
