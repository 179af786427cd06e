/*
 * Builds the animator scene, which warms itself up in its constructor, and hands its Step to the
 * shared frame timer, so that none of the setup counts towards the two figures.
 */
using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Animation;

/// <summary>animator-100-us and animator-100-alloc-bytes: one frame of the animation system with 100 animators.</summary>
public sealed class AnimatorMeasurement : IQuickMeasurement
{
    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new AnimatorScene();
        var (us, alloc) = EngineFrameMeasurement.Measure(scene.Step, budget);
        yield return new QuickFigure("animator-100-us", us, "us");
        yield return new QuickFigure("animator-100-alloc-bytes", alloc, "bytes");
    }
}
