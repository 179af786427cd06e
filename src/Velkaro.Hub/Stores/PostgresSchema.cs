using Npgsql;
using NpgsqlTypes;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The PostgreSQL store's tables by version. The version lives in the table schema_version; opening applies every
/// later step, one transaction each, under a lock so that screens starting together migrate once. A database of a
/// newer program is refused rather than guessed at.
/// </summary>
internal static class PostgresSchema
{
    private const long MigrationLock = 0x56454C4B41524F; // any number the screens agree on

    private static readonly string[] Steps =
    [
        // 1: user data; boards with one row per team and their members (for the friends table); running totals,
        // added to once per add id.
        """
        CREATE TABLE meta (key text PRIMARY KEY, value text NOT NULL);
        CREATE TABLE user_data (
          uid text NOT NULL, key text NOT NULL, value text NOT NULL, updated_at timestamptz NOT NULL,
          PRIMARY KEY (uid, key));
        CREATE SEQUENCE score_order;
        CREATE TABLE scores (
          level_name text NOT NULL, level_version text NOT NULL, team text NOT NULL,
          uids text[] NOT NULL, nicknames text[] NOT NULL, score double precision NOT NULL, score_text text, data text,
          city text NOT NULL, region text NOT NULL, country text NOT NULL, post_order bigint NOT NULL,
          PRIMARY KEY (level_name, level_version, team));
        CREATE INDEX scores_by_rank ON scores (level_name, level_version, score DESC, post_order);
        CREATE INDEX scores_by_country ON scores (level_name, level_version, country, score DESC);
        CREATE INDEX scores_by_region ON scores (level_name, level_version, country, region, score DESC);
        CREATE INDEX scores_by_city ON scores (level_name, level_version, country, region, city, score DESC);
        CREATE TABLE score_members (
          level_name text NOT NULL, level_version text NOT NULL, uid text NOT NULL, team text NOT NULL,
          PRIMARY KEY (level_name, level_version, uid, team));
        CREATE TABLE totals (
          level_name text NOT NULL, level_version text NOT NULL, total bigint NOT NULL,
          uid text NOT NULL, nickname text NOT NULL, city text NOT NULL, region text NOT NULL, country text NOT NULL,
          PRIMARY KEY (level_name, level_version));
        CREATE TABLE total_adds (id uuid PRIMARY KEY, added_at timestamptz NOT NULL);
        CREATE INDEX total_adds_by_age ON total_adds (added_at);
        """,
        // 2: the entries counted per score band, so that a rank costs the same on any size of board; counted from
        // the entries once the table is made.
        $"CREATE TABLE {ScoreBands.Table};",
    ];

    /// <summary>The steps that fill what their SQL made from the data already stored, by the version they lead to.</summary>
    private static readonly Dictionary<int, Action<NpgsqlConnection, NpgsqlTransaction>> Fills = new() { [2] = CountBands };

    public static int Latest => Steps.Length;

    private static void CountBands(NpgsqlConnection db, NpgsqlTransaction tx)
    {
        var counts = ScoreBands.CountAll(db, tx);
        using var write = db.BeginBinaryImport("COPY score_bands (level_name, level_version, scope, country, region, city, depth, band, n) FROM STDIN (FORMAT BINARY)");
        foreach (var (b, count) in counts)
        {
            write.StartRow();
            write.Write(b.LevelName, NpgsqlDbType.Text);
            write.Write(b.LevelVersion, NpgsqlDbType.Text);
            write.Write(b.Scope, NpgsqlDbType.Integer);
            write.Write(b.Country, NpgsqlDbType.Text);
            write.Write(b.Region, NpgsqlDbType.Text);
            write.Write(b.City, NpgsqlDbType.Text);
            write.Write(b.Depth, NpgsqlDbType.Integer);
            write.Write(b.Value, NpgsqlDbType.Bigint);
            write.Write(count, NpgsqlDbType.Bigint);
        }
        write.Complete();
    }

    public static int VersionOf(NpgsqlConnection db)
    {
        using var cmd = new NpgsqlCommand("SELECT version FROM schema_version", db);
        return cmd.ExecuteScalar() is int version ? version : 0;
    }

    public static void Migrate(NpgsqlConnection db)
    {
        using (var table = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", db))
        {
            using var tx = db.BeginTransaction();
            using var locked = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({MigrationLock})", db, tx);
            locked.ExecuteNonQuery();
            table.Transaction = tx;
            table.ExecuteNonQuery();
            tx.Commit();
        }
        while (true)
        {
            using var tx = db.BeginTransaction();
            using (var locked = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({MigrationLock})", db, tx))
                locked.ExecuteNonQuery();
            var version = VersionOf(db);
            if (version > Latest)
                throw new InvalidDataException($"the store has schema version {version}; this program knows up to {Latest}");
            if (version == Latest) return;
            using (var step = new NpgsqlCommand(Steps[version], db, tx))
                step.ExecuteNonQuery();
            if (Fills.TryGetValue(version + 1, out var fill)) fill(db, tx);
            using (var mark = new NpgsqlCommand(version == 0 ? "INSERT INTO schema_version VALUES (1)" : "UPDATE schema_version SET version = @v", db, tx))
            {
                mark.Parameters.AddWithValue("v", version + 1);
                mark.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }
}
