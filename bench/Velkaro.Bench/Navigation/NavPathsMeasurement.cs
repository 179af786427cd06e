/*
 * Builds the map scene once, then times repeated batches of its searches and reports the time and
 * the allocation per batch.
 */
using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Navigation;

/// <summary>nav-60-paths-us and nav-60-paths-alloc-bytes: 60 searches across a 60 × 60 m map with obstacles.</summary>
public sealed class NavPathsMeasurement : IQuickMeasurement
{
    private const string Us = "nav-60-paths-us", Alloc = "nav-60-paths-alloc-bytes";

    public IReadOnlyList<string> Figures { get; } = [Us, Alloc];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new NavPathsScene();
        // Runs one batch outside the measurement, so a map on which some trip has no path stops
        // the run instead of giving a figure for less work.
        if (scene.Run() != NavPathsScene.Searches) throw new InvalidOperationException("a benchmark search found no path");
        var (us, alloc) = EngineFrameMeasurement.Measure(() => scene.Run(), budget);
        yield return new QuickFigure(Us, us, "us");
        yield return new QuickFigure(Alloc, alloc, "bytes");
    }
}
