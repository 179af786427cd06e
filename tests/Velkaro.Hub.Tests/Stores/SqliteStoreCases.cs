using Velkaro.Hub.Stores;
namespace Velkaro.Hub.Tests;

/// <summary>The shared store cases on a fresh SQLite file.</summary>
public sealed class SqliteStoreCases : StoreCases
{
    private readonly string data = Directory.CreateTempSubdirectory("velkaro-store-").FullName;

    private protected override Task<HubHarness> StartHubAsync(Action<HubSettings>? configure = null) =>
        HubHarness.StartAsync(configure, dataDirectory: data);

    private protected override IHubStore OpenStore() => new HubStore(data);

    public override void Dispose()
    {
        Directory.Delete(data, recursive: true);
        base.Dispose();
    }
}
