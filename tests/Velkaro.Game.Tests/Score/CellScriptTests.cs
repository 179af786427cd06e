/*
 * Checks how one leaderboard row turns a score entry's JSON into the text of its rank, names,
 * score and location labels. Row() hands each test the first row of a new world, the test calls a
 * setter on it, and the label text is read back. A label keeps its text until a setter writes it,
 * so the tests about clearing or keeping text fill the row first.
 */
using Velkaro.Game.Characters;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Score;

public class CellScriptTests
{
    private static CellScript Row()
    {
        var world = ScoreWorld.Create(new FakeHub());
        return world.Row(0);
    }

    private static JsonValue Json(string text) => JsonValue.Parse(text)!;

    /// <summary>
    /// The word "and" goes before a name equal to the last one, not just before the last position.
    /// In A, B, B both Bs match the last name, so no comma appears. In A, B, A only the final A
    /// follows another name and matches, which leaves the comma before B.
    /// </summary>
    [Theory]
    [InlineData("""["A","B","C"]""", "A, B and C")]
    [InlineData("""["A","B"]""", "A and B")]
    [InlineData("""["A","B","B"]""", "A and B and B")]
    [InlineData("""["A","B","A"]""", "A, B and A")]
    [InlineData("""["A"]""", "A")]
    [InlineData("""[]""", "")]
    public void Names_are_joined_with_commas_and_the_last_one_with_and(string nicknames, string shown)
    {
        var row = Row();
        row.namesUI!.Text = "old";

        row.SetNames(Json(nicknames));

        Assert.Equal(shown, row.namesUI.Text);
    }

    [Fact]
    public void Missing_names_empty_the_label()
    {
        var row = Row();
        row.namesUI!.Text = "old";

        row.SetNames(null);

        Assert.Equal("", row.namesUI.Text);
    }

    [Fact]
    public void A_full_entry_fills_every_label()
    {
        var row = Row();

        row.SetupCell(Json("""{"nicknames":["ANA","BO"],"ranks":{"world":3,"country":1},"score":1250,"location_region_name":"North","location_country_name":"Iceland"}"""));

        Assert.Equal(("3", "ANA and BO", "1250", "North, Iceland"), (row.rankUI!.Text, row.namesUI!.Text, row.scoreUI!.Text, row.locationUI!.Text));
    }

    [Fact]
    public void Missing_rank_score_or_region_leave_those_labels_as_they_were()
    {
        var row = Row();
        row.SetupCell(Json("""{"nicknames":["ANA"],"ranks":{"world":3},"score":1250,"location_region_name":"North"}"""));

        // This entry has a country but no region, and the location still reads "North": a country
        // alone does not write the label. The names are replaced all the same.
        row.SetupCell(Json("""{"nicknames":["BO"],"ranks":{"country":1},"location_country_name":"Iceland"}"""));

        Assert.Equal(("3", "BO", "1250", "North"), (row.rankUI!.Text, row.namesUI!.Text, row.scoreUI!.Text, row.locationUI!.Text));
    }

    [Fact]
    public void A_region_without_a_country_stands_alone()
    {
        var row = Row();

        row.SetLocation(JsonValue.From("North"), null);

        Assert.Equal("North", row.locationUI!.Text);
    }

    [Fact]
    public void The_local_score_row_shows_a_question_mark_and_your_score()
    {
        var row = Row();
        row.SetupCell(Json("""{"nicknames":["ANA"],"ranks":{"world":3},"score":1250,"location_region_name":"North"}"""));

        // Unlike a partial entry, the local score empties the location, so the "North" of the
        // earlier entry must not remain. The negative score keeps its sign.
        row.SetupCellWithLocalScore(-40);

        Assert.Equal(("?", "YOUR SCORE", "-40", ""), (row.rankUI!.Text, row.namesUI!.Text, row.scoreUI!.Text, row.locationUI!.Text));
    }

    [Fact]
    public void Highlight_follows_the_state_and_the_rank_reads_the_world_table()
    {
        var row = Row();

        row.SetHighlighted(true);
        // Read before the second call, because afterwards only the switched-off state could be
        // seen.
        var shown = row.highlighGO!.ActiveSelf;
        row.SetHighlighted(false);

        Assert.True(shown);
        Assert.False(row.highlighGO.ActiveSelf);
        Assert.Equal(7, CellScript.GetRank(Json("""{"ranks":{"world":7}}""")));
        // Without a "ranks" object the rank is -1, and the entry's score is not taken for it.
        Assert.Equal(-1, CellScript.GetRank(Json("""{"score":7}""")));
    }
}
