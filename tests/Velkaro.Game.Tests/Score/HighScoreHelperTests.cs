/*
 * Pins down how score entries are ordered when ghosts are picked, and how they are grouped into
 * one table per rank name. Entry and Reply build the JSON that the helper reads, and UidsOf
 * reduces a result to its uids, so that an assertion compares both the choice and the order. The
 * last test passes a reply built by the hub's own Leaderboard through the same two calls.
 */
using Velkaro.Game.Characters;
using Velkaro.Hub.Stores;
using Velkaro.Platform.Core;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Score;

public class HighScoreHelperTests
{
    /// <summary>
    /// Each listed table gets rank 1, so entries differ by which tables they appear in and not by
    /// their place there. The country and city names are set even when those tables are not listed.
    /// </summary>
    private static JsonValue Entry(string uid, double score, string relationship = "none", params string[] rankNames)
    {
        var e = JsonValue.NewObject();
        e["level_name"] = "Velkaro";
        e["score"] = score;
        var ranks = JsonValue.NewObject();
        foreach (var name in rankNames) ranks[name] = 1;
        e["ranks"] = ranks;
        e["uids"] = JsonValue.ArrayOf([uid]);
        e["relationship"] = relationship;
        e["location_country_name"] = "Iceland";
        e["location_city_name"] = "Vik";
        return e;
    }

    private static JsonValue Reply(params JsonValue[] entries)
    {
        var reply = JsonValue.NewArray();
        foreach (var e in entries) reply.Add(e);
        return reply;
    }

    private static List<string> UidsOf(JsonValue picked) => picked.Items.Select(e => e["uids"]![0]!.ValueText).ToList();

    [Fact]
    public void Without_a_requested_entry_the_best_rank_tables_win_and_equals_keep_reply_order()
    {
        // The scores fall from a to d, so the expected result cannot come from the score. Entries
        // b and d are both in the friends table, which counts more than city or world alone; they
        // tie, and b stands earlier in the reply.
        var reply = Reply(
            Entry("a", 900, "none", "world"),
            Entry("b", 800, "none", "world", "friends"),
            Entry("c", 700, "none", "world", "city"),
            Entry("d", 600, "none", "world", "friends"));

        var picked = HighScoreHelper.SelectBestGhosts(reply, 2, 0.8f, 1.2f, new GameRandom(5));

        Assert.Equal(["b", "d"], UidsOf(picked));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_of_zero_or_less_takes_every_entry(int count)
    {
        // Entry b leads through its region table, while a and c tie and stay in reply order. All
        // three come back, so the count sets no limit here.
        var reply = Reply(Entry("a", 3, "none", "world"), Entry("b", 2, "none", "world", "region"), Entry("c", 1, "none", "world"));

        var picked = HighScoreHelper.SelectBestGhosts(reply, count, 0.8f, 1.2f, new GameRandom(1));

        Assert.Equal(["b", "a", "c"], UidsOf(picked));
    }

    [Fact]
    public void A_requested_entry_comes_first_then_scores_close_to_it()
    {
        // Requested: 1000. Band (800, 1200): "near" at 1100 gets +10 and beats "far" at 5000 despite its better tables.
        var reply = Reply(
            Entry("far", 5000, "none", "world", "friends"),
            Entry("near", 1100, "none", "world"),
            Entry("me", 1000, "requested", "world"));

        // The requested entry stands last in the reply, so its first place must come from the
        // selection. A count of 0 keeps all three and shows the full order.
        var picked = HighScoreHelper.SelectBestGhosts(reply, 0, 0.8f, 1.2f, new GameRandom(2));

        Assert.Equal(["me", "near", "far"], UidsOf(picked));
    }

    [Fact]
    public void Sort_score_breaks_ties_by_the_picked_code_unit_of_a_uid()
    {
        // An entry's preference grows with the weights of the tables it is in; world alone gives
        // the 1 used below.
        var preference = JsonValue.Parse("""{"world":1,"country":2,"region":3,"city":4,"friends":5,"similar_score":10,"requested":20}""")!;
        var entry = Entry("xA", 50, "none", "world");

        // myScore 100: 50 is outside (80, 120); p = 1; uid "xA", char index 33 mod 2 = 1 → 'A' (65).
        var key = HighScoreHelper.SortScore(entry, preference, 100, 0.8f, 1.2f, 7, 33);

        // The key is negative so that an ascending sort puts the highest preference first. Here it
        // is -(1 + 1/65), about -1.015; the fraction stays below 1 and cannot outweigh a whole
        // step of preference.
        Assert.Equal(-(1f + 1f / 'A'), key);
        // With -1 as the own score the uid fraction is left out, so entries of equal preference
        // get equal keys.
        Assert.Equal(-1f, HighScoreHelper.SortScore(entry, preference, -1, 0.8f, 1.2f, 7, 33));
    }

    [Fact]
    public void Tables_group_entries_by_rank_name_with_titles_from_the_first_entry()
    {
        // Tables appear in the order their names are first met: three from the first entry, then
        // city from the second. The first entry has the city name "Vik" but no city rank, so the
        // city title comes from the second entry.
        var first = Entry("a", 10, "none", "world", "country", "friends");
        var second = Entry("b", 5, "none", "world", "city");
        second["location_city_name"] = "Akureyri";

        var tables = HighScoreHelper.ConvertHighScoresToTables(Reply(first, second));

        Assert.Equal(["world", "country", "friends", "city"], tables.Keys);
        Assert.Equal("World", tables["world"]!["title"]!.ValueText);
        Assert.Equal("Iceland", tables["country"]!["title"]!.ValueText);
        Assert.Equal("Friends", tables["friends"]!["title"]!.ValueText);
        Assert.Equal("Akureyri", tables["city"]!["title"]!.ValueText);
        Assert.Equal(["a", "b"], UidsOf(tables["world"]!["highscores"]!));
        Assert.Equal(["b"], UidsOf(tables["city"]!["highscores"]!));
    }

    [Fact]
    public void Hub_replies_group_and_select_without_faults()
    {
        // The second team has no location, so grouping must cope with an entry that lacks one.
        var board = Leaderboard.Sorted([
            new ScoreEntry("Velkaro", "V0.8", ["u1", "u2"], ["A", "B"], 300, null, null, new HubLocation("Vik", "South", "Iceland"), 1),
            new ScoreEntry("Velkaro", "V0.8", ["u3"], ["C"], 200, null, null, HubLocation.None, 2),
        ]);
        var reply = Leaderboard.Reply(board, ["u3"], null, 50, 50);

        var tables = HighScoreHelper.ConvertHighScoresToTables(reply);
        // The requested team's 200 gives a band from 100 to 400, which holds the other team's 300.
        // The requested team still takes the only place, despite its lower score.
        var picked = HighScoreHelper.SelectBestGhosts(reply, 1, 0.5f, 2f, new GameRandom(3));

        Assert.Equal(2, tables["world"]!["highscores"]!.Count);
        Assert.Equal(["u3"], UidsOf(picked));
    }
}
