using Microsoft.Data.Sqlite;

namespace Velkaro.Hub;

/// <summary>
/// The store's tables by version. The file's version lives in PRAGMA user_version; opening applies every
/// later step in one transaction each. A file from a newer program is refused rather than guessed at.
/// </summary>
internal static class StoreSchema
{
    private static readonly string[] Steps =
    [
        // 1: user data per uid and key; leaderboards with one row per team and board.
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE user_data (
          uid TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, updated_at TEXT NOT NULL,
          PRIMARY KEY (uid, key));
        CREATE TABLE scores (
          level_name TEXT NOT NULL, level_version TEXT NOT NULL, team TEXT NOT NULL,
          uids TEXT NOT NULL, nicknames TEXT NOT NULL, score REAL NOT NULL, score_text TEXT, data TEXT,
          city TEXT NOT NULL, region TEXT NOT NULL, country TEXT NOT NULL, post_order INTEGER NOT NULL,
          PRIMARY KEY (level_name, level_version, team));
        CREATE INDEX scores_by_board ON scores (level_name, level_version, score DESC);
        """,
    ];

    public static int Latest => Steps.Length;

    public static int VersionOf(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public static void Migrate(SqliteConnection db)
    {
        var version = VersionOf(db);
        if (version > Latest)
            throw new InvalidDataException($"the hub's data file has schema version {version}; this program knows up to {Latest}");
        for (var step = version; step < Latest; step++)
        {
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = Steps[step] + $"\nPRAGMA user_version = {step + 1};";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }
}
