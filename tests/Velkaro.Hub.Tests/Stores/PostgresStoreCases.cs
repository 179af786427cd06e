using Npgsql;
using Velkaro.Hub.Stores;
namespace Velkaro.Hub.Tests;

/// <summary>The shared store cases on a fresh schema of the test PostgreSQL server.</summary>
public sealed class PostgresStoreCases : StoreCases, INeedsPostgres
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "velkaro-pg-case-" + Guid.NewGuid().ToString("N"));
    private string? store;
    private bool bulkLoaded;

    // Made on first use: a skipped case must not need the server.
    private string Store => store ??= TestPostgres.NewSchema(TestPostgres.Shared!);

    private protected override Task<HubHarness> StartHubAsync(Action<HubSettings>? configure = null) =>
        HubHarness.StartAsync(configure, dataDirectory: data, store: Store);

    private protected override IHubStore OpenStore() => new PostgresHubStore(Store);

    private protected override void ForgetBandCounts() =>
        Execute("DROP TABLE score_bands; UPDATE schema_version SET version = 1;");

    private protected override void BulkLoad(int entries)
    {
        using (OpenStore()) { } // makes the tables
        BoardSeed.IntoPostgres(Store, "Velkaro", "V0.8", entries);
        bulkLoaded = true;
    }

    private void Execute(string sql)
    {
        using var db = new NpgsqlConnection(Store);
        db.Open();
        using var cmd = new NpgsqlCommand(sql, db);
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        // Gigabytes on the server that every case shares.
        if (bulkLoaded) Execute("DROP SCHEMA " + new NpgsqlConnectionStringBuilder(Store).SearchPath + " CASCADE");
        base.Dispose();
    }
}
