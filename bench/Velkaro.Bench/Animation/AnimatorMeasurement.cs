/*
 * Builds an animator scene, hands its step to the engine benchmark's shared timing loop and yields
 * the median time and allocation per step; being an iterator, it does none of this until the
 * result is enumerated.
 */
using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Animation;

/// <summary>animator-100-us and animator-100-alloc-bytes: one frame of the animation system with 100 animators.</summary>
public sealed class AnimatorMeasurement : IQuickMeasurement
{
    private const string Us = "animator-100-us", Alloc = "animator-100-alloc-bytes";

    public IReadOnlyList<string> Figures { get; } = [Us, Alloc];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new AnimatorScene();
        var (us, alloc) = EngineFrameMeasurement.Measure(scene.Step, budget);
        yield return new QuickFigure(Us, us, "us");
        yield return new QuickFigure(Alloc, alloc, "bytes");
    }
}
