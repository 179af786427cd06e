using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Zombies;

/// <summary>zombies-61-frame-us: the game's cost of one frame and its physics steps with 61 chasing zombies and 6 players.</summary>
public sealed class ZombieFrameMeasurement : IQuickMeasurement
{
    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var scene = new ZombieFrameScene();
        var (us, bytes) = EngineFrameMeasurement.Measure(scene.Frame, budget);
        yield return new QuickFigure("zombies-61-frame-us", us, "us");
        yield return new QuickFigure("zombies-61-frame-alloc-bytes", bytes, "bytes");
    }
}
