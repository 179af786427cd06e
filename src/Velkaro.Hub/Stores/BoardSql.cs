using System.Data.Common;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The rank rules of <see cref="Leaderboard"/> as SQL, for the stores that count ranks in the database: every rank
/// is 1 + the entries of the same table with a strictly better score. The place ranks come from
/// <see cref="ScoreBands"/>; the friends rank is counted here, "r" being the row ranked, when @want_friends asks.
/// </summary>
internal static class BoardSql
{
    /// <summary>The columns a board row is read with, before its friends rank and its "requested" flag.</summary>
    public const string RowColumns = "r.team, r.uids, r.nicknames, r.score, r.score_text, r.data, r.city, r.region, r.country, r.post_order";

    /// <summary>
    /// The friends rank, counted from the members of r's users and never from the entries above r, which on a large
    /// board are millions; written so that a store without statistics on its tables cannot plan it the other way round.
    /// </summary>
    /// <param name="sharesUser">SQL that is true when the member row m holds one of r's users.</param>
    public static string FriendsRank(string sharesUser) => $"""
        CASE WHEN @want_friends THEN 1 + (SELECT count(DISTINCT m.team) FROM score_members m
          WHERE m.level_name = @level AND m.level_version = @version AND {sharesUser}
            AND EXISTS (SELECT 1 FROM scores o
                        WHERE o.level_name = m.level_name AND o.level_version = m.level_version AND o.team = m.team AND o.score > r.score)) END
        """;

    /// <summary>The name of each @want_ parameter and whether the request asks for that rank table.</summary>
    public static IEnumerable<(string Name, bool Wanted)> RankWishes(IReadOnlyList<string> rankNames) =>
        Leaderboard.RankNames.Select(name => ("want_" + name, rankNames.Contains(name)));

    /// <summary>A row read with <see cref="RowColumns"/>, its friends rank and its "requested" flag.</summary>
    public static BoardRow RowOf(DbDataReader rows, string levelName, string levelVersion, Func<int, IReadOnlyList<string>> stringsAt) => new(
        new ScoreEntry(
            levelName,
            levelVersion,
            stringsAt(1),
            stringsAt(2),
            rows.GetDouble(3),
            rows.IsDBNull(4) ? null : rows.GetString(4),
            rows.IsDBNull(5) ? null : JsonValue.Parse(rows.GetString(5)),
            new HubLocation(rows.GetString(6), rows.GetString(7), rows.GetString(8)),
            rows.GetInt64(9)),
        rows.IsDBNull(10) ? 0 : (int)rows.GetInt64(10),
        rows.GetBoolean(11));

    /// <summary>Adds the parameters of <see cref="ScoreBands.RankSelect"/> for one entry.</summary>
    public static void AddPlaceRankParameters(Action<string, object> add, ScoreEntry entry, IReadOnlyList<string> rankNames)
    {
        add("level", entry.LevelName);
        add("version", entry.LevelVersion);
        foreach (var (name, wanted) in RankWishes(rankNames)) add(name, wanted);
        foreach (var (name, value) in ScoreBands.EntryValueNames.Zip(ScoreBands.EntryValues(entry))) add(name, value);
    }

    /// <summary>A row and its place ranks (read from a <see cref="ScoreBands.RankSelect"/>) as the game reads an entry.</summary>
    public static JsonValue EntryOf(BoardRow row, DbDataReader placeRanks, IReadOnlyList<string> rankNames)
    {
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal) { ["friends"] = row.FriendsRank };
        for (var i = 0; i < ScoreBands.Scopes.Length; i++)
            if (!placeRanks.IsDBNull(i)) ranks[ScoreBands.Scopes[i]] = (int)placeRanks.GetInt64(i);
        return Leaderboard.EntryJson(row.Entry, name => ranks[name], rankNames, row.Requested);
    }
}

/// <summary>A board row as read, before its place ranks.</summary>
internal sealed record BoardRow(ScoreEntry Entry, int FriendsRank, bool Requested);
