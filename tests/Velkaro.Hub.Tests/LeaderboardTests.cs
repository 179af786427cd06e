/*
 * Checks how a sorted board is ranked by world, country, city and friends, and that a score posted
 * without users never reaches the game as posted. The first test works on entries in memory, the
 * second goes through a running hub and its pump.
 */
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;

namespace Velkaro.Hub.Tests;

public sealed class LeaderboardTests
{
    [Fact]
    public void Location_ranks_count_only_entries_from_the_same_place()
    {
        ScoreEntry At(double score, string uid, HubLocation where, long order) => new("L", "1", [uid], [uid], score, null, null, where, order);
        var graz = new HubLocation("Graz", "Styria", "Austria");
        var linz = new HubLocation("Linz", "Upper Austria", "Austria");
        var board = Leaderboard.Sorted([At(50, "a", graz, 1), At(90, "b", linz, 2), At(70, "c", graz, 3), At(90, "d", HubLocation.None, 4)]);

        var ranks = Enumerable.Range(0, board.Count).Select(i => Leaderboard.EntryJson(board, i, Leaderboard.RankNames, false)["ranks"]!).ToList();
        Assert.Equal(["b", "d", "c", "a"], board.Select(e => e.Uids[0]));
        // The scores 90, 90, 70, 50 rank 1, 1, 3, 4: a tie shares a rank and the next one skips.
        // By city, c is first and a second in Graz, while d, with no location, ranks 1.
        Assert.Equal([1, 1, 3, 4], ranks.Select(r => r["world"]!.AsInt));
        Assert.Equal([1, 1, 2, 3], ranks.Select(r => r["country"]!.AsInt));
        Assert.Equal([1, 1, 1, 2], ranks.Select(r => r["city"]!.AsInt));
        Assert.Equal([1, 1, 1, 1], ranks.Select(r => r["friends"]!.AsInt));
    }

    [Fact]
    public async Task A_score_without_users_is_refused_with_a_log_line()
    {
        await using var h = await HubHarness.StartAsync();
        h.Hub.PostScore("Velkaro", "V0.8", 5, [], null, null);
        h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
        // The board was asked for after the post, so waiting for it gives a posted result time to
        // show before its absence is checked.
        h.PumpUntil(() => h.Boards.Count == 1);
        Assert.Empty(h.Posted);
        Assert.Contains(h.LogLines, l => l.Contains("without any user was not posted"));
    }
}
