using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velkaro.Bench.Quick;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.TestSupport;

namespace Velkaro.Bench.Hub;

/// <summary>
/// The stores on a board of a million entries (ten million for <see cref="TenMillion"/>): a fetch of the top 50 with
/// every rank, a team's post (its kept entry ranked among them all), and an add to the world total. The board is
/// loaded as a store from before the band counts, so that opening it counts them. SQLite always; PostgreSQL on the
/// server in VELKARO_BENCH_POSTGRES, else on a throwaway one started like the tests' (skipped, with the reason, when
/// PostgreSQL is not installed).
/// </summary>
public sealed class StoreMeasurement(int entries, string size) : IQuickMeasurement
{
    public const string ServerVariable = "VELKARO_BENCH_POSTGRES";
    private const string Board = "Velkaro", Version = "V0.8";
    private static readonly string[] Stores = ["sqlite", "postgres"];
    private static readonly string[] Timings =
        ["store-fetch-top50{0}-p99-us", "store-fetch-top50{0}-p50-us", "store-post{0}-p99-us", "store-post{0}-p50-us", "store-add-total{0}-p99-us"];

    public StoreMeasurement()
        : this(1_000_000, "")
    {
    }

    /// <summary>The board of ten million entries, whose figures are named "-10m"; loading it takes minutes.</summary>
    public static StoreMeasurement TenMillion() => new(10_000_000, "-10m");

    public IReadOnlyList<string> Figures => [.. Stores.SelectMany(store => Timings.Select(t => Named(t, store)))];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        var figures = new List<QuickFigure>();
        var data = Directory.CreateTempSubdirectory("velkaro-bench-store-").FullName;
        try
        {
            SeedSqlite(data);
            using var sqlite = new HubStore(data);
            figures.AddRange(Measure("sqlite", sqlite, budget));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        using var server = PostgresServer.Find(out var reason);
        if (server is null)
        {
            Console.WriteLine($"store-*-us (postgres): skipped: {reason}");
            return figures;
        }
        var schema = server.NewSchema();
        SeedPostgres(schema);
        using var postgres = new PostgresHubStore(schema);
        figures.AddRange(Measure("postgres", postgres, budget));
        return figures;
    }

    private IEnumerable<QuickFigure> Measure(string name, IHubStore store, TimeSpan budget)
    {
        var random = new Random(7);
        var fetch = Timed(budget / 3, () => store.LoadBoard(new BoardRequest(Board, Version, null, null, 50, 50)));
        var post = Timed(budget / 3, () =>
        {
            var team = "bench" + random.Next(entries * 2); // half of them new teams
            store.PostScore(new ScoreEntry(Board, Version, [team], [team], random.Next(entries / 10), null, null, HubLocation.None, 0));
        });
        var add = Timed(budget / 3, () => store.AddToTotal(new TotalAdd(Guid.NewGuid(), "WorldTotal", "OneVersion", random.Next(60), "screen", "Screen", HubLocation.None)));
        double[] values = [Percentile(fetch, 0.99), Percentile(fetch, 0.50), Percentile(post, 0.99), Percentile(post, 0.50), Percentile(add, 0.99)];
        return Timings.Select((t, i) => new QuickFigure(Named(t, name), values[i], "us"));
    }

    private string Named(string timing, string store) => $"{string.Format(CultureInfo.InvariantCulture, timing, size)} ({store})";

    /// <summary>Runs the work a few times to warm up, then as often as the budget allows (at least 20 times); microseconds each.</summary>
    private static List<double> Timed(TimeSpan budget, Action work)
    {
        for (var i = 0; i < 5; i++) work();
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < budget || times.Count < 20)
        {
            var start = Stopwatch.GetTimestamp();
            work();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        return times;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    // The seeded teams are one player each, as members too; a real store has never been analysed, so SQLite plans
    // without statistics.
    private void SeedSqlite(string directory)
    {
        using (var create = new HubStore(directory)) { } // creates the tables
        var file = Path.Combine(directory, HubStore.FileName);
        BoardSeed.IntoSqlite(file, Board, Version, entries);
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var members = db.CreateCommand();
        members.CommandText = $"""
            INSERT INTO score_members (level_name, level_version, uid, team) SELECT level_name, level_version, team, team FROM scores;
            DROP TABLE score_bands;
            DROP INDEX scores_by_order;
            PRAGMA user_version = {StoreSchema.Latest - 1};
            """;
        members.CommandTimeout = 0;
        members.ExecuteNonQuery();
    }

    private void SeedPostgres(string connection)
    {
        using (var create = new PostgresHubStore(connection)) { } // creates the tables
        BoardSeed.IntoPostgres(connection, Board, Version, entries);
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using (var members = new NpgsqlCommand($"""
            INSERT INTO score_members (level_name, level_version, uid, team) SELECT level_name, level_version, team, team FROM scores;
            DROP TABLE score_bands;
            UPDATE schema_version SET version = {PostgresSchema.Latest - 1};
            """, db) { CommandTimeout = 0 })
            members.ExecuteNonQuery();
        // So that counting ranks reads the indexes alone, as it does on a board that has settled.
        using var vacuum = new NpgsqlCommand("VACUUM ANALYZE", db) { CommandTimeout = 0 };
        vacuum.ExecuteNonQuery();
    }
}
