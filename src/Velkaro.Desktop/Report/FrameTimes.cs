namespace Velkaro.Desktop.Report;

/// <summary>
/// Frame times of one stretch of a run, kept as counts per 10 µs up to 100 ms (longer ones in the last
/// count, the longest also exactly), so a long run keeps its percentiles without keeping every frame.
/// </summary>
internal sealed class FrameTimes
{
    private const double BucketSeconds = 10e-6;
    private readonly int[] counts = new int[10_000];

    public long Count { get; private set; }

    /// <summary>The longest frame of the stretch, in seconds.</summary>
    public double Max { get; private set; }

    public void Add(double seconds)
    {
        if (!(seconds >= 0)) return;
        var bucket = (int)Math.Min(seconds / BucketSeconds, counts.Length - 1);
        counts[bucket]++;
        Count++;
        if (seconds > Max) Max = seconds;
    }

    /// <summary>
    /// The time within which the fraction <paramref name="quantile"/> of the frames ran (the top of its count,
    /// so never below the truth), in seconds; 0 before any frame.
    /// </summary>
    public double Percentile(double quantile)
    {
        if (Count == 0) return 0;
        var rank = (long)Math.Ceiling(quantile * Count);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            // The last count holds every longer frame, so its top is the longest one.
            if (seen >= rank) return i == counts.Length - 1 ? Max : Math.Min((i + 1) * BucketSeconds, Max);
        }
        return Max;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
        Max = 0;
    }
}
