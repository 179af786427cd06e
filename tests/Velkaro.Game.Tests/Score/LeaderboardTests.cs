using Velkaro.Game.Session;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Score;

public class LeaderboardTests
{
    /// <summary>A lobby whose "Velkaro" board holds one earlier team per score (nicknamed "Player"); ANA (the master) and BO play a round and reach the team score.</summary>
    private static WorldHarness RoundWithScore(int teamScore, params int[] otherTeams)
    {
        // Earlier teams are posted before the session is ready, so the controller first learns of
        // them when it asks for a board. Each gets its own uid and so counts as a separate team.
        var hub = ScoreWorld.HubWithHistory(h =>
        {
            for (var i = 0; i < otherTeams.Length; i++)
                h.PostScore(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, otherTeams[i], ["other" + i], null, null);
        });
        // Both players must join before StartRound, which sends the master's "OK" and then a
        // "Ready" from each joined player.
        var world = ScoreWorld.Create(hub);
        world.Join("ANA", "uid-ana");
        world.Join("BO", "uid-bo");
        world.StartRound();
        // The score is only added here and the round goes on, so a test that needs the end of the
        // round calls EndRound itself.
        world.Logic.IncreaseScore(teamScore);
        return world;
    }

    private static int[] Descending(int count, int best, int step) => Enumerable.Range(0, count).Select(i => best - i * step).ToArray();

    /// <summary>
    /// Rounds that end with the team somewhere on a board: the earlier teams' scores, the team's, the best
    /// the summary then shows, and the nine rows after the hub's answers ("rank|names|score", " *" for the
    /// highlighted team row, "-" for a hidden row). Before the round the rows hold entries of an older board.
    /// </summary>
    public static readonly TheoryData<int[], int, int, string[]> TeamPlacings = new()
    {
        // Third of ten: the team moves to row two and the second board fills the rest.
        {
            Descending(10, 1000, 100), 850, 1000,
            ["1|Player|1000", "2|Player|900", "3|ANA and BO|850 *", "4|Player|800", "5|Player|700", "6|Player|600", "7|Player|500", "8|Player|400", "9|Player|300"]
        },
        // 25th of thirty: the top eight, then the team on the last row.
        {
            Descending(30, 3000, 10), 2765, 3000,
            ["1|Player|3000", "2|Player|2990", "3|Player|2980", "4|Player|2970", "5|Player|2960", "6|Player|2950", "7|Player|2940", "8|Player|2930", "25|ANA and BO|2765 *"]
        },
        // Second on a board of four: rows zero to three are the board, the older rows stay, and the
        // reserved row, which showed the team's own score, is not shown twice.
        {
            [300, 200, 100], 250, 300,
            ["1|Player|300", "2|ANA and BO|250 *", "3|Player|200", "4|Player|100", "5|OLD|8996", "6|OLD|8995", "7|OLD|8994", "8|OLD|8993", "-"]
        },
        // Tied with two earlier teams: the team's row is where the board has it, after the teams that
        // posted the score first, and each tied team is shown once.
        {
            [300, 200, 200, 100], 200, 300,
            ["1|Player|300", "2|Player|200", "2|Player|200", "2|ANA and BO|200 *", "5|Player|100", "6|OLD|8995", "7|OLD|8994", "8|OLD|8993", "-"]
        },
        // Tied at the cut: eight better teams and two earlier ones with the team's score; the team holds the
        // last row with its rank and the rows above it are the board's best eight, none twice.
        {
            [.. Descending(8, 900, 100), 50, 50], 50, 900,
            ["1|Player|900", "2|Player|800", "3|Player|700", "4|Player|600", "5|Player|500", "6|Player|400", "7|Player|300", "8|Player|200", "9|ANA and BO|50 *"]
        },
    };

    [Theory]
    [MemberData(nameof(TeamPlacings))]
    public void A_round_ends_with_the_team_at_its_rank_among_the_boards_rows(int[] otherTeams, int teamScore, int best, string[] rows)
    {
        var world = RoundWithScore(teamScore, otherTeams);
        for (var i = 0; i < 9; i++)
            world.Logic.UpdateCell(i, JsonValue.Parse($$"""{"nicknames":["OLD"],"ranks":{"world":{{i + 1}}},"score":{{9000 - i}}}""")!, false);

        world.EndRound(zombiesKilled: 1);
        world.StepFrames(3);

        Assert.Equal(rows, Enumerable.Range(0, 9).Select(i => !world.RowShown(i) ? "-" : world.RowText(i) + (world.RowHighlighted(i) ? " *" : "")));
        Assert.Equal(Array.FindIndex(rows, r => r.EndsWith(" *", StringComparison.Ordinal)), world.Logic.cellForCurrentScore);
        Assert.Equal(best.ToString(), world.Logic.summaryHighscoreUI!.Text);
        Assert.Equal(best, world.Logic.localHighScore);
    }

    /// <summary>
    /// No frame runs after EndRound, so the hub hasn't answered yet. The running score is already
    /// back to 0 while the row shows 40, so the row has to take the score before it is reset.
    /// </summary>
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

    /// <summary>
    /// The board fetched at the round's end and the confirmation of the post can arrive in either
    /// order. Both orders must end in the same rows once the second board is in, without a
    /// duplicate or a lost highlight.
    /// </summary>
    [Fact]
    public void First_board_and_post_confirmation_end_the_same_in_either_order()
    {
        // Ten teams score 1000 down to 100, so the team's 850 falls behind 1000 and 900. It ranks
        // third, at row index 2.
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
            // Puts the controller in the state a round's end leaves, with the team on the reserved
            // row. A null entry makes that row show the local score. The round itself isn't ended,
            // so that the hub's own answers don't mix with the replies passed in below.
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

        // The team's row is written out because it has two nicknames, and reading only the first
        // would give "ANA". The other teams have one nickname each.
        var expected = string.Join("\n", Enumerable.Range(0, 9).Select(i => i == 2
            ? "3|ANA and BO|850 *"
            : $"{i + 1}|{secondBoard[i]!["nicknames"]![0]!.ValueText}|{secondBoard[i]!["score"]!.ValueText}"));
        Assert.Equal(expected, Final(boardFirst: true));
        Assert.Equal(expected, Final(boardFirst: false));
    }

    /// <summary>
    /// Uses the controller's own board name and version, because replies for a board it doesn't
    /// know are ignored.
    /// </summary>
    private static ScoreEntry Team(string[] uids, string[] nicknames, double score, long order) =>
        new(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, uids, nicknames, score, null, null, HubLocation.None, order);

    /// <summary>
    /// The team's row is its rank less one, so rank 0 gives -1, the value that also means no row.
    /// The reserved row must be hidden as well, or the unranked score would stay on screen.
    /// </summary>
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
        world.StepFrames(1);

        Assert.Equal(8, world.Logic.cellForCurrentScore);
        Assert.Equal("?|YOUR SCORE|10", world.RowText(8));
        Assert.True(world.RowHighlighted(8));
        Assert.Equal("1|Player|500", world.RowText(0));
        Assert.Contains("team score stored without a world rank", world.Lines);
    }

    /// <summary>
    /// The replies are an empty list, an object where a list is expected, an entry without a score,
    /// and a score for an unknown board. Each must be ignored without an exception.
    /// </summary>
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
        // Rank 1 would put the team on row 0 if the board's name weren't checked first.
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
        world.StepFrames(1);

        Assert.Equal(0, world.Logic.leaderboardPanel!.Transform.ChildCount);
        world.Logic.UpdateCell(0, null, true);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_hears_boards_or_confirmations()
    {
        var world = RoundWithScore(10, 500);
        world.Engine.Destroy(world.Logic.GameObject);
        world.StepFrames(1);

        world.Hub.FetchLeaderboard(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, null, null, 50, 50);
        world.Hub.PostScore(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, 20, ["uid-ana"], null, null);
        world.StepFrames(1);

        Assert.Equal(-1, world.Logic.localHighScore);
        Assert.Equal(-1, world.Logic.cellForCurrentScore);
    }
}
