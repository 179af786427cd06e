using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Velkaro.Bench.Quick;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;

namespace Velkaro.Bench.Hub;

/// <summary>
/// The stores on a board of a million entries: a fetch of the top 50 with every rank, a team's post (its kept
/// entry ranked among the million), and an add to the world total. SQLite always; PostgreSQL on the server in
/// VELKARO_BENCH_POSTGRES, else on a throwaway one started like the tests' (skipped, with the reason, when
/// PostgreSQL is not installed).
/// </summary>
public sealed class StoreMeasurement : IQuickMeasurement
{
    public const string ServerVariable = "VELKARO_BENCH_POSTGRES";
    private const int Entries = 1_000_000;
    private const string Board = "Velkaro", Version = "V0.8";
    private static readonly string[] Stores = ["sqlite", "postgres"];
    private static readonly string[] Timings =
        ["store-fetch-top50-p99-us", "store-fetch-top50-p50-us", "store-post-p99-us", "store-post-p50-us", "store-add-total-p99-us"];

    public IReadOnlyList<string> Figures { get; } = [.. Stores.SelectMany(store => Timings.Select(t => Named(t, store)))];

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
        using (var first = new PostgresHubStore(schema)) { } // creates the tables
        SeedPostgres(schema);
        using var postgres = new PostgresHubStore(schema);
        figures.AddRange(Measure("postgres", postgres, budget));
        return figures;
    }

    private static IEnumerable<QuickFigure> Measure(string name, IHubStore store, TimeSpan budget)
    {
        var random = new Random(7);
        var fetch = Timed(budget / 3, () => store.LoadBoard(new BoardRequest(Board, Version, null, null, 50, 50)));
        var post = Timed(budget / 3, () =>
        {
            var team = "bench" + random.Next(Entries * 2); // half of them new teams
            store.PostScore(new ScoreEntry(Board, Version, [team], [team], random.Next(100_000), null, null, HubLocation.None, 0));
        });
        var add = Timed(budget / 3, () => store.AddToTotal(new TotalAdd(Guid.NewGuid(), "WorldTotal", "OneVersion", random.Next(60), "screen", "Screen", HubLocation.None)));
        double[] values = [Percentile(fetch, 0.99), Percentile(fetch, 0.50), Percentile(post, 0.99), Percentile(post, 0.50), Percentile(add, 0.99)];
        return Timings.Select((t, i) => new QuickFigure(Named(t, name), values[i], "us"));
    }

    private static string Named(string timing, string store) => $"{timing} ({store})";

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

    // One row per team of one player, scores 99,999 down to 0 in tens of equal scores, from 20 cities. Made in
    // the order of every index, so the seeding appends to them rather than splitting pages all over.
    private static (string Team, double Score, string City, long Order) Row(int i) =>
        ($"seed{i:D7}", (Entries - 1 - i) / 10, "City" + (i % 20), i + 1);

    private static void SeedSqlite(string directory)
    {
        using (var create = new HubStore(directory)) { } // creates the tables
        using var db = new SqliteConnection($"Data Source={Path.Combine(directory, HubStore.FileName)};Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        using var score = db.CreateCommand();
        score.Transaction = tx;
        score.CommandText = """
            INSERT INTO scores (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
            VALUES ($level, $version, $team, $uids, $uids, $score, NULL, NULL, $city, 'Region', 'Country', $order)
            """;
        using var member = db.CreateCommand();
        member.Transaction = tx;
        member.CommandText = "INSERT INTO score_members (level_name, level_version, uid, team) VALUES ($level, $version, $team, $team)";
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var n in new[] { "$level", "$version", "$team", "$uids", "$score", "$city", "$order" }) p[n] = score.Parameters.Add(n, SqliteType.Text);
        var mLevel = member.Parameters.Add("$level", SqliteType.Text);
        var mVersion = member.Parameters.Add("$version", SqliteType.Text);
        var mTeam = member.Parameters.Add("$team", SqliteType.Text);
        p["$level"].Value = mLevel.Value = Board;
        p["$version"].Value = mVersion.Value = Version;
        p["$score"].SqliteType = SqliteType.Real;
        p["$order"].SqliteType = SqliteType.Integer;
        for (var i = 0; i < Entries; i++)
        {
            var (team, s, city, order) = Row(i);
            p["$team"].Value = mTeam.Value = team;
            p["$uids"].Value = "[\"" + team + "\"]";
            p["$score"].Value = s;
            p["$city"].Value = city;
            p["$order"].Value = order;
            score.ExecuteNonQuery();
            member.ExecuteNonQuery();
        }
        tx.Commit();
        // Seeded as a store from before the band counts, so that opening it counts them.
        using var analyze = db.CreateCommand();
        analyze.CommandText = $"ANALYZE; DROP TABLE score_bands; PRAGMA user_version = {StoreSchema.Latest - 1};";
        analyze.ExecuteNonQuery();
    }

    private static void SeedPostgres(string connection)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using (var scores = db.BeginBinaryImport("COPY scores (level_name, level_version, team, uids, nicknames, score, city, region, country, post_order) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < Entries; i++)
            {
                var (team, s, city, order) = Row(i);
                scores.StartRow();
                scores.Write(Board, NpgsqlDbType.Text);
                scores.Write(Version, NpgsqlDbType.Text);
                scores.Write(team, NpgsqlDbType.Text);
                scores.Write(new[] { team }, NpgsqlDbType.Array | NpgsqlDbType.Text);
                scores.Write(new[] { team }, NpgsqlDbType.Array | NpgsqlDbType.Text);
                scores.Write(s, NpgsqlDbType.Double);
                scores.Write(city, NpgsqlDbType.Text);
                scores.Write("Region", NpgsqlDbType.Text);
                scores.Write("Country", NpgsqlDbType.Text);
                scores.Write(order, NpgsqlDbType.Bigint);
            }
            scores.Complete();
        }
        // Seeded as a store from before the band counts, so that opening it counts them.
        using (var members = new NpgsqlCommand($"""
            INSERT INTO score_members (level_name, level_version, uid, team) SELECT level_name, level_version, team, team FROM scores;
            SELECT setval('score_order', {Entries});
            DROP TABLE score_bands;
            UPDATE schema_version SET version = {PostgresSchema.Latest - 1};
            """, db))
            members.ExecuteNonQuery();
        // So that counting ranks reads the indexes alone, as it does on a board that has settled.
        using var vacuum = new NpgsqlCommand("VACUUM ANALYZE", db);
        vacuum.ExecuteNonQuery();
    }
}
