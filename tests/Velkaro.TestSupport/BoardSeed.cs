using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velkaro.TestSupport;

/// <summary>
/// A board of millions loaded straight into a store's scores table, the rows made inside the database: entry i is
/// team "{i:D8}" of that one player, nicknamed "S", scoring (entries - 1 - i) / 10 (tens of equal scores), from city
/// "City{i % 20}", region "Region", country "Country", the (i + 1)th posted. Only the scores table is filled (no
/// members, no band counts), in the order of its indexes, so that loading appends to them. The store's tables must
/// exist: open the store once first.
/// </summary>
public static class BoardSeed
{
    public static double Score(int i, int entries) => (entries - 1 - i) / 10;

    public static string City(int i) => "City" + (i % 20);

    public static void IntoSqlite(string file, string level, string version, int entries)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            PRAGMA synchronous = OFF;
            BEGIN;
            WITH RECURSIVE i (n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM i WHERE n < $entries - 1)
            INSERT INTO scores (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
            SELECT $level, $version, printf('%08d', n), json_array(printf('%08d', n)), '["S"]',
                   CAST(($entries - 1 - n) / 10 AS REAL), NULL, NULL, 'City' || (n % 20), 'Region', 'Country', n + 1 FROM i;
            COMMIT;
            """;
        cmd.Parameters.AddWithValue("$level", level);
        cmd.Parameters.AddWithValue("$version", version);
        cmd.Parameters.AddWithValue("$entries", entries);
        cmd.CommandTimeout = 0;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Loads with the table's secondary indexes dropped and made again afterwards, which PostgreSQL does by sorting,
    /// far faster than growing five indexes row by row; the order sequence is moved past the loaded entries.
    /// </summary>
    public static void IntoPostgres(string connection, string level, string version, int entries)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        var indexes = new List<(string Name, string Definition)>();
        using (var read = new NpgsqlCommand("""
            SELECT i.indexname, i.indexdef FROM pg_indexes i
            WHERE i.schemaname = current_schema() AND i.tablename = 'scores'
              AND NOT EXISTS (SELECT 1 FROM pg_constraint c WHERE c.conrelid = 'scores'::regclass AND c.conname = i.indexname)
            """, db))
        using (var rows = read.ExecuteReader())
            while (rows.Read()) indexes.Add((rows.GetString(0), rows.GetString(1)));
        foreach (var (name, _) in indexes) Execute(db, $"DROP INDEX \"{name}\"");
        using (var load = new NpgsqlCommand("""
            SET synchronous_commit = off;
            INSERT INTO scores (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
            SELECT @level, @version, t, ARRAY[t], ARRAY['S'], (@entries - 1 - n) / 10, NULL, NULL, 'City' || (n % 20), 'Region', 'Country', n + 1
            FROM generate_series(0, @entries - 1) AS n, LATERAL (SELECT lpad(n::text, 8, '0') AS t) AS team;
            SELECT setval('score_order', @entries);
            """, db) { CommandTimeout = 0 })
        {
            load.Parameters.AddWithValue("level", level);
            load.Parameters.AddWithValue("version", version);
            load.Parameters.AddWithValue("entries", entries);
            load.ExecuteNonQuery();
        }
        Execute(db, "SET maintenance_work_mem = '512MB'");
        foreach (var (_, definition) in indexes) Execute(db, definition);
        Execute(db, "ANALYZE scores");
    }

    private static void Execute(NpgsqlConnection db, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, db) { CommandTimeout = 0 };
        cmd.ExecuteNonQuery();
    }
}
