/*
 * Keeps per-user JSON values, score boards and running totals in PostgreSQL through one data
 * source, which the constructor opens and Dispose releases. The constructor migrates the schema
 * before anything else reads it. PostScore works in one transaction: it locks the team, reads its
 * old row, upserts the new one, moves the band counts by the difference and then ranks the kept
 * entry from those counts. LoadBoard answers from a running total if the board has one, and
 * otherwise picks its rows first and ranks them in a second query. Place ranks rely on score_bands
 * matching scores, so a write that alters a score or place has to move the counts in the same
 * transaction.
 */
using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// User data, leaderboards and running totals in a PostgreSQL database that several screens share. Ranks,
/// ties and the best entry per team are worked out by the server, each request in one round trip; adds to a
/// total are one atomic statement. Only parameterised SQL.
/// </summary>
internal sealed class PostgresHubStore : IHubStore
{
    /// <summary>
    /// The condition ties members to the row being ranked through the alias r, so a query that
    /// embeds this text has to call its score row r, as PostScore and LoadBoard do.
    /// </summary>
    private static readonly string FriendsRank = BoardSql.FriendsRank("m.uid = ANY (r.uids)");

    /// <summary>
    /// Owned by this store. Methods take a connection or command from it per call and share no open
    /// connection, so one call's reader or transaction cannot get in another's way.
    /// </summary>
    private readonly NpgsqlDataSource source;

    public PostgresHubStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // A rank count looks costly to the planner but is one short index range: compiling the query would take
        // far longer than running it.
        builder.ConnectionStringBuilder.Options = (builder.ConnectionStringBuilder.Options + " -c jit=off").Trim();
        source = builder.Build();
        try
        {
            using var db = source.OpenConnection();
            PostgresSchema.Migrate(db);
            SchemaVersion = PostgresSchema.VersionOf(db);
            // Has to follow Migrate, because the meta table it writes to is created by the first
            // schema step.
            ScreenUid = LoadOrCreateScreenUid(db);
        }
        catch
        {
            // When a constructor throws, the caller gets no object to dispose, so the data source
            // has to be released here before the exception goes on.
            source.Dispose();
            throw;
        }
    }

    public string ScreenUid { get; }

    public int SchemaVersion { get; }

    /// <summary>The connection string without its password, for logs and messages.</summary>
    public static string Describe(string connectionString)
    {
        // Setting the password to null drops that keyword from the rebuilt string; host, database
        // and user name remain in it.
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
        // A uid asked for twice is sent once. An empty list matches no row, and the reply is then
        // an empty object.
        cmd.Parameters.AddWithValue("uids", uids.Distinct(StringComparer.Ordinal).ToArray());
        using var rows = cmd.ExecuteReader();
        while (rows.Read())
        {
            var uid = rows.GetString(0);
            // A user's record is created at the first row that names it, so a uid without stored
            // data is absent from the reply rather than present and empty.
            if (reply[uid] is not { } record) reply[uid] = record = JsonValue.NewObject();
            // A text that parses to no value still yields its key, with a JSON null.
            record[rows.GetString(1)] = JsonValue.Parse(rows.GetString(2)) ?? JsonValue.Null;
        }
        return reply;
    }

    public JsonValue PostScore(ScoreEntry posted)
    {
        using var db = source.OpenConnection();
        using var tx = db.BeginTransaction();
        // One post of a team at a time, so that the counts move from the row it replaces; unrelated teams whose
        // keys share a hash merely wait for each other.
        (double, HubLocation)? before = null;
        // Lock and read share one round trip but stay two statements: under read committed the
        // SELECT takes its snapshot once the lock is granted, so it sees what the previous holder
        // committed. The chr(1) separators keep level "ab", version "c" from giving the same text
        // as level "a", version "bc".
        using (var old = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(hashtextextended(@level || chr(1) || @version || chr(1) || @team, 0));
            SELECT score, city, region, country FROM scores WHERE level_name = @level AND level_version = @version AND team = @team;
            """, db, tx))
        {
            old.Parameters.AddWithValue("level", posted.LevelName);
            old.Parameters.AddWithValue("version", posted.LevelVersion);
            old.Parameters.AddWithValue("team", posted.Team);
            using var rows = old.ExecuteReader();
            // The first result set belongs to the lock call and holds nothing of use. If the
            // second has no row, before stays null and the post counts as a new entry.
            rows.NextResult();
            if (rows.Read()) before = (rows.GetDouble(0), new HubLocation(rows.GetString(1), rows.GetString(2), rows.GetString(3)));
        }
        // The friends rank is counted in the statement's snapshot, which holds the team's old row at most: never a
        // better score than the one kept, so the team does not outrank itself.
        BoardRow kept;
        // Names and place always come from the new post, while score, text, data and post order
        // change only for a strictly better score: a second post of 50 over a stored 50 keeps its
        // old place among ties. RETURNING gives the row as kept, not as posted. The members part
        // runs although nothing selects from it, and its DO NOTHING also absorbs a uid listed
        // twice. The closing true fills the column where LoadBoard tells whether a requested user
        // is in the row.
        using (var cmd = new NpgsqlCommand($"""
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
            SELECT {BoardSql.RowColumns}, {FriendsRank}, true FROM r
            """, db, tx))
        {
            var p = cmd.Parameters;
            p.AddWithValue("level", posted.LevelName);
            p.AddWithValue("version", posted.LevelVersion);
            p.AddWithValue("team", posted.Team);
            p.AddWithValue("uids", posted.Uids.ToArray());
            p.AddWithValue("nicknames", posted.Nicknames.ToArray());
            p.AddWithValue("score", posted.Score);
            // The type is spelled out because a null value gives the driver nothing to infer it
            // from.
            p.Add(new NpgsqlParameter("text", NpgsqlDbType.Text) { Value = (object?)posted.ScoreText ?? DBNull.Value });
            p.Add(new NpgsqlParameter("data", NpgsqlDbType.Text) { Value = (object?)posted.Data?.ToJson() ?? DBNull.Value });
            p.AddWithValue("city", posted.Location.City);
            p.AddWithValue("region", posted.Location.Region);
            p.AddWithValue("country", posted.Location.Country);
            AddRankWishes(p, Leaderboard.RankNames);
            using var rows = cmd.ExecuteReader();
            // One row is certain here, since the upsert either inserts or updates without a
            // condition.
            rows.Read();
            kept = BoardSql.RowOf(rows, posted.LevelName, posted.LevelVersion, rows.GetFieldValue<string[]>);
        }
        using var batch = new NpgsqlBatch(db, tx);
        // The counts move to the kept score and the new place, not to the posted score. If a team
        // holding 50 posts 40 from another city of the same region, the world, country and region
        // changes cancel out, and 50 moves between the two cities: five depths each, ten changes.
        // An unchanged score and place give empty arrays, and nothing is written. This command
        // must stand before PlaceRanks, which reads the counts it leaves.
        batch.BatchCommands.Add(CountBands(ScoreBands.ChangesOf(before, kept.Entry.Score, kept.Entry.Location), posted));
        batch.BatchCommands.Add(PlaceRanks([kept.Entry], Leaderboard.RankNames));
        batch.Prepare();
        JsonValue reply;
        using (var ranks = batch.ExecuteReader())
        {
            // The INSERT of the counts returns no result set, so the reader already stands on the
            // ranks.
            ranks.Read();
            reply = BoardSql.EntryOf(kept, ranks, Leaderboard.RankNames);
        }
        // The reader has to be closed by now, as the connection runs one command at a time. An
        // exception before this point disposes the transaction uncommitted, which rolls back the
        // entry and its counts together.
        tx.Commit();
        return reply;
    }

    /// <summary>The changes to the band counts as one statement; the changes come sorted, so writers lock the bands in one order.</summary>
    private static NpgsqlBatchCommand CountBands(List<ScoreBands.Change> changes, ScoreEntry board)
    {
        // The arrays run in parallel, one element per change, and unnest turns them back into
        // rows. ChangesOf merges changes by band, which this statement depends on: ON CONFLICT DO
        // UPDATE fails if one statement hits the same row twice. A delta of -1 lowers the count,
        // and a row that reaches 0 stays and adds nothing to a sum.
        var count = new NpgsqlBatchCommand("""
            INSERT INTO score_bands AS b (level_name, level_version, scope, country, region, city, depth, band, n)
            SELECT @level, @version, c.scope, c.country, c.region, c.city, c.depth, c.band, c.n FROM unnest(@scope, @country, @region, @city, @depth, @band, @delta) WITH ORDINALITY
              AS c (scope, country, region, city, depth, band, n, i) ORDER BY c.i
            ON CONFLICT (level_name, level_version, scope, country, region, city, depth, band) DO UPDATE SET n = b.n + excluded.n
            """);
        var p = count.Parameters;
        p.AddWithValue("level", board.LevelName);
        p.AddWithValue("version", board.LevelVersion);
        p.AddWithValue("scope", changes.Select(c => c.Scope).ToArray());
        p.AddWithValue("country", changes.Select(c => c.Country).ToArray());
        p.AddWithValue("region", changes.Select(c => c.Region).ToArray());
        p.AddWithValue("city", changes.Select(c => c.City).ToArray());
        p.AddWithValue("depth", changes.Select(c => c.Depth).ToArray());
        p.AddWithValue("band", changes.Select(c => c.Band).ToArray());
        p.AddWithValue("delta", changes.Select(c => c.Delta).ToArray());
        return count;
    }

    /// <summary>The place ranks of several entries in one statement, a row each in their order, their values given as arrays.</summary>
    private static readonly string PlaceRanksSql = $"""
        SELECT {ScoreBands.RankColumns(name => "e." + name)}
        FROM unnest({string.Join(", ", ScoreBands.EntryValueNames.Select(name => "@" + name))}) WITH ORDINALITY
          AS e ({string.Join(", ", ScoreBands.EntryValueNames)}, i)
        ORDER BY e.i
        """;

    private static NpgsqlBatchCommand PlaceRanks(List<ScoreEntry> entries, IReadOnlyList<string> rankNames)
    {
        // The list must not be empty and its entries must share one board, because level and
        // version are taken from the first entry alone.
        var ranks = new NpgsqlBatchCommand(PlaceRanksSql);
        var p = ranks.Parameters;
        p.AddWithValue("level", entries[0].LevelName);
        p.AddWithValue("version", entries[0].LevelVersion);
        AddRankWishes(p, rankNames);
        var values = entries.Select(ScoreBands.EntryValues).ToList();
        for (var i = 0; i < ScoreBands.EntryValueNames.Length; i++)
        {
            var column = values.Select(v => v[i]);
            // The first entry's value decides the element type of the whole column, since the
            // driver needs a typed array and not an object[]. The lazy column reads i, so it has
            // to be turned into an array within this pass of the loop.
            p.AddWithValue(ScoreBands.EntryValueNames[i], values[0][i] switch
            {
                double => column.Cast<double>().ToArray(),
                long => column.Cast<long>().ToArray(),
                _ => (object)column.Cast<string>().ToArray(),
            });
        }
        return ranks;
    }

    public JsonValue AddToTotal(TotalAdd add)
    {
        // The fresh part returns a row only for an id not seen before, which makes a retry
        // harmless to the sum: a total of 10 plus 5 gives 15, and the same id sent again adds 0
        // and still answers 15. The retry does rewrite the name and place. The pruned part runs
        // although nothing refers to it.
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
        // The total is presented as the score of a one-entry board held by whoever added last;
        // with no other entry to tie with, its order can be 0.
        var entry = new ScoreEntry(add.LevelName, add.LevelVersion, [add.Uid], [add.Nickname], total, null, null, add.Location, 0);
        return Leaderboard.EntryJson([entry], 0, Leaderboard.RankNames, requested: true);
    }

    public JsonValue LoadBoard(BoardRequest request)
    {
        // Negative totals count as 0, and this comes first because Math.Clamp throws if its upper
        // bound lies below its lower one. Total 10 with Top 25 gives a top of 10.
        var total = Math.Max(0, request.Total);
        var top = Math.Clamp(request.Top, 0, total);
        var rankNames = Leaderboard.RankNamesOf(request.Ranks);
        // Without uids the array is empty, so the query finds no requested rows and flags none.
        var uids = (request.Uids ?? []).Distinct(StringComparer.Ordinal).ToArray();

        // A running total answers alone; otherwise the top entries, then the requested users' entries, ranked.
        using var batch = source.CreateBatch();
        var running = new NpgsqlBatchCommand("SELECT total, uid, nickname, city, region, country FROM totals WHERE level_name = @level AND level_version = @version");
        running.Parameters.AddWithValue("level", request.LevelName);
        running.Parameters.AddWithValue("version", request.LevelVersion);
        // UNION drops a team that is both in the top and requested, and DISTINCT one that holds
        // several requested uids. The last LIMIT cuts from the bottom: with Total 10, Top 8 and
        // five requested teams below the top, the reply has the 8 and the best 2 of the five.
        var board = new NpgsqlBatchCommand($"""
            WITH chosen AS (
              (SELECT team FROM scores
               WHERE level_name = @level AND level_version = @version
               ORDER BY score DESC, post_order LIMIT @top)
              UNION
              (SELECT team FROM (SELECT DISTINCT s.team, s.score, s.post_order FROM score_members m
                                 JOIN scores s ON s.level_name = m.level_name AND s.level_version = m.level_version AND s.team = m.team
                                 WHERE m.level_name = @level AND m.level_version = @version AND m.uid = ANY (@uids)
                                 ORDER BY s.score DESC, s.post_order LIMIT @total) AS requested)
            )
            SELECT {BoardSql.RowColumns}, {FriendsRank}, r.uids && @uids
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
        var chosen = new List<BoardRow>();
        while (rows.Read()) chosen.Add(BoardSql.RowOf(rows, request.LevelName, request.LevelVersion, rows.GetFieldValue<string[]>));
        // Gives this connection back before the next one is opened, so that a request does not
        // hold two at once.
        rows.Close();
        var reply = JsonValue.NewArray();
        // Must come before PlaceRanks, which reads the first entry of its list.
        if (chosen.Count == 0) return reply;
        // Every chosen row's place ranks in one statement, which the connection prepares once: planning it costs more
        // than running it.
        using var db = source.OpenConnection();
        using var ranked = new NpgsqlBatch(db) { BatchCommands = { PlaceRanks(chosen.ConvertAll(row => row.Entry), rankNames) } };
        ranked.Prepare();
        using var ranks = ranked.ExecuteReader();
        foreach (var row in chosen)
        {
            // Rank rows carry no team; they match the chosen rows by position alone, which the
            // ORDER BY in PlaceRanksSql guarantees.
            ranks.Read();
            reply.Add(BoardSql.EntryOf(row, ranks, rankNames));
        }
        return reply;
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm has to stand first. Otherwise an
    /// error the server reports, such as a violated constraint, would count as transient and not
    /// just a lost connection.
    /// </summary>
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
        foreach (var (name, wanted) in BoardSql.RankWishes(rankNames)) p.AddWithValue(name, wanted);
    }

    private static string LoadOrCreateScreenUid(NpgsqlConnection db)
    {
        // When two screens start at once, the first insert wins and the other does nothing; both
        // then read the stored value, so screens on one database share one uid.
        using var cmd = new NpgsqlCommand("""
            INSERT INTO meta (key, value) VALUES ('screen_uid', @uid) ON CONFLICT (key) DO NOTHING;
            SELECT value FROM meta WHERE key = 'screen_uid';
            """, db);
        // Sixteen random bytes make 32 hex digits. They are drawn at each start and dropped if a
        // uid is already stored.
        cmd.Parameters.AddWithValue("uid", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return (string)cmd.ExecuteScalar()!;
    }

    public void Dispose() => source.Dispose();
}
