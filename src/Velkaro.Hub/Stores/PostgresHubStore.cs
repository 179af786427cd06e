using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;
using Velkaro.Platform;

namespace Velkaro.Hub;

/// <summary>
/// User data, leaderboards and running totals in a PostgreSQL database that several screens share. Ranks,
/// ties and the best entry per team are worked out by the server, each request in one round trip; adds to a
/// total are one atomic statement. Only parameterised SQL.
/// </summary>
internal sealed class PostgresHubStore : IHubStore
{
    // The columns every board row is read with, then its ranks; "r" is the row being ranked.
    private const string RowColumns = "r.team, r.uids, r.nicknames, r.score, r.score_text, r.data, r.city, r.region, r.country, r.post_order";

    private const string RankColumns = """
        CASE WHEN @want_world THEN 1 + (SELECT count(*) FROM scores o
          WHERE o.level_name = @level AND o.level_version = @version AND o.score > r.score) END,
        CASE WHEN @want_country THEN 1 + (SELECT count(*) FROM scores o
          WHERE o.level_name = @level AND o.level_version = @version AND o.country = r.country AND o.score > r.score) END,
        CASE WHEN @want_region THEN 1 + (SELECT count(*) FROM scores o
          WHERE o.level_name = @level AND o.level_version = @version AND o.country = r.country AND o.region = r.region AND o.score > r.score) END,
        CASE WHEN @want_city THEN 1 + (SELECT count(*) FROM scores o
          WHERE o.level_name = @level AND o.level_version = @version AND o.country = r.country AND o.region = r.region AND o.city = r.city AND o.score > r.score) END,
        CASE WHEN @want_friends THEN 1 + (SELECT count(DISTINCT o.team) FROM score_members m
          JOIN scores o ON o.level_name = m.level_name AND o.level_version = m.level_version AND o.team = m.team
          WHERE m.level_name = @level AND m.level_version = @version AND m.uid = ANY (r.uids) AND o.score > r.score) END
        """;

    private readonly NpgsqlDataSource source;

    public PostgresHubStore(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var db = source.OpenConnection();
            PostgresSchema.Migrate(db);
            SchemaVersion = PostgresSchema.VersionOf(db);
            ScreenUid = LoadOrCreateScreenUid(db);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public string ScreenUid { get; }

    public int SchemaVersion { get; }

    /// <summary>The connection string without its password, for logs and messages.</summary>
    public static string Describe(string connectionString)
    {
        var safe = new NpgsqlConnectionStringBuilder(connectionString) { Password = null };
        return safe.ConnectionString;
    }

    public void StoreUserData(string uid, string key, JsonValue value)
    {
        using var cmd = source.CreateCommand("""
            INSERT INTO user_data (uid, key, value, updated_at) VALUES (@uid, @key, @value, now())
            ON CONFLICT (uid, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """);
        cmd.Parameters.AddWithValue("uid", uid);
        cmd.Parameters.AddWithValue("key", key);
        cmd.Parameters.AddWithValue("value", value.ToJson());
        cmd.ExecuteNonQuery();
    }

    public JsonValue LoadUserData(IReadOnlyList<string> uids)
    {
        var reply = JsonValue.NewObject();
        // Users in the asked order and keys in byte order, as the SQLite store answers, whatever the server's collation.
        using var cmd = source.CreateCommand("SELECT uid, key, value FROM user_data WHERE uid = ANY (@uids) ORDER BY array_position(@uids, uid), key COLLATE \"C\"");
        cmd.Parameters.AddWithValue("uids", uids.Distinct(StringComparer.Ordinal).ToArray());
        using var rows = cmd.ExecuteReader();
        while (rows.Read())
        {
            var uid = rows.GetString(0);
            if (reply[uid] is not { } record) reply[uid] = record = JsonValue.NewObject();
            record[rows.GetString(1)] = JsonValue.Parse(rows.GetString(2)) ?? JsonValue.Null;
        }
        return reply;
    }

    public JsonValue PostScore(ScoreEntry posted)
    {
        // The ranks are counted in the statement's snapshot, which holds the team's old row at most: never a
        // better score than the one kept, so the team does not outrank itself.
        using var cmd = source.CreateCommand($"""
            WITH r AS (
              INSERT INTO scores AS s (level_name, level_version, team, uids, nicknames, score, score_text, data, city, region, country, post_order)
              VALUES (@level, @version, @team, @uids, @nicknames, @score, @text, @data, @city, @region, @country, nextval('score_order'))
              ON CONFLICT (level_name, level_version, team) DO UPDATE SET
                uids = excluded.uids, nicknames = excluded.nicknames,
                city = excluded.city, region = excluded.region, country = excluded.country,
                score = GREATEST(s.score, excluded.score),
                score_text = CASE WHEN excluded.score > s.score THEN excluded.score_text ELSE s.score_text END,
                data = CASE WHEN excluded.score > s.score THEN excluded.data ELSE s.data END,
                post_order = CASE WHEN excluded.score > s.score THEN excluded.post_order ELSE s.post_order END
              RETURNING *
            ), members AS (
              INSERT INTO score_members (level_name, level_version, uid, team)
              SELECT @level, @version, u, @team FROM unnest(@uids) AS u
              ON CONFLICT DO NOTHING
            )
            SELECT {RowColumns}, {RankColumns}, true FROM r
            """);
        var p = cmd.Parameters;
        p.AddWithValue("level", posted.LevelName);
        p.AddWithValue("version", posted.LevelVersion);
        p.AddWithValue("team", posted.Team);
        p.AddWithValue("uids", posted.Uids.ToArray());
        p.AddWithValue("nicknames", posted.Nicknames.ToArray());
        p.AddWithValue("score", posted.Score);
        p.Add(new NpgsqlParameter("text", NpgsqlDbType.Text) { Value = (object?)posted.ScoreText ?? DBNull.Value });
        p.Add(new NpgsqlParameter("data", NpgsqlDbType.Text) { Value = (object?)posted.Data?.ToJson() ?? DBNull.Value });
        p.AddWithValue("city", posted.Location.City);
        p.AddWithValue("region", posted.Location.Region);
        p.AddWithValue("country", posted.Location.Country);
        AddRankWishes(p, Leaderboard.RankNames);
        using var rows = cmd.ExecuteReader();
        rows.Read();
        return EntryOf(rows, posted.LevelName, posted.LevelVersion, Leaderboard.RankNames);
    }

    public JsonValue AddToTotal(TotalAdd add)
    {
        using var cmd = source.CreateCommand("""
            WITH fresh AS (
              INSERT INTO total_adds (id, added_at) VALUES (@id, now()) ON CONFLICT (id) DO NOTHING RETURNING id
            ), pruned AS (
              -- a retry only needs recognising within the retry window; a day is far beyond it
              DELETE FROM total_adds WHERE added_at < now() - interval '1 day'
            )
            INSERT INTO totals AS t (level_name, level_version, total, uid, nickname, city, region, country)
            VALUES (@level, @version, CASE WHEN EXISTS (SELECT 1 FROM fresh) THEN @amount ELSE 0 END, @uid, @nickname, @city, @region, @country)
            ON CONFLICT (level_name, level_version) DO UPDATE SET
              total = t.total + excluded.total, uid = excluded.uid, nickname = excluded.nickname,
              city = excluded.city, region = excluded.region, country = excluded.country
            RETURNING total
            """);
        var p = cmd.Parameters;
        p.AddWithValue("id", add.Id);
        p.AddWithValue("level", add.LevelName);
        p.AddWithValue("version", add.LevelVersion);
        p.AddWithValue("amount", add.Amount);
        p.AddWithValue("uid", add.Uid);
        p.AddWithValue("nickname", add.Nickname);
        p.AddWithValue("city", add.Location.City);
        p.AddWithValue("region", add.Location.Region);
        p.AddWithValue("country", add.Location.Country);
        var total = (long)cmd.ExecuteScalar()!;
        var entry = new ScoreEntry(add.LevelName, add.LevelVersion, [add.Uid], [add.Nickname], total, null, null, add.Location, 0);
        return Leaderboard.EntryJson([entry], 0, Leaderboard.RankNames, requested: true);
    }

    public JsonValue LoadBoard(BoardRequest request)
    {
        var total = Math.Max(0, request.Total);
        var top = Math.Clamp(request.Top, 0, total);
        var rankNames = Leaderboard.RankNamesOf(request.Ranks);
        var uids = (request.Uids ?? []).Distinct(StringComparer.Ordinal).ToArray();

        // A running total answers alone; otherwise the top entries, then the requested users' entries, ranked.
        using var batch = source.CreateBatch();
        var running = new NpgsqlBatchCommand("SELECT total, uid, nickname, city, region, country FROM totals WHERE level_name = @level AND level_version = @version");
        running.Parameters.AddWithValue("level", request.LevelName);
        running.Parameters.AddWithValue("version", request.LevelVersion);
        var board = new NpgsqlBatchCommand($"""
            WITH chosen AS (
              (SELECT team FROM scores
               WHERE level_name = @level AND level_version = @version
               ORDER BY score DESC, post_order LIMIT @top)
              UNION
              (SELECT s.team FROM scores s
               WHERE s.level_name = @level AND s.level_version = @version AND cardinality(@uids) > 0
                 AND EXISTS (SELECT 1 FROM score_members m
                             WHERE m.level_name = @level AND m.level_version = @version AND m.team = s.team AND m.uid = ANY (@uids))
               ORDER BY s.score DESC, s.post_order LIMIT @total)
            )
            SELECT {RowColumns}, {RankColumns}, r.uids && @uids
            FROM scores r JOIN chosen c ON c.team = r.team
            WHERE r.level_name = @level AND r.level_version = @version
            ORDER BY r.score DESC, r.post_order LIMIT @total
            """);
        var p = board.Parameters;
        p.AddWithValue("level", request.LevelName);
        p.AddWithValue("version", request.LevelVersion);
        p.AddWithValue("top", (long)top);
        p.AddWithValue("total", (long)total);
        p.AddWithValue("uids", uids);
        AddRankWishes(p, rankNames);
        batch.BatchCommands.Add(running);
        batch.BatchCommands.Add(board);

        using var rows = batch.ExecuteReader();
        if (rows.Read())
        {
            var entry = new ScoreEntry(request.LevelName, request.LevelVersion, [rows.GetString(1)], [rows.GetString(2)], rows.GetInt64(0), null, null,
                new HubLocation(rows.GetString(3), rows.GetString(4), rows.GetString(5)), 0);
            return Leaderboard.Reply([entry], request.Uids, request.Ranks, request.Total, request.Top);
        }
        rows.NextResult();
        var reply = JsonValue.NewArray();
        while (rows.Read()) reply.Add(EntryOf(rows, request.LevelName, request.LevelVersion, rankNames));
        return reply;
    }

    public bool IsTransient(Exception e) => e switch
    {
        // Shut down by an administrator, or not taking connections yet while it starts.
        PostgresException pg => pg.IsTransient || pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow,
        // No answer from the server at all: refused, reset, timed out.
        NpgsqlException => true,
        _ => false,
    };

    private static void AddRankWishes(NpgsqlParameterCollection p, IReadOnlyList<string> rankNames)
    {
        foreach (var name in Leaderboard.RankNames) p.AddWithValue("want_" + name, rankNames.Contains(name));
    }

    private static JsonValue EntryOf(NpgsqlDataReader rows, string levelName, string levelVersion, IReadOnlyList<string> rankNames)
    {
        var entry = new ScoreEntry(
            levelName,
            levelVersion,
            rows.GetFieldValue<string[]>(1),
            rows.GetFieldValue<string[]>(2),
            rows.GetDouble(3),
            rows.IsDBNull(4) ? null : rows.GetString(4),
            rows.IsDBNull(5) ? null : JsonValue.Parse(rows.GetString(5)),
            new HubLocation(rows.GetString(6), rows.GetString(7), rows.GetString(8)),
            rows.GetInt64(9));
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Leaderboard.RankNames.Count; i++)
            if (!rows.IsDBNull(10 + i)) ranks[Leaderboard.RankNames[i]] = (int)rows.GetInt64(10 + i);
        return Leaderboard.EntryJson(entry, name => ranks[name], rankNames, requested: rows.GetBoolean(15));
    }

    private static string LoadOrCreateScreenUid(NpgsqlConnection db)
    {
        using var cmd = new NpgsqlCommand("""
            INSERT INTO meta (key, value) VALUES ('screen_uid', @uid) ON CONFLICT (key) DO NOTHING;
            SELECT value FROM meta WHERE key = 'screen_uid';
            """, db);
        cmd.Parameters.AddWithValue("uid", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return (string)cmd.ExecuteScalar()!;
    }

    public void Dispose() => source.Dispose();
}
