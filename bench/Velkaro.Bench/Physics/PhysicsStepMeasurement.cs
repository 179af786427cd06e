using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Physics;

/// <summary>physics-step-us and physics-step-alloc-bytes: one frame with one physics step of a busy map.</summary>
public sealed class PhysicsStepMeasurement : IQuickMeasurement
{
    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new PhysicsStepScene();
        var (us, alloc) = EngineFrameMeasurement.Measure(scene.Step, budget);
        yield return new QuickFigure("physics-step-us", us, "us");
        yield return new QuickFigure("physics-step-alloc-bytes", alloc, "bytes");
    }
}
