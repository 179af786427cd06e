using Npgsql;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The PostgreSQL store's tables by version. The version lives in the table schema_version; opening applies every
/// later step, one transaction each, under a lock so that screens starting together migrate once. A database of a
/// newer program is refused rather than guessed at.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Screens exclude each other only while they use the same value, so a change would let a
    /// program with the old number migrate at the same time.
    /// </summary>
    private const long MigrationLock = 0x56454C4B41524F; // any number the screens agree on

    /// <summary>The IEEE bits of the column score, -0 made 0 by the addition.</summary>
    private const string BitsOfScore = "('x' || encode(float8send(score + 0), 'hex'))::bit(64)::bigint";

    /// <summary><see cref="ScoreBands.KeyOf"/> of the column score: its bits, negatives turned round.</summary>
    private const string KeyOfScore = $"{BitsOfScore} # (({BitsOfScore} >> 63) & 9223372036854775807)";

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
        // 2: the entries counted per score band, so that a rank costs the same on any size of board. The count of a
        // board of millions groups in memory rather than on disk.
        $"""
        CREATE TABLE {ScoreBands.Table};
        SET LOCAL work_mem = '256MB';
        {ScoreBands.CountAllSql(KeyOfScore)}
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>
    /// An empty table counts as version 0. The table itself must exist or the query fails, so
    /// Migrate has to run first.
    /// </summary>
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
            // A step may count millions of entries: it takes what it takes.
            using (var step = new NpgsqlCommand(Steps[version], db, tx) { CommandTimeout = 0 })
                step.ExecuteNonQuery();
            using (var mark = new NpgsqlCommand(version == 0 ? "INSERT INTO schema_version VALUES (1)" : "UPDATE schema_version SET version = @v", db, tx))
            {
                mark.Parameters.AddWithValue("v", version + 1);
                mark.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }
}
