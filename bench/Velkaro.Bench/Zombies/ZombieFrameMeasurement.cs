using Velkaro.Bench.Engine;
using Velkaro.Bench.Quick;

namespace Velkaro.Bench.Zombies;

/// <summary>
/// zombies-N-frame-us: the game's cost of one frame and its physics steps with N chasing zombies and 6 players,
/// for the usual crowd and two bigger ones; zombies-scaling is the 300 figure over five times the 61 one
/// (1 when the frame grows in proportion to the crowd).
/// </summary>
public sealed class ZombieFrameMeasurement : IQuickMeasurement
{
    private static readonly int[] Crowds = [ZombieFrameScene.DefaultZombieCount, 150, 300];
    private const string Scaling = "zombies-scaling";

    public IReadOnlyList<string> Figures { get; } = [.. Crowds.SelectMany(n => new[] { FrameUs(n), FrameAlloc(n) }), Scaling];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var perFrame = new double[Crowds.Length];
        for (var i = 0; i < Crowds.Length; i++)
        {
            var n = Crowds[i];
            var scene = new ZombieFrameScene(n);
            var (us, bytes) = EngineFrameMeasurement.Measure(scene.Frame, budget);
            perFrame[i] = us;
            yield return new QuickFigure(FrameUs(n), us, "us");
            yield return new QuickFigure(FrameAlloc(n), bytes, "bytes");
        }
        // Five times the crowd, so five times the frame when it grows in proportion.
        yield return new QuickFigure(Scaling, perFrame[2] / (5 * perFrame[0]), "x");
    }

    private static string FrameUs(int zombies) => $"zombies-{zombies}-frame-us";

    private static string FrameAlloc(int zombies) => $"zombies-{zombies}-frame-alloc-bytes";
}
