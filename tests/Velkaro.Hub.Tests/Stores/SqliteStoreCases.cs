/*
 * Runs the StoreCases tests on SQLite, in a temporary directory made for each test object. Hubs
 * and stores opened in a case get that same directory, and so share one database file, which
 * Dispose deletes with it.
 */
using Microsoft.Data.Sqlite;
using Velkaro.Hub.Stores;
namespace Velkaro.Hub.Tests;

/// <summary>The shared store cases on a fresh SQLite file.</summary>
public sealed class SqliteStoreCases : StoreCases
{
    private readonly string data = Directory.CreateTempSubdirectory("velkaro-store-").FullName;

    private protected override Task<HubHarness> StartHubAsync(Action<HubSettings>? configure = null) =>
        HubHarness.StartAsync(configure, dataDirectory: data);

    private protected override IHubStore OpenStore() => new HubStore(data);

    /// <summary>
    /// Setting user_version back along with the drops makes the file look like an older one, so the
    /// next opening has to build the counts again.
    /// </summary>
    private protected override void ForgetBandCounts() =>
        Execute("DROP TABLE score_bands; DROP INDEX scores_by_order; PRAGMA user_version = 3;");

    private protected override void BulkLoad(int entries)
    {
        using (OpenStore()) { } // makes the tables
        BoardSeed.IntoSqlite(Path.Combine(data, HubStore.FileName), "Velkaro", "V0.8", entries);
    }

    private void Execute(string sql)
    {
        // Without pooling, disposing the connection closes the file, so it does not stand in the
        // way of deleting the directory.
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, HubStore.FileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        Directory.Delete(data, recursive: true);
        base.Dispose();
    }
}
