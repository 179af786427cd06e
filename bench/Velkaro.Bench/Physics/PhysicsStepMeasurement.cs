/*
 * Builds the busy map, whose constructor already runs it in, then has its Step measured for the
 * budget and reports time and allocation per step.
 */
using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Physics;

/// <summary>physics-step-us and physics-step-alloc-bytes: one frame with one physics step of a busy map.</summary>
public sealed class PhysicsStepMeasurement : IQuickMeasurement
{
    private const string Us = "physics-step-us", Alloc = "physics-step-alloc-bytes";

    public IReadOnlyList<string> Figures { get; } = [Us, Alloc];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new PhysicsStepScene();
        var (us, alloc) = EngineFrameMeasurement.Measure(scene.Step, budget);
        yield return new QuickFigure(Us, us, "us");
        yield return new QuickFigure(Alloc, alloc, "bytes");
    }
}
