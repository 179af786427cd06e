namespace Velkaro.Shared.Logging;

/// <summary>
/// Log lines about bad input, counted per source instead of repeated: the 1st, 10th, 100th, … line of a
/// source is written, with the count so far, so a flood costs a few lines however long it lasts.
/// Bounded in memory and in lines whatever the number of sources: the table holds so many sources, is
/// forgotten at most once a minute, and while it is full every further source is counted under one
/// shared entry for all other sources. So at most about the capacity's worth of lines a minute are
/// written, however many addresses send. Safe from any thread.
/// </summary>
public class RepeatedLines<TSource>(int capacity = 1024, TimeProvider? time = null, IEqualityComparer<TSource>? comparer = null)
    where TSource : notnull
{
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(1);

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Dictionary<TSource, long> counts = new(comparer);
    private long others;
    private long? filledAt;

    /// <summary>Counts one more line from the source; true when this one is to be written.</summary>
    public bool Count(TSource source, out long count) => Count(source, out count, out _);

    /// <summary>
    /// Counts one more line from the source; true when this one is to be written. <paramref name="lumped"/>
    /// says that the table is full and the count is that of all other sources together, so the line
    /// should not name this one alone.
    /// </summary>
    public bool Count(TSource source, out long count, out bool lumped)
    {
        lock (counts)
        {
            lumped = false;
            if (!counts.TryGetValue(source, out count))
            {
                if (counts.Count >= capacity && !ForgetIfDue())
                {
                    lumped = true;
                    count = ++others;
                    return RepeatedLines.IsPowerOfTen(count);
                }
                if (counts.Count == capacity - 1) filledAt = clock.GetTimestamp();
            }
            counts[source] = ++count;
            return RepeatedLines.IsPowerOfTen(count);
        }
    }

    private bool ForgetIfDue()
    {
        if (filledAt is { } filled && clock.GetElapsedTime(filled) < ForgetAfter) return false;
        counts.Clear();
        others = 0;
        filledAt = null;
        return true;
    }
}

/// <summary>Repeated lines counted by a text naming their source.</summary>
public sealed class RepeatedLines(int capacity = 1024, TimeProvider? time = null)
    : RepeatedLines<string>(capacity, time, StringComparer.Ordinal)
{
    /// <summary>Whether the line with this count (1, 2, …) is one to write: the 1st, 10th, 100th…</summary>
    public static bool IsPowerOfTen(long n)
    {
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }
}
