using Velkaro.Hub.Stores;
namespace Velkaro.Hub.Tests;

/// <summary>The shared store cases on a fresh schema of the test PostgreSQL server.</summary>
public sealed class PostgresStoreCases : StoreCases, INeedsPostgres
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "velkaro-pg-case-" + Guid.NewGuid().ToString("N"));
    private string? store;

    // Made on first use: a skipped case must not need the server.
    private string Store => store ??= TestPostgres.NewSchema(TestPostgres.Shared!);

    private protected override Task<HubHarness> StartHubAsync(Action<HubSettings>? configure = null) =>
        HubHarness.StartAsync(configure, dataDirectory: data, store: Store);

    private protected override IHubStore OpenStore() => new PostgresHubStore(Store);

    public override void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        base.Dispose();
    }
}
