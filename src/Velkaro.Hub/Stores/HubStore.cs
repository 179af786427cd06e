/*
 * Keeps user data, best scores and running totals in SQLite tables behind one connection that all
 * methods share. The constructor checks, opens, configures and migrates the file before it reads
 * the screen's uid. A posted score is merged into its team's row, then the band counters are
 * adjusted, and only then are its ranks read, all in one transaction. A board request first looks
 * for a running total and otherwise picks its rows from the scores and ranks just those. The SQL
 * for ranks comes from BoardSql and ScoreBands, while Leaderboard gives the replies their JSON
 * shape.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// Stored user data and leaderboards in one SQLite file. Every write is one transaction with a full sync,
/// so a method that returns has made its change durable. Only parameterised SQL. One thread at a time.
/// </summary>
internal sealed class HubStore : IHubStore
{
    public const string FileName = "hub.db";

    private static readonly string FriendsRank = BoardSql.FriendsRank("m.uid IN (SELECT value FROM json_each(r.uids))");

    private readonly SqliteConnection db;

    /// <summary>Opens the store after its check of itself; <see cref="HubStoreException"/> when it cannot be used.</summary>
    public HubStore(string directory)
    {
        // Runs before the connection exists and outside the try, so a failure here leaves nothing
        // to dispose.
        var path = StoreCheck.BeforeOpen(directory);
        // Without pooling, disposing the connection really closes the file instead of keeping the
        // handle for reuse.
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            // Set first, so that the statements after it wait up to 5 seconds for a lock held
            // elsewhere before they fail as busy.
            Execute("PRAGMA busy_timeout=5000");
            StoreCheck.AfterOpen(db, path);
            Execute("PRAGMA journal_mode=WAL");
            // With a write-ahead log, FULL syncs the log at each commit, which the durability
            // promise rests on. SQLite does not keep this setting in the file, so it has to be set
            // on every open.
            Execute("PRAGMA synchronous=FULL");
            // Must precede the screen uid, which is read from the meta table.
            StoreSchema.Migrate(db);
            ScreenUid = LoadOrCreateScreenUid();
        }
        catch (SqliteException e)
        {
            // A constructor that throws hands its caller no object to dispose, so the connection
            // has to be closed here.
            db.Dispose();
            throw StoreCheck.Explain(e, path);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public string ScreenUid { get; }

    public int SchemaVersion => StoreSchema.VersionOf(db);

    /// <summary>
    /// Inserts or overwrites the one row of this uid and key, so the last write wins; the value is
    /// kept as JSON text.
    /// </summary>
    public void StoreUserData(string uid, string key, JsonValue value)
    {
        using var tx = db.BeginTransaction();
        using var cmd = Command("""
            INSERT INTO user_data (uid, key, value, updated_at) VALUES ($uid, $key, $value, $now)
            ON CONFLICT (uid, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """, tx);
        cmd.Parameters.AddWithValue("$uid", uid);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$value", value.ToJson());
        cmd.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString("O"));
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>{uid: {key: value, …}} for every asked uid that has data.</summary>
    public JsonValue LoadUserData(IReadOnlyList<string> uids)
    {
        var reply = JsonValue.NewObject();
        using var cmd = Command("SELECT key, value FROM user_data WHERE uid = $uid ORDER BY key");
        var uidParameter = cmd.Parameters.Add("$uid", SqliteType.Text);
        // One command serves all uids with only its parameter changed, and the inner using closes
        // each reader before the next run. A uid without rows is left out of the reply rather than
        // given an empty object.
        foreach (var uid in uids.Distinct(StringComparer.Ordinal))
        {
            uidParameter.Value = uid;
            var record = JsonValue.NewObject();
            using (var rows = cmd.ExecuteReader())
                while (rows.Read())
                    record[rows.GetString(0)] = JsonValue.Parse(rows.GetString(1)) ?? JsonValue.Null;
            if (record.Count > 0) reply[uid] = record;
        }
        return reply;
    }

    /// <summary>
    /// Score, text, data and posting order change only for a strictly better score, while uids,
    /// nicknames and place always follow the latest post. With 50 stored, a post of 40 or 50 keeps
    /// the old score and its posting order, so a tie does not lose its position; a post of 70
    /// replaces all of them.
    /// </summary>
    public JsonValue PostScore(ScoreEntry posted)
    {
        using var tx = db.BeginTransaction();
        (double, HubLocation)? before = null;
        // Has to run before the upsert, which overwrites the score and place that the band
        // counters were last adjusted for. No row leaves before as null, meaning the team is new
        // to this board.
        using (var old = Command("SELECT score, city, region, country FROM scores WHERE level_name = @level AND level_version = @version AND team = @team", tx))
        {
            old.Parameters.AddWithValue("@level", posted.LevelName);
            old.Parameters.AddWithValue("@version", posted.LevelVersion);
            old.Parameters.AddWithValue("@team", posted.Team);
            using var rows = old.ExecuteReader();
            if (rows.Read()) before = (rows.GetDouble(0), new HubLocation(rows.GetString(1), rows.GetString(2), rows.GetString(3)));
        }
        // Inside DO UPDATE a bare column is the stored value and excluded holds the posted one.
        // The right-hand sides all see the row as it was, so the CASE tests still compare with the
        // old score although score is assigned above them.
        using (var keep = Command("""
            INSERT INTO scores (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
            VALUES (@level, @version, @team, @uids, @nicknames, @score, @text, @data, @city, @region, @country,
                    (SELECT COALESCE(MAX(post_order), 0) + 1 FROM scores))
            ON CONFLICT (level_name, level_version, team) DO UPDATE SET
              uids = excluded.uids, nicknames = excluded.nicknames,
              city = excluded.city, region = excluded.region, country = excluded.country,
              score = max(score, excluded.score),
              score_text = CASE WHEN excluded.score > score THEN excluded.score_text ELSE score_text END,
              data = CASE WHEN excluded.score > score THEN excluded.data ELSE data END,
              post_order = CASE WHEN excluded.score > score THEN excluded.post_order ELSE post_order END;
            INSERT OR IGNORE INTO score_members (level_name, level_version, uid, team)
              SELECT @level, @version, value, @team FROM json_each(@uids);
            """, tx))
        {
            var p = keep.Parameters;
            p.AddWithValue("@level", posted.LevelName);
            p.AddWithValue("@version", posted.LevelVersion);
            p.AddWithValue("@team", posted.Team);
            p.AddWithValue("@uids", JsonValue.ArrayOf(posted.Uids).ToJson());
            p.AddWithValue("@nicknames", JsonValue.ArrayOf(posted.Nicknames).ToJson());
            p.AddWithValue("@score", posted.Score);
            // The provider rejects a plain null as a parameter value, so absent text and data are
            // bound as DBNull.
            p.AddWithValue("@text", (object?)posted.ScoreText ?? DBNull.Value);
            p.AddWithValue("@data", (object?)posted.Data?.ToJson() ?? DBNull.Value);
            p.AddWithValue("@city", posted.Location.City);
            p.AddWithValue("@region", posted.Location.Region);
            p.AddWithValue("@country", posted.Location.Country);
            keep.ExecuteNonQuery();
        }
        // Read back rather than built from the post, because the kept score may be the older,
        // better one. The constant 1 in the query is the requested flag.
        BoardRow kept;
        using (var read = Command($"""
            SELECT {BoardSql.RowColumns}, {FriendsRank}, 1 FROM scores r
            WHERE r.level_name = @level AND r.level_version = @version AND r.team = @team
            """, tx))
        {
            read.Parameters.AddWithValue("@level", posted.LevelName);
            read.Parameters.AddWithValue("@version", posted.LevelVersion);
            read.Parameters.AddWithValue("@team", posted.Team);
            AddRankWishes(read, Leaderboard.RankNames);
            using var rows = read.ExecuteReader();
            // The upsert in this same transaction guarantees a row.
            rows.Read();
            kept = BoardSql.RowOf(rows, posted.LevelName, posted.LevelVersion, i => StringsOf(rows.GetString(i)));
        }
        // Uses the kept score, not the posted one, and comes before the ranks so that they are
        // read with this post already counted.
        CountBands(ScoreBands.ChangesOf(before, kept.Entry.Score, kept.Entry.Location), posted, tx);
        // EntriesOf is lazy; Single makes it run here, while the transaction is still open.
        var reply = EntriesOf([kept], Leaderboard.RankNames, tx).Single();
        tx.Commit();
        return reply;
    }

    /// <summary>
    /// Adding 5 to a total of 10 gives 15; a retry with the same id adds 0 and again returns 15.
    /// </summary>
    public JsonValue AddToTotal(TotalAdd add)
    {
        using var tx = db.BeginTransaction();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        int fresh;
        using (var seen = Command("INSERT INTO total_adds (id, added_at) VALUES ($id, $now) ON CONFLICT (id) DO NOTHING", tx))
        {
            seen.Parameters.AddWithValue("$id", add.Id.ToString("N"));
            seen.Parameters.AddWithValue("$now", now);
            // 1 when the id is new, 0 when the conflict clause skipped it.
            fresh = seen.ExecuteNonQuery();
        }
        // A retry only needs to be recognised within the retry window; a day is far beyond it.
        using (var prune = Command("DELETE FROM total_adds WHERE added_at < $before", tx))
        {
            // Pruning follows the insert, so an old id that is still stored is recognised before
            // it is removed.
            prune.Parameters.AddWithValue("$before", now - (long)TimeSpan.FromDays(1).TotalMilliseconds);
            prune.ExecuteNonQuery();
        }
        long total;
        using (var cmd = Command("""
            INSERT INTO totals (level_name, level_version, total, uid, nickname, city, region, country)
            VALUES ($level, $version, $amount, $uid, $nickname, $city, $region, $country)
            ON CONFLICT (level_name, level_version) DO UPDATE SET
              total = total + excluded.total, uid = excluded.uid, nickname = excluded.nickname,
              city = excluded.city, region = excluded.region, country = excluded.country
            RETURNING total
            """, tx))
        {
            cmd.Parameters.AddWithValue("$level", add.LevelName);
            cmd.Parameters.AddWithValue("$version", add.LevelVersion);
            // A retry still runs the statement with 0, because RETURNING is what supplies the
            // current total.
            cmd.Parameters.AddWithValue("$amount", fresh == 1 ? add.Amount : 0);
            cmd.Parameters.AddWithValue("$uid", add.Uid);
            cmd.Parameters.AddWithValue("$nickname", add.Nickname);
            cmd.Parameters.AddWithValue("$city", add.Location.City);
            cmd.Parameters.AddWithValue("$region", add.Location.Region);
            cmd.Parameters.AddWithValue("$country", add.Location.Country);
            total = (long)cmd.ExecuteScalar()!;
        }
        tx.Commit();
        var entry = new ScoreEntry(add.LevelName, add.LevelVersion, [add.Uid], [add.Nickname], total, null, null, add.Location, 0);
        // On a board of one entry nothing scores better, so each rank is 1.
        return Leaderboard.EntryJson([entry], 0, Leaderboard.RankNames, requested: true);
    }

    /// <summary>
    /// With top 3, total 5 and requested entries at positions 2, 7, 9 and 12, the chosen teams are
    /// 1, 2, 3, 7, 9 and 12. UNION drops the second mention of 2, and the last LIMIT cuts 12.
    /// </summary>
    public JsonValue LoadBoard(BoardRequest request)
    {
        if (ReadTotal(request.LevelName, request.LevelVersion) is { } running)
            return Leaderboard.Reply([running], request.Uids, request.Ranks, request.Total, request.Top);

        // SQLite takes a negative LIMIT as no limit, so a negative total must become 0, which
        // gives an empty reply.
        var total = Math.Max(0, request.Total);
        var rankNames = Leaderboard.RankNamesOf(request.Ranks);
        // The top entries, then the requested users' entries found through their membership, ranked.
        using var cmd = Command($"""
            WITH chosen AS (
              SELECT team FROM (SELECT team FROM scores
                                WHERE level_name = @level AND level_version = @version
                                ORDER BY score DESC, post_order LIMIT @top)
              UNION
              SELECT team FROM (SELECT DISTINCT s.team, s.score, s.post_order FROM score_members m
                                JOIN scores s ON s.level_name = m.level_name AND s.level_version = m.level_version AND s.team = m.team
                                WHERE m.level_name = @level AND m.level_version = @version AND m.uid IN (SELECT value FROM json_each(@uids))
                                ORDER BY s.score DESC, s.post_order LIMIT @total)
            )
            SELECT {BoardSql.RowColumns}, {FriendsRank},
                   EXISTS (SELECT 1 FROM json_each(r.uids) a WHERE a.value IN (SELECT value FROM json_each(@uids)))
            FROM scores r JOIN chosen c ON c.team = r.team
            WHERE r.level_name = @level AND r.level_version = @version
            ORDER BY r.score DESC, r.post_order LIMIT @total
            """);
        var p = cmd.Parameters;
        p.AddWithValue("@level", request.LevelName);
        p.AddWithValue("@version", request.LevelVersion);
        p.AddWithValue("@top", Math.Clamp(request.Top, 0, total));
        p.AddWithValue("@total", total);
        // No uids become an empty JSON array, which matches no member and flags no row as
        // requested.
        p.AddWithValue("@uids", JsonValue.ArrayOf((request.Uids ?? []).Distinct(StringComparer.Ordinal)).ToJson());
        AddRankWishes(cmd, rankNames);
        // The rows are collected and their reader closed before the place ranks are queried row by
        // row.
        var chosen = new List<BoardRow>();
        using (var rows = cmd.ExecuteReader())
            while (rows.Read()) chosen.Add(BoardSql.RowOf(rows, request.LevelName, request.LevelVersion, i => StringsOf(rows.GetString(i))));
        var reply = JsonValue.NewArray();
        foreach (var entry in EntriesOf(chosen, rankNames)) reply.Add(entry);
        return reply;
    }

    /// <summary>
    /// SqliteErrorCode is the primary code, so the extended variants of both errors match too.
    /// </summary>
    public bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 }; // busy, locked

    private ScoreEntry? ReadTotal(string levelName, string levelVersion)
    {
        using var cmd = Command("SELECT total, uid, nickname, city, region, country FROM totals WHERE level_name = $level AND level_version = $version");
        cmd.Parameters.AddWithValue("$level", levelName);
        cmd.Parameters.AddWithValue("$version", levelVersion);
        using var rows = cmd.ExecuteReader();
        if (!rows.Read()) return null;
        return new ScoreEntry(levelName, levelVersion, [rows.GetString(1)], [rows.GetString(2)], rows.GetInt64(0), null, null,
            new HubLocation(rows.GetString(3), rows.GetString(4), rows.GetString(5)), 0);
    }

    /// <summary>
    /// A counter without a row starts at the change's delta and an existing one moves by it: n = 4
    /// with a delta of -1 becomes 3. The caller's transaction keeps counters and scores in step.
    /// </summary>
    private void CountBands(List<ScoreBands.Change> changes, ScoreEntry board, SqliteTransaction tx)
    {
        using var count = Command("""
            INSERT INTO score_bands (level_name, level_version, scope, country, region, city, depth, band, n)
            VALUES (@level, @version, @scope, @country, @region, @city, @depth, @band, @delta)
            ON CONFLICT DO UPDATE SET n = n + excluded.n
            """, tx);
        var p = count.Parameters;
        p.AddWithValue("@level", board.LevelName);
        p.AddWithValue("@version", board.LevelVersion);
        var (scope, country, region, city, depth, band, delta) = (p.Add("@scope", SqliteType.Integer), p.Add("@country", SqliteType.Text),
            p.Add("@region", SqliteType.Text), p.Add("@city", SqliteType.Text), p.Add("@depth", SqliteType.Integer), p.Add("@band", SqliteType.Integer),
            p.Add("@delta", SqliteType.Integer));
        foreach (var change in changes)
        {
            (scope.Value, country.Value, region.Value, city.Value) = (change.Scope, change.Country, change.Region, change.City);
            (depth.Value, band.Value, delta.Value) = (change.Depth, change.Band, change.Delta);
            count.ExecuteNonQuery();
        }
    }

    /// <summary>The rows as the game reads them, their place ranks read by one statement prepared once.</summary>
    private IEnumerable<JsonValue> EntriesOf(IEnumerable<BoardRow> rows, IReadOnlyList<string> rankNames, SqliteTransaction? tx = null)
    {
        using var ranks = Command(ScoreBands.RankSelect, tx);
        foreach (var row in rows)
        {
            // The full parameter set is added again for each row, so the previous row's must go
            // first.
            ranks.Parameters.Clear();
            BoardSql.AddPlaceRankParameters((name, value) => ranks.Parameters.AddWithValue("@" + name, value), row.Entry, rankNames);
            using var read = ranks.ExecuteReader();
            read.Read();
            yield return BoardSql.EntryOf(row, read, rankNames);
        }
    }

    private static void AddRankWishes(SqliteCommand cmd, IReadOnlyList<string> rankNames)
    {
        foreach (var (name, wanted) in BoardSql.RankWishes(rankNames)) cmd.Parameters.AddWithValue("@" + name, wanted);
    }

    private static List<string> StringsOf(string jsonArray) =>
        (JsonValue.Parse(jsonArray)?.Items ?? []).Select(v => v.ValueText).ToList();

    /// <summary>
    /// Returning an existing uid disposes the transaction uncommitted, which loses nothing as
    /// nothing was written. Otherwise 16 random bytes become 32 lowercase hex digits, committed
    /// before they are used.
    /// </summary>
    private string LoadOrCreateScreenUid()
    {
        using var tx = db.BeginTransaction();
        using (var read = Command("SELECT value FROM meta WHERE key = 'screen_uid'", tx))
            if (read.ExecuteScalar() is string existing) return existing;
        var uid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using (var write = Command("INSERT INTO meta (key, value) VALUES ('screen_uid', $uid)", tx))
        {
            write.Parameters.AddWithValue("$uid", uid);
            write.ExecuteNonQuery();
        }
        tx.Commit();
        return uid;
    }

    /// <summary>
    /// While a transaction is open the provider refuses commands that do not carry it, so callers
    /// inside one must pass tx. The caller disposes the command.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => db.Dispose();
}
