using Npgsql;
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

    private protected override void ForgetBandCounts() =>
        Execute("DROP TABLE score_bands; UPDATE schema_version SET version = 1;");

    private protected override void BulkLoad(int entries)
    {
        using (OpenStore()) { } // makes the tables
        Execute($"""
            INSERT INTO scores (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
            SELECT 'Velkaro', 'V0.8', 'b' || n, ARRAY['b' || n], ARRAY['B'], ({entries} - 1 - n) / 10, NULL, NULL,
                   'City' || (n % 20), 'Region', 'Country', n + 1 FROM generate_series(0, {entries - 1}) AS n;
            SELECT setval('score_order', {entries});
            """);
        Execute("VACUUM ANALYZE scores");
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
        base.Dispose();
    }
}
