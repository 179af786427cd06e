using Velkaro.Platform;

namespace Velkaro.Hub.Tests;

public sealed class LeaderboardTests
{
    private static readonly HubLocation Here = new("Graz", "Styria", "Austria");

    [Fact]
    public async Task Posts_keep_the_best_score_per_team_and_boards_come_best_first_with_ranks()
    {
        await using var h = await HubHarness.StartAsync(s => s.Location = Here);
        await using var ann = await h.ConnectAsync(nickname: "Ann");
        await using var bob = await h.ConnectAsync(nickname: "Bob");
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);
        var a = h.Hub.UidOf(1)!;
        var b = h.Hub.UidOf(2)!;

        h.Hub.PostScore("Velkaro", "V0.8", 120, [a, b], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 300, [a], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 80, [b, a], null, null); // same team, worse: the 120 stays
        h.Hub.PostScore("Velkaro", "V0.9", 99.9f, [b], null, null);   // another version, another board
        h.PumpUntil(() => h.Posted.Count == 4);
        Assert.Equal("99.9", h.Posted[3]["score"]!.ToJson());

        var third = h.Posted[2];
        Assert.Equal("Velkaro", third["level_name"]!.ValueText);
        Assert.Equal(120, third["score"]!.AsInt);
        Assert.Equal(2, third["ranks"]!["world"]!.AsInt);
        Assert.Equal(["Bob", "Ann"], third["nicknames"]!.Items.Select(n => n.ValueText));
        Assert.Equal([b, a], third["uids"]!.Items.Select(n => n.ValueText));
        Assert.Equal("requested", third["relationship"]!.ValueText);
        Assert.Equal(1, h.Posted[0]["ranks"]!["world"]!.AsInt);

        h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
        h.PumpUntil(() => h.Boards.Count == 1);
        var board = h.Boards[0];
        Assert.Equal([300, 120], board.Items.Select(e => e["score"]!.AsInt));
        Assert.Equal([1, 2], board.Items.Select(e => e["ranks"]!["world"]!.AsInt));
        var top = board[0]!;
        Assert.Equal("Graz", top["location_city_name"]!.ValueText);
        Assert.Equal("Styria", top["location_region_name"]!.ValueText);
        Assert.Equal("Austria", top["location_country_name"]!.ValueText);
        Assert.Equal(["world", "country", "region", "city", "friends"], top["ranks"]!.Keys);
        Assert.Equal(2, board[1]!["ranks"]!["friends"]!.AsInt);
        Assert.Equal("none", top["relationship"]!.ValueText);
    }

    [Fact]
    public async Task Requested_users_are_marked_and_added_after_the_top()
    {
        await using var h = await HubHarness.StartAsync();
        for (var i = 1; i <= 10; i++) h.Hub.PostScore("Velkaro", "V0.8", i * 10, ["u" + i], null, null);
        h.PumpUntil(() => h.Posted.Count == 10);

        h.Hub.FetchLeaderboard("Velkaro", "V0.8", ["u1", "u9"], ["world"], 4, 3);
        h.PumpUntil(() => h.Boards.Count == 1);
        var board = h.Boards[0];
        Assert.Equal([100, 90, 80, 10], board.Items.Select(e => e["score"]!.AsInt));
        Assert.Equal([1, 2, 3, 10], board.Items.Select(e => e["ranks"]!["world"]!.AsInt));
        Assert.Equal(["none", "requested", "none", "requested"], board.Items.Select(e => e["relationship"]!.ValueText));
        Assert.Equal(["world"], board[0]!["ranks"]!.Keys);

        h.Hub.FetchLeaderboard("Nothing", "V0", null, null, 50, 50);
        h.PumpUntil(() => h.Boards.Count == 2);
        Assert.Equal("[]", h.Boards[1].ToJson());
    }

    [Fact]
    public async Task The_world_total_adds_as_a_64_bit_integer_and_survives_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-board-").FullName;
        try
        {
            await using (var h = await HubHarness.StartAsync(dataDirectory: data))
            {
                var screen = h.Hub.UidOf(0)!;
                Assert.True(PhoneToken.IsUid(screen));
                h.Hub.AddToTotal("WorldTotal", "OneVersion", 0, screen);
                h.Hub.AddToTotal("WorldTotal", "OneVersion", 16_777_216, screen);
                h.Hub.AddToTotal("WorldTotal", "OneVersion", 1, screen);
                h.Hub.AddToTotal("WorldTotal", "OneVersion", -5, screen);
                h.PumpUntil(() => h.Posted.Count == 3);
                Assert.Equal([0L, 16_777_216L, 16_777_217L], h.Posted.Select(e => e["score"]!.AsLong));
                Assert.Equal(["Screen"], h.Posted[2]["nicknames"]!.Items.Select(n => n.ValueText));
                Assert.Equal(1, h.Posted[2]["ranks"]!["world"]!.AsInt);
                Assert.Contains(h.LogLines, l => l.Contains("a negative amount (-5) for WorldTotal was not added"));
            }
            await using (var again = await HubHarness.StartAsync(dataDirectory: data))
            {
                again.Hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
                again.PumpUntil(() => again.Boards.Count == 1);
                Assert.Equal(16_777_217L, again.Boards[0][0]!["score"]!.AsLong);
                Assert.Single(again.Boards[0].Items);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Location_ranks_count_only_entries_from_the_same_place()
    {
        ScoreEntry At(double score, string uid, HubLocation where, long order) => new("L", "1", [uid], [uid], score, null, null, where, order);
        var graz = new HubLocation("Graz", "Styria", "Austria");
        var linz = new HubLocation("Linz", "Upper Austria", "Austria");
        var board = Leaderboard.Sorted([At(50, "a", graz, 1), At(90, "b", linz, 2), At(70, "c", graz, 3), At(90, "d", HubLocation.None, 4)]);

        var ranks = Enumerable.Range(0, board.Count).Select(i => Leaderboard.EntryJson(board, i, Leaderboard.RankNames, false)["ranks"]!).ToList();
        Assert.Equal(["b", "d", "c", "a"], board.Select(e => e.Uids[0]));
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
        h.PumpUntil(() => h.Boards.Count == 1);
        Assert.Empty(h.Posted);
        Assert.Contains(h.LogLines, l => l.Contains("without any user was not posted"));
    }
}
