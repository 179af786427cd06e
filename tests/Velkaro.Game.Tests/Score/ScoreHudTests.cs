/*
 * Checks the score display as it stands right after the world is created: what is hidden, which
 * references are set and where the rectangles lie. No test plays a round, so positions are read
 * while the summary and its rows are still inactive. ScreenRectOf fetches the rectangles, and
 * Inside and Overlap compare them. Screen y grows upwards, so a lower row has smaller y values.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests.Score;

public class ScoreHudTests
{
    /// <summary>
    /// Needs a RectTransform on the component's own game object; without one the call fails with a
    /// null reference.
    /// </summary>
    private static Rect ScreenRectOf(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Shared edges count as inside, and 0.01 of slack on each side absorbs rounding in the layout
    /// sums.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    [Fact]
    public void The_lobby_starts_with_counters_summary_and_rows_hidden_and_every_reference_set()
    {
        var world = ScoreWorld.Create(new FakeHub());
        var logic = world.Logic;

        Assert.False(logic.ScoreContainer!.ActiveSelf);
        Assert.False(logic.RemainingZombiesContainer!.ActiveSelf);
        Assert.False(world.SummaryOverlay().ActiveSelf);
        Assert.Equal(QF_Logic.LeaderboardRows, logic.leaderboardPanel!.Transform.ChildCount);
        for (var i = 0; i < QF_Logic.LeaderboardRows; i++)
        {
            var row = world.Row(i);
            // The row is inactive, yet its labels must already be assigned, because filling a row
            // writes straight to them.
            Assert.False(row.GameObject.ActiveSelf);
            Assert.False(row.highlighGO!.ActiveSelf);
            Assert.NotNull(row.rankUI);
            Assert.NotNull(row.namesUI);
            Assert.NotNull(row.scoreUI);
            Assert.NotNull(row.locationUI);
        }
        Assert.All(new[] { logic.ScoreUI, logic.RemainingZombiesNumberUI, logic.summaryScoreUI, logic.summaryZombieUI, logic.summaryHighscoreUI, logic.summaryWorldZombieUI }, Assert.NotNull);
        Assert.Equal(QF_Logic.ScoreRestingFontSize, logic.ScoreUI!.FontSize);
        Assert.Equal(QF_Logic.WorldTotalFontSize, logic.summaryWorldZombieUI!.FontSize);
    }

    [Fact]
    public void The_table_reads_as_nine_rows_best_first_with_columns_left_to_right()
    {
        var world = ScoreWorld.Create(new FakeHub());
        var panel = ScreenRectOf(world.Logic.leaderboardPanel!.GetComponent<RectTransform>()!);
        // The summary panel is reached as the parent of the high score label, so moving that label
        // under another object changes what is measured here.
        var summary = ScreenRectOf(world.Logic.summaryHighscoreUI!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);

        var rows = Enumerable.Range(0, QF_Logic.LeaderboardRows).Select(i => ScreenRectOf(world.Row(i))).ToList();

        Assert.True(Inside(panel, summary), "table inside the summary panel");
        Assert.True(Inside(summary, ReferenceScreen.Full), "summary on the screen");
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.True(Inside(rows[i], panel), $"row {i} inside the table");
            // Max.Y is a row's top edge and Y its bottom edge. Row 1 may touch the bottom of row 0
            // but not rise above it, which puts the best row at the top.
            if (i > 0) Assert.True(rows[i].Max.Y <= rows[i - 1].Y, $"row {i} below row {i - 1}");
            var cell = world.Row(i);
            // The array order is the expected order from left to right, since each column is
            // compared with the one before it.
            var columns = new[] { cell.rankUI!, cell.namesUI!, cell.scoreUI!, cell.locationUI! }.Select(ScreenRectOf).ToList();
            for (var c = 0; c < columns.Count; c++)
            {
                Assert.True(Inside(columns[c], rows[i]), $"column {c} inside row {i}");
                if (c > 0) Assert.True(columns[c].X >= columns[c - 1].Max.X, $"column {c} right of column {c - 1}");
            }
        }
    }

    [Fact]
    public void Summary_numbers_do_not_overlap_each_other_or_the_table()
    {
        var world = ScoreWorld.Create(new FakeHub());
        var logic = world.Logic;
        var table = ScreenRectOf(logic.leaderboardPanel!.GetComponent<RectTransform>()!);
        // The world total must stay last, because the height check at the end picks it by index 3.
        var labels = new[] { logic.summaryScoreUI!, logic.summaryZombieUI!, logic.summaryHighscoreUI!, logic.summaryWorldZombieUI! }.Select(ScreenRectOf).ToList();

        for (var i = 0; i < labels.Count; i++)
        {
            Assert.False(Overlap(labels[i], table), $"summary number {i} clear of the table");
            // Starting at i + 1 compares each pair once and no label with itself; four labels give
            // six pairs.
            for (var j = i + 1; j < labels.Count; j++) Assert.False(Overlap(labels[i], labels[j]), $"summary numbers {i} and {j} apart");
        }
        // The label's height must exceed the resting font size by at least 8, so that the text
        // still fits when it is enlarged during the count.
        Assert.True(labels[3].Height >= QF_Logic.WorldTotalFontSize + 8, "the world total has room for its counting size");
    }

    [Fact]
    public void Both_counters_sit_at_the_top_centre_of_the_screen()
    {
        var world = ScoreWorld.Create(new FakeHub());

        foreach (var container in new[] { world.Logic.ScoreContainer!, world.Logic.RemainingZombiesContainer! })
        {
            var r = container.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(r, ReferenceScreen.Full));
            Assert.Equal(ReferenceScreen.Width / 2, r.Center.X, 0.01f);
            // Y is the bottom edge, so the whole container lies in the top fifth: on a height of
            // 1000 it would have to start above 800.
            Assert.True(r.Y > ReferenceScreen.Height * 0.8f);
        }
    }
}
