using Microsoft.Data.Sqlite;

namespace Velkaro.Hub.Stores;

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
        // 2: running totals as 64-bit integers, added to once per add id. The world total was kept as the best
        // score of its board, so that best is the total so far.
        """
        CREATE TABLE totals (
          level_name TEXT NOT NULL, level_version TEXT NOT NULL, total INTEGER NOT NULL,
          uid TEXT NOT NULL, nickname TEXT NOT NULL, city TEXT NOT NULL, region TEXT NOT NULL, country TEXT NOT NULL,
          PRIMARY KEY (level_name, level_version));
        CREATE TABLE total_adds (id TEXT PRIMARY KEY, added_at INTEGER NOT NULL);
        CREATE INDEX total_adds_by_age ON total_adds (added_at);
        INSERT INTO totals (level_name, level_version, total, uid, nickname, city, region, country)
          SELECT level_name, level_version, CAST(score AS INTEGER), json_extract(uids, '$[0]'), json_extract(nicknames, '$[0]'), city, region, country
          FROM scores WHERE level_name = 'WorldTotal' AND level_version = 'OneVersion'
          ORDER BY score DESC, post_order LIMIT 1;
        DELETE FROM scores WHERE level_name = 'WorldTotal' AND level_version = 'OneVersion';
        """,
        // 3: ranks counted in SQL: each team's members (for the friends table), and the entries by score within
        // each place, so that every rank is one range of an index.
        """
        CREATE TABLE score_members (
          level_name TEXT NOT NULL, level_version TEXT NOT NULL, uid TEXT NOT NULL, team TEXT NOT NULL,
          PRIMARY KEY (level_name, level_version, uid, team)) WITHOUT ROWID;
        INSERT OR IGNORE INTO score_members (level_name, level_version, uid, team)
          SELECT s.level_name, s.level_version, u.value, s.team FROM scores s, json_each(s.uids) u;
        CREATE INDEX scores_by_country ON scores (level_name, level_version, country, score DESC);
        CREATE INDEX scores_by_region ON scores (level_name, level_version, country, region, score DESC);
        CREATE INDEX scores_by_city ON scores (level_name, level_version, country, region, city, score DESC);
        CREATE INDEX scores_by_rank ON scores (level_name, level_version, score DESC, post_order);
        DROP INDEX scores_by_board;
        """,
        // 4: the entries counted per score band, so that a rank costs the same on any size of board; the entries by
        // post order, so that numbering a post does not read them all.
        $"""
        CREATE TABLE {ScoreBands.Table} WITHOUT ROWID;
        {ScoreBands.CountAllSql(KeyFunction + "(score)")}
        CREATE INDEX scores_by_order ON scores (post_order);
        """,
    ];

    /// <summary>The SQL function that gives <see cref="ScoreBands.KeyOf"/> of a score, which SQLite cannot work out itself.</summary>
    private const string KeyFunction = "score_key";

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
        db.CreateFunction(KeyFunction, (double score) => ScoreBands.KeyOf(score), isDeterministic: true);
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
