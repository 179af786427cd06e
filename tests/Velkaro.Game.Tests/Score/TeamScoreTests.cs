/*
 * Checks the team score from the call that changes it to the labels that show it. Each test builds
 * a fresh world on an in-memory hub, calls QF_Logic directly instead of playing a round, and steps
 * frames by hand where a count has to run. The summary takes a new score at once, while the
 * counter runs towards it over later frames, starting from the value it settled on last. A test
 * that wants the counter's end must therefore step past the count first, for which 0.6 seconds are
 * enough here.
 */
using Velkaro.Game.Session;

namespace Velkaro.Game.Tests.Score;

public class TeamScoreTests
{
    /// <summary>Runs frames until the counter has settled, recording every value it showed.</summary>
    private static List<int> CounterValues(WorldHarness world, float seconds = 0.6f)
    {
        var shown = new List<int>();
        // Each reading comes before its frame, so the first value is what the label shows before
        // any time passes; N frames give N + 1 readings with the one after the loop.
        for (var i = 0; i < (int)MathF.Ceiling(seconds / WorldHarness.Dt); i++)
        {
            shown.Add(int.Parse(world.Logic.ScoreUI!.Text));
            world.StepFrames(1);
        }
        shown.Add(int.Parse(world.Logic.ScoreUI!.Text));
        return shown;
    }

    [Fact]
    public void A_penalty_larger_than_the_score_takes_it_below_zero_and_the_counter_counts_down()
    {
        var world = ScoreWorld.Create(new FakeHub());
        world.Logic.ResetScore();
        world.Logic.IncreaseScore(50);
        world.StepSeconds(0.6f);

        // 50 - 200 = -150. The summary and the font are read before a frame runs, which ties both
        // to the call itself, while the counter still shows 50.
        world.Logic.IncreaseScore(-200);
        var summaryAtOnce = world.Logic.summaryScoreUI!.Text;
        var fontWhileCounting = world.Logic.ScoreUI!.FontSize;
        var shown = CounterValues(world);

        Assert.Equal(-150, world.Logic.score);
        Assert.Equal("-150", summaryAtOnce);
        Assert.Equal(QF_Logic.ScoreCountingFontSize, fontWhileCounting);
        Assert.Equal(50, shown[0]);
        Assert.Equal(-150, shown[^1]);
        // Pairs each reading with the next one; equal neighbours pass, as the label may hold a
        // value for several frames.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second <= p.First), "counts down: " + string.Join(",", shown));
        // Without this, a counter that jumped straight to -150 would pass the check above.
        Assert.Contains(shown, v => v is < 50 and > -150);
        Assert.Equal(QF_Logic.ScoreRestingFontSize, world.Logic.ScoreUI.FontSize);
        Assert.Equal(-150, world.Logic.lastScore);
    }

    [Fact]
    public void Two_kills_in_one_frame_run_two_counts_that_end_on_the_sum()
    {
        var world = ScoreWorld.Create(new FakeHub());
        world.Logic.ResetScore();
        // Other routines may already be running, so only the difference counts.
        var before = world.Engine.RunningRoutineCount;

        world.Logic.IncreaseScore(10);
        world.Logic.IncreaseScore(25);
        var running = world.Engine.RunningRoutineCount - before;
        world.StepSeconds(0.6f);

        Assert.Equal(2, running);
        Assert.Equal("35", world.Logic.ScoreUI!.Text);
        Assert.Equal("35", world.Logic.summaryScoreUI!.Text);
        Assert.Equal(35, world.Logic.lastScore);
        Assert.Equal(QF_Logic.ScoreRestingFontSize, world.Logic.ScoreUI.FontSize);
    }

    [Fact]
    public void A_second_round_counts_on_from_the_value_shown_last()
    {
        var world = ScoreWorld.Create(new FakeHub());
        world.Logic.ResetScore();
        world.Logic.IncreaseScore(100);
        world.StepSeconds(0.6f);

        // The reset writes 0 to the label but leaves the next count's starting point alone: after
        // adding 10 the first reading is 100, and the counter runs down to 10.
        world.Logic.ResetScore();
        var afterReset = world.Logic.ScoreUI!.Text;
        world.Logic.IncreaseScore(10);
        var shown = CounterValues(world);

        Assert.Equal("0", afterReset);
        Assert.Equal(100, shown[0]);
        Assert.Equal(10, shown[^1]);
        Assert.Contains("Score Reset: 0", world.Lines);
    }

    /// <summary>
    /// A round score of 120 becomes the best score and is then set back to 0; with -50 the label
    /// reads "-1" and the score stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 0)]
    [InlineData(120, "120", 0)]
    [InlineData(-50, "-1", -50)]
    public void Before_any_reply_the_best_score_is_the_round_score_unless_it_is_negative(int roundScore, string best, int scoreAfter)
    {
        var world = ScoreWorld.Create(new FakeHub());
        world.Logic.ResetScore();
        world.Logic.IncreaseScore(roundScore);

        world.Logic.SetHighscoreUI();

        Assert.Equal(best, world.Logic.summaryHighscoreUI!.Text);
        Assert.Equal(scoreAfter, world.Logic.score);
    }

    [Fact]
    public void A_known_better_best_score_stays_on_the_summary()
    {
        var world = ScoreWorld.Create(new FakeHub());
        world.Logic.localHighScore = 500;
        world.Logic.IncreaseScore(300);

        world.Logic.SetHighscoreUI();

        Assert.Equal("500", world.Logic.summaryHighscoreUI!.Text);
        Assert.Equal(300, world.Logic.score);
    }

    /// <summary>
    /// The same call shows a different container depending on the mode, and a value that is neither
    /// mode shows none.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Endless, true, false)]
    [InlineData(GameMode.Rescue, false, true)]
    [InlineData((GameMode)0, false, false)]
    public void Only_the_counter_of_the_round_mode_is_shown(GameMode mode, bool scoreShown, bool remainingShown)
    {
        var world = ScoreWorld.Create(new FakeHub(), mode);

        world.Logic.SetScoreActive(true);

        Assert.Equal(scoreShown, world.Logic.ScoreContainer!.ActiveSelf);
        Assert.Equal(remainingShown, world.Logic.RemainingZombiesContainer!.ActiveSelf);
    }

    [Fact]
    public void Remaining_zombies_and_kills_are_shown_as_given()
    {
        var world = ScoreWorld.Create(new FakeHub(), GameMode.Rescue);

        world.Logic.SetRemainingZombiesNumber(12);
        var twelve = world.Logic.RemainingZombiesNumberUI!.Text;
        world.Logic.SetRemainingZombiesNumber(-1);
        var minusOne = world.Logic.RemainingZombiesNumberUI.Text;
        world.Logic.ResetRemainingZombiesNumber();
        world.Logic.SetZombieKilledUI(37);

        Assert.Equal(("12", "-1", "0"), (twelve, minusOne, world.Logic.RemainingZombiesNumberUI.Text));
        Assert.Equal("37", world.Logic.summaryZombieUI!.Text);
        // The call that fills the label also stores the number which a world total request adds to
        // the board.
        Assert.Equal(37, world.Logic.numberOfKilledZombiesThisRound);
    }
}
