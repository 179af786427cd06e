using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// Ranks and replies over the entries of one board. Every rank is 1 + the number of entries with a
/// strictly better score in the same table: "world" is the whole board, "country", "region" and "city"
/// the entries posted from the same place, "friends" the entries sharing a user with this one.
/// </summary>
public static class Leaderboard
{
    public static readonly IReadOnlyList<string> RankNames = ["world", "country", "region", "city", "friends"];

    /// <summary>Best first; equal scores keep the order of posting.</summary>
    public static List<ScoreEntry> Sorted(IEnumerable<ScoreEntry> board) =>
        board.OrderByDescending(e => e.Score).ThenBy(e => e.Order).ToList();

    /// <summary>
    /// The reply to a request: the <paramref name="top"/> best entries, then the requested users' other
    /// entries best first, at most <paramref name="total"/> in all, best first.
    /// </summary>
    public static JsonValue Reply(IReadOnlyList<ScoreEntry> sortedBoard, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top)
    {
        var requested = new HashSet<string>(uids ?? [], StringComparer.Ordinal);
        var rankNames = RankNamesOf(ranks);
        total = Math.Max(0, total);
        top = Math.Clamp(top, 0, total);

        var chosen = new List<int>();
        for (var i = 0; i < sortedBoard.Count && chosen.Count < top; i++) chosen.Add(i);
        for (var i = top; i < sortedBoard.Count && chosen.Count < total && requested.Count > 0; i++)
            if (IsRequested(sortedBoard[i], requested)) chosen.Add(i);

        var reply = JsonValue.NewArray();
        foreach (var i in chosen)
            reply.Add(EntryJson(sortedBoard, i, rankNames, IsRequested(sortedBoard[i], requested)));
        return reply;
    }

    /// <summary>The entry at <paramref name="index"/> of a sorted board as the game reads it.</summary>
    public static JsonValue EntryJson(IReadOnlyList<ScoreEntry> sortedBoard, int index, IReadOnlyList<string> rankNames, bool requested) =>
        EntryJson(sortedBoard[index], name => RankIn(sortedBoard, index, name), rankNames, requested);

    /// <summary>An entry whose ranks are already known (a store that ranks by itself).</summary>
    public static JsonValue EntryJson(ScoreEntry e, Func<string, int> rankOf, IReadOnlyList<string> rankNames, bool requested)
    {
        var json = JsonValue.NewObject();
        json["level_name"] = e.LevelName;
        json["level_version"] = e.LevelVersion;
        json["score"] = e.Score;
        if (e.ScoreText is not null) json["score_text"] = e.ScoreText;
        var ranks = JsonValue.NewObject();
        foreach (var name in rankNames) ranks[name] = rankOf(name);
        json["ranks"] = ranks;
        json["uids"] = JsonValue.ArrayOf(e.Uids);
        json["nicknames"] = JsonValue.ArrayOf(e.Nicknames);
        if (e.Location.City.Length > 0) json["location_city_name"] = e.Location.City;
        if (e.Location.Region.Length > 0) json["location_region_name"] = e.Location.Region;
        if (e.Location.Country.Length > 0) json["location_country_name"] = e.Location.Country;
        json["relationship"] = requested ? "requested" : "none";
        if (e.Data is not null) json["data"] = e.Data.Clone();
        return json;
    }

    /// <summary>The known rank tables a request asks for, in the asked order; none asked means all.</summary>
    public static IReadOnlyList<string> RankNamesOf(IReadOnlyList<string>? ranks) =>
        ranks is { Count: > 0 } ? ranks.Where(RankNames.Contains).Distinct().ToList() : RankNames;

    private static bool IsRequested(ScoreEntry e, HashSet<string> requested)
    {
        foreach (var uid in e.Uids)
            if (requested.Contains(uid)) return true;
        return false;
    }

    private static int RankIn(IReadOnlyList<ScoreEntry> board, int index, string table)
    {
        var me = board[index];
        var rank = 1;
        for (var i = 0; i < board.Count; i++)
        {
            var other = board[i];
            if (i == index || other.Score <= me.Score || !SameTable(table, me, other)) continue;
            rank++;
        }
        return rank;
    }

    private static bool SameTable(string table, ScoreEntry a, ScoreEntry b) => table switch
    {
        "country" => a.Location.Country == b.Location.Country,
        "region" => a.Location.Country == b.Location.Country && a.Location.Region == b.Location.Region,
        "city" => a.Location == b.Location,
        "friends" => a.Uids.Any(b.Uids.Contains),
        _ => true,
    };
}
