using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// One stored leaderboard entry: the best score of one team (a set of uids) on one board
/// (level name and version). <see cref="Order"/> breaks ties: the earlier post stands first.
/// </summary>
public sealed record ScoreEntry(
    string LevelName,
    string LevelVersion,
    IReadOnlyList<string> Uids,
    IReadOnlyList<string> Nicknames,
    double Score,
    string? ScoreText,
    JsonValue? Data,
    HubLocation Location,
    long Order)
{
    /// <summary>The team's identity: its distinct uids in ordinal order, so the same players in any order are one team.</summary>
    public string Team => TeamOf(Uids);

    /// <summary>A posted score as the board keeps it: 0.1f stays 0.1 rather than 0.10000000149011612.</summary>
    public static double ScoreOf(float score) =>
        double.Parse(score.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    public static string TeamOf(IEnumerable<string> uids) => string.Join(",", uids.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal));

    /// <summary>What a board keeps after a post: the better score, the latest names, data and location.</summary>
    public static ScoreEntry Keep(ScoreEntry? stored, ScoreEntry posted)
    {
        if (stored is null) return posted;
        var better = posted.Score > stored.Score;
        return posted with
        {
            Score = better ? posted.Score : stored.Score,
            ScoreText = better ? posted.ScoreText : stored.ScoreText,
            Data = better ? posted.Data : stored.Data,
            Order = better ? posted.Order : stored.Order,
        };
    }
}
