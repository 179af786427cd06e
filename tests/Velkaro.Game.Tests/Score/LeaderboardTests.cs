using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Score;

public class LeaderboardTests
{
    /// <summary>A lobby whose "Velkaro" board holds one earlier team per score (nicknamed "Player"), with ANA (the master) and BO joined, in a round with the team score.</summary>
    private static ScoreWorld RoundWithScore(int teamScore, params int[] otherTeams)
    {
        var hub = ScoreWorld.HubWithHistory(h =>
        {
            for (var i = 0; i < otherTeams.Length; i++)
                h.PostScore(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, otherTeams[i], ["other" + i], null, null);
        });
        var world = ScoreWorld.Create(hub);
        world.Join("ANA", "uid-ana");
        world.Join("BO", "uid-bo");
        world.Logic.ResetScore();
        world.Logic.IncreaseScore(teamScore);
        return world;
    }

    private static int[] Descending(int count, int best, int step) => Enumerable.Range(0, count).Select(i => best - i * step).ToArray();

    [Fact]
    public void A_team_ranked_third_moves_to_row_two_and_the_second_board_fills_the_rest()
    {
        var world = RoundWithScore(850, Descending(10, 1000, 100));

        world.EndRound(zombiesKilled: 12);
        world.Frames(3);

        Assert.Equal(2, world.Logic.cellForCurrentScore);
        Assert.Equal("3|ANA and BO|850", world.RowText(2));
        Assert.True(world.RowHighlighted(2));
        string[] others = ["1|Player|1000", "2|Player|900", "", "4|Player|800", "5|Player|700", "6|Player|600", "7|Player|500", "8|Player|400", "9|Player|300"];
        for (var i = 0; i < 9; i++)
        {
            Assert.True(world.RowShown(i), "row " + i + " shown");
            if (i == 2) continue;
            Assert.Equal(others[i], world.RowText(i));
            Assert.False(world.RowHighlighted(i), "row " + i + " not highlighted");
        }
        Assert.Equal("1000", world.Logic.summaryHighscoreUI!.Text);
        Assert.Equal(1000, world.Logic.localHighScore);
    }

    [Fact]
    public void A_team_ranked_25th_takes_the_last_row_under_the_top_eight()
    {
        var world = RoundWithScore(2765, Descending(30, 3000, 10));

        world.EndRound(zombiesKilled: 3);
        world.Frames(3);

        Assert.Equal(8, world.Logic.cellForCurrentScore);
        Assert.Equal("25|ANA and BO|2765", world.RowText(8));
        Assert.True(world.RowHighlighted(8));
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal($"{i + 1}|Player|{3000 - i * 10}", world.RowText(i));
            Assert.False(world.RowHighlighted(i));
        }
    }

    [Fact]
    public void A_board_of_four_fills_rows_zero_to_three_and_leaves_the_others_as_they_were()
    {
        var world = RoundWithScore(250, 300, 200, 100);
        for (var i = 0; i < 9; i++)
            world.Logic.UpdateCell(i, JsonValue.Parse($$"""{"nicknames":["OLD"],"ranks":{"world":{{i + 1}}},"score":{{9000 - i}}}""")!, false);

        world.EndRound(zombiesKilled: 1);
        world.Frames(3);

        Assert.Equal(["1|Player|300", "2|ANA and BO|250", "3|Player|200", "4|Player|100"], Enumerable.Range(0, 4).Select(world.RowText));
        Assert.True(world.RowHighlighted(1));
        int[] otherRows = [0, 2, 3];
        Assert.Equal([false, false, false], otherRows.Select(world.RowHighlighted));
        for (var i = 4; i < 8; i++) Assert.Equal($"{i + 1}|OLD|{9000 - i}", world.RowText(i));
        // The reserved row showed the team's own score; the team now stands at row 1, so it is not shown twice.
        Assert.False(world.RowShown(8));
    }

    [Fact]
    public void The_reserved_row_shows_the_own_score_until_the_hub_answers()
    {
        var world = RoundWithScore(40, 100);

        world.EndRound(zombiesKilled: 1);

        Assert.True(world.RowShown(8));
        Assert.True(world.RowHighlighted(8));
        Assert.Equal("?|YOUR SCORE|40", world.RowText(8));
        Assert.Equal(0, world.Logic.score);
    }

    [Fact]
    public void First_board_and_post_confirmation_end_the_same_in_either_order()
    {
        var others = Enumerable.Range(0, 10).Select(i => Team(["other" + i], ["P" + i], 1000 - i * 100, i)).ToList();
        var team = Team(["uid-ana", "uid-bo"], ["ANA", "BO"], 850, 99);
        var before = Leaderboard.Sorted(others);
        var after = Leaderboard.Sorted([.. others, team]);
        var firstBoard = Leaderboard.Reply(before, null, null, 50, 50);
        var confirmation = Leaderboard.EntryJson(after, after.IndexOf(team), Leaderboard.RankNames, requested: true);
        var secondBoard = Leaderboard.Reply(after, null, null, 50, 50);

        string Final(bool boardFirst)
        {
            var world = RoundWithScore(850);
            world.Logic.cellForCurrentScore = 8;
            world.Logic.UpdateCell(8, null, true);
            if (boardFirst)
            {
                world.Logic.OnHighScores(firstBoard);
                world.Logic.OnHighScoreStored(confirmation);
            }
            else
            {
                world.Logic.OnHighScoreStored(confirmation);
                world.Logic.OnHighScores(firstBoard);
            }
            world.Logic.OnHighScores(secondBoard);
            return string.Join("\n", Enumerable.Range(0, 9).Select(i => world.RowText(i) + (world.RowHighlighted(i) ? " *" : "")));
        }

        var expected = string.Join("\n", Enumerable.Range(0, 9).Select(i => i == 2
            ? "3|ANA and BO|850 *"
            : $"{i + 1}|{secondBoard[i]!["nicknames"]![0]!.ValueText}|{secondBoard[i]!["score"]!.ValueText}"));
        Assert.Equal(expected, Final(boardFirst: true));
        Assert.Equal(expected, Final(boardFirst: false));
    }

    private static ScoreEntry Team(string[] uids, string[] nicknames, double score, long order) =>
        new(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, uids, nicknames, score, null, null, HubLocation.None, order);

    [Fact]
    public void A_world_rank_of_zero_shows_the_team_nowhere_and_lets_the_board_fill_every_row()
    {
        var world = RoundWithScore(10);
        world.Logic.cellForCurrentScore = 8;
        world.Logic.UpdateCell(8, null, true);

        world.Logic.OnHighScoreStored(JsonValue.Parse("""{"level_name":"Velkaro","score":10,"ranks":{"world":0}}""")!);

        Assert.Equal(-1, world.Logic.cellForCurrentScore);
        Assert.False(world.RowShown(8));
    }

    [Fact]
    public void A_confirmation_without_a_world_rank_keeps_the_team_row_and_asks_for_the_board()
    {
        var world = RoundWithScore(10, 500, 400);
        world.Logic.cellForCurrentScore = 8;
        world.Logic.UpdateCell(8, null, true);

        world.Logic.OnHighScoreStored(JsonValue.Parse("""{"level_name":"Velkaro","score":10,"ranks":{"country":1}}""")!);
        world.Frames(1);

        Assert.Equal(8, world.Logic.cellForCurrentScore);
        Assert.Equal("?|YOUR SCORE|10", world.RowText(8));
        Assert.True(world.RowHighlighted(8));
        Assert.Equal("1|Player|500", world.RowText(0));
        Assert.Contains("team score stored without a world rank", world.LogLines);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""[{"level_name":"Velkaro"}]""")]
    [InlineData("""[{"level_name":"Elsewhere","score":5}]""")]
    public void Replies_without_a_best_entry_of_a_known_board_change_nothing(string reply)
    {
        var world = RoundWithScore(10);
        var total = world.Logic.totalNumberOfWorldKilledZombies;

        world.Logic.OnHighScores(JsonValue.Parse(reply)!);
        world.Logic.OnHighScoreStored(JsonValue.Parse("""{"level_name":"Elsewhere","score":5,"ranks":{"world":1}}""")!);

        Assert.Equal(-1, world.Logic.localHighScore);
        Assert.Equal(total, world.Logic.totalNumberOfWorldKilledZombies);
        Assert.Equal(-1, world.Logic.cellForCurrentScore);
        Assert.All(Enumerable.Range(0, 9), i => Assert.False(world.RowShown(i)));
    }

    [Fact]
    public void Clearing_the_leaderboard_removes_its_rows()
    {
        var world = RoundWithScore(0);

        world.Logic.ClearLeaderboard();
        world.Frames(1);

        Assert.Equal(0, world.Logic.leaderboardPanel!.Transform.ChildCount);
        world.Logic.UpdateCell(0, null, true);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_hears_boards_or_confirmations()
    {
        var world = RoundWithScore(10, 500);
        world.Engine.Destroy(world.Logic.GameObject);
        world.Frames(1);

        world.Hub.FetchLeaderboard(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, null, null, 50, 50);
        world.Hub.PostScore(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, 20, ["uid-ana"], null, null);
        world.Frames(1);

        Assert.Equal(-1, world.Logic.localHighScore);
        Assert.Equal(-1, world.Logic.cellForCurrentScore);
    }
}
