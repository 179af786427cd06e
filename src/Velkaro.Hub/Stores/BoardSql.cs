using System.Data.Common;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The rank rules of <see cref="Leaderboard"/> as SQL, for the stores that count ranks in the database: every rank
/// is 1 + the entries of the same table with a strictly better score. "r" is the row being ranked; a rank is worked
/// out only when the request asks for it (@want_world and so on).
/// </summary>
internal static class BoardSql
{
    /// <summary>The columns a board row is read with, before its five ranks and its "requested" flag.</summary>
    public const string RowColumns = "r.team, r.uids, r.nicknames, r.score, r.score_text, r.data, r.city, r.region, r.country, r.post_order";

    /// <param name="sharesUser">SQL that is true when the member row m holds one of r's users.</param>
    public static string RankColumns(string sharesUser) => $"""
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
          WHERE m.level_name = @level AND m.level_version = @version AND {sharesUser} AND o.score > r.score) END
        """;

    /// <summary>The name of each @want_ parameter and whether the request asks for that rank table.</summary>
    public static IEnumerable<(string Name, bool Wanted)> RankWishes(IReadOnlyList<string> rankNames) =>
        Leaderboard.RankNames.Select(name => ("want_" + name, rankNames.Contains(name)));

    /// <summary>A row read with <see cref="RowColumns"/>, its ranks and its "requested" flag, as the game reads an entry.</summary>
    public static JsonValue EntryOf(DbDataReader rows, string levelName, string levelVersion, IReadOnlyList<string> rankNames, Func<int, IReadOnlyList<string>> stringsAt)
    {
        var entry = new ScoreEntry(
            levelName,
            levelVersion,
            stringsAt(1),
            stringsAt(2),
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
}
