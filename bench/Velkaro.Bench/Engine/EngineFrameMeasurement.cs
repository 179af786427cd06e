/*
 * Times a scene's frame and holds the timing loop that other measurements reuse. Measure warms the
 * action up, runs it in batches until the budget or the sample array is used up, then reduces the
 * batches to a median and an average allocation.
 */
using System.Diagnostics;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Engine;

/// <summary>engine-frame-us and engine-frame-alloc-bytes: one steady-state frame of the engine alone.</summary>
public sealed class EngineFrameMeasurement : IQuickMeasurement
{
    private const string Us = "engine-frame-us", Alloc = "engine-frame-alloc-bytes";

    public IReadOnlyList<string> Figures { get; } = [Us, Alloc];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new EngineFrameScene();
        var (perFrameUs, allocPerFrame) = Measure(scene.Frame, budget);
        yield return new QuickFigure(Us, perFrameUs, "us");
        yield return new QuickFigure(Alloc, allocPerFrame, "bytes");
    }

    /// <summary>Median microseconds per call over batches, and bytes allocated per call.</summary>
    public static (double MedianUs, double AllocBytes) Measure(Action frame, TimeSpan budget)
    {
        for (var i = 0; i < 200; i++) frame();
        // Allocated before the allocation counter is read, so the array itself is not charged to
        // the frames.
        var samples = new double[200_000];
        var count = 0;
        long calls = 0;
        // Counts this thread only; what a frame allocates on other threads is left out.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var end = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && count < samples.Length)
        {
            var start = Stopwatch.GetTimestamp();
            // Batches of 50 keep the clock's own cost small: 600 us for a batch gives a sample of
            // 12 us.
            for (var i = 0; i < 50; i++) frame();
            samples[count++] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / 50;
            calls += 50;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Sorts only the filled part, as the unused zeros would otherwise come first and pull the
        // median down.
        Array.Sort(samples, 0, count);
        return (samples[count / 2], (double)alloc / calls);
    }
}
