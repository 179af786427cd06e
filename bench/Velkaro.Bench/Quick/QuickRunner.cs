namespace Velkaro.Bench.Quick;

/// <summary>
/// Runs the headline measurements for a few seconds each and prints one line per figure. Names on the
/// command line pick figures by part of their name; only the measurements reporting one of them run. The board
/// run is the stores on a board of ten million entries, apart because loading it takes minutes.
/// </summary>
public static class QuickRunner
{
    // Add new measurements here; each names and prints its own figures.
    private static readonly IQuickMeasurement[] Measurements =
    [
        new Engine.EngineFrameMeasurement(),
        new Render.RenderFpsMeasurement(),
        new Physics.PhysicsStepMeasurement(),
        new Navigation.NavPathsMeasurement(),
        new Animation.AnimatorMeasurement(),
        new Hub.HubLatencyMeasurement("hub-latency", () => Hub.BenchHub.LocalAsync()),
        new Hub.HubLatencyMeasurement("service-latency", () => Hub.BenchHub.ServiceAsync()),
        new Hub.ServiceThroughputMeasurement(),
        new Hub.StoreMeasurement(),
        new Zombies.ZombieFrameMeasurement(),
    ];

    private static readonly IQuickMeasurement[] BoardMeasurements = [Hub.StoreMeasurement.TenMillion()];

    public static int Run(string[] filters) => Run(Measurements, filters, "quick");

    public static int RunBoard(string[] filters) => Run(BoardMeasurements, filters, "board");

    private static int Run(IQuickMeasurement[] measurements, string[] filters, string run)
    {
        bool Wanted(string figure) => filters.Length == 0 || filters.Any(f => figure.Contains(f, StringComparison.Ordinal));
        var chosen = measurements.Where(m => m.Figures.Any(Wanted)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"{run}: no figure is named like {string.Join(" or ", filters)}; the figures are:");
            foreach (var name in measurements.SelectMany(m => m.Figures)) Console.Error.WriteLine("  " + name);
            return 2;
        }
        foreach (var m in chosen)
        {
            // Each measurement starts on a clean heap, so no collection of an earlier one's garbage lands in it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            foreach (var figure in m.Run(TimeSpan.FromSeconds(3)))
            {
                if (!m.Figures.Contains(figure.Name))
                    throw new InvalidOperationException($"{m.GetType().Name} reported {figure.Name}, which is not among its figures");
                if (Wanted(figure.Name)) Console.WriteLine(figure);
            }
        }
        return 0;
    }
}
