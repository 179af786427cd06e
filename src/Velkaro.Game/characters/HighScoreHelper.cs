using Velkaro.Platform.Core;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Characters;

/// <summary>
/// Operations over a leaderboard reply: grouping its entries by rank table and choosing the entries
/// worth racing against. Entries missing a field count as having no preference and no tie-breaker.
/// </summary>
public static class HighScoreHelper
{
    private static readonly string[] PreferenceOrder = ["world", "country", "region", "city", "friends", "similar_score", "requested"];
    private static readonly int[] PreferenceValues = [1, 2, 3, 4, 5, 10, 20];

    /// <summary>{ rank name: { "title": …, "highscores": [entries in reply order] } }.</summary>
    public static JsonValue ConvertHighScoresToTables(JsonValue highscores)
    {
        var result = JsonValue.NewObject();
        foreach (var entry in highscores.Items)
        {
            var ranks = entry["ranks"];
            if (ranks is null) continue;
            foreach (var rankName in ranks.Keys)
            {
                var table = result[rankName];
                if (table is null)
                {
                    table = JsonValue.NewObject();
                    var title = TitleOf(rankName, entry);
                    if (title is not null) table["title"] = title;
                    result[rankName] = table;
                }
                var list = table["highscores"];
                if (list is null || !list.IsArray)
                {
                    list = JsonValue.NewArray();
                    table["highscores"] = list;
                }
                list.Add(entry);
            }
        }
        return result;
    }

    private static JsonValue? TitleOf(string rankName, JsonValue entry) => rankName switch
    {
        "friends" => "Friends",
        "world" => "World",
        "country" or "region" or "city" => entry["location_" + rankName + "_name"],
        _ => null,
    };

    /// <summary>Up to <paramref name="count"/> entries (all when 0 or less), most preferred first.</summary>
    public static JsonValue SelectBestGhosts(JsonValue highscores, int count, float minScoreFactor, float maxScoreFactor, GameRandom random)
    {
        var myScore = -1f;
        var working = new List<JsonValue>(highscores.Count);
        foreach (var entry in highscores.Items)
        {
            if (IsRequested(entry))
            {
                var s = ScoreOf(entry);
                if (myScore == -1f || myScore < s) myScore = s;
            }
            working.Add(entry);
        }

        var preference = JsonValue.NewObject();
        for (var i = 0; i < PreferenceOrder.Length; i++) preference[PreferenceOrder[i]] = PreferenceValues[i];

        var randomUID = (int)MathF.Floor(random.Value * 65536f);
        var randomUIDChar = (int)MathF.Floor(random.Value * 32f);

        // OrderBy is stable, so equal keys keep the reply's order.
        var sorted = working.OrderBy(e => SortScore(e, preference, myScore, minScoreFactor, maxScoreFactor, randomUID, randomUIDChar));
        var result = JsonValue.NewArray();
        foreach (var entry in sorted)
        {
            if (count > 0 && result.Count >= count) break;
            result.Add(entry);
        }
        return result;
    }

    /// <summary>The sort key of an entry: the more preferred, the smaller.</summary>
    public static float SortScore(JsonValue highscore, JsonValue preference, float myScore, float minScoreFactor, float maxScoreFactor, int randomUID, int randomUIDChar)
    {
        var p = 0f;
        var ranks = highscore["ranks"];
        if (ranks is not null)
            foreach (var rankName in ranks.Keys)
                p = MathF.Max(p, preference[rankName]?.AsFloat ?? 0f);

        if (myScore == -1f) return -p;

        var s = ScoreOf(highscore);
        if (s > myScore * minScoreFactor && s < myScore * maxScoreFactor) p += preference["similar_score"]?.AsFloat ?? 0f;
        if (IsRequested(highscore)) p += preference["requested"]?.AsFloat ?? 0f;

        return -(p + TieBreaker(highscore, randomUID, randomUIDChar));
    }

    /// <summary>1 / a code unit of one of the entry's uids, picked by the two random numbers; 0 without a uid.</summary>
    private static float TieBreaker(JsonValue highscore, int randomUID, int randomUIDChar)
    {
        var uids = highscore["uids"];
        if (uids is null || uids.Count == 0) return 0f;
        var u = uids[randomUID % uids.Count]!.ValueText;
        if (u.Length == 0) return 0f;
        return 1f / u[randomUIDChar % u.Length];
    }

    private static bool IsRequested(JsonValue entry) => entry["relationship"]?.ValueText == "requested";

    private static float ScoreOf(JsonValue entry) => entry["score"]?.AsFloat ?? 0f;
}
