namespace Velkaro.Bench.Quick;

/// <summary>Runs every headline measurement for a few seconds and prints one line per figure.</summary>
public static class QuickRunner
{
    // Add new measurements here; each prints its own figures.
    private static IQuickMeasurement[] Measurements() =>
    [
        new Engine.EngineFrameMeasurement(),
        new Render.RenderFpsMeasurement(),
        new Physics.PhysicsStepMeasurement(),
        new Navigation.NavPathsMeasurement(),
        new Animation.AnimatorMeasurement(),
        new Hub.HubLatencyMeasurement(),
        new Hub.StoreMeasurement(),
        new Zombies.ZombieFrameMeasurement(),
    ];

    public static int Run(string[] filters)
    {
        foreach (var m in Measurements())
        {
            // Each measurement starts on a clean heap, so no collection of an earlier one's garbage lands in it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            foreach (var figure in m.Run(TimeSpan.FromSeconds(3)))
            {
                if (filters.Length == 0 || filters.Any(f => figure.Name.Contains(f, StringComparison.Ordinal)))
                    Console.WriteLine(figure);
            }
        }
        return 0;
    }
}
