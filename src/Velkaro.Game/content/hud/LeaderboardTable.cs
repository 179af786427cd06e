using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// The table of best team scores: a header and nine rows, best first. The rows are the only children of
/// the leaderboard panel, so a row's child number is its place in the table. Rows stay hidden until
/// something is shown in them.
/// </summary>
internal static class LeaderboardTable
{
    public const float Width = 620;
    public const float RowHeight = 34;
    public const float RowPitch = 38;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color StripeDark = new(1f, 1f, 1f, 0.04f);
    private static readonly Color StripeLight = new(1f, 1f, 1f, 0.09f);
    private static readonly Color HighlightColor = new(1f, 0.72f, 0.18f, 0.38f);

    // Columns: x of the centre inside a row, width, alignment.
    private static readonly (float X, float Width, TextAlignment Align) RankColumn = (-277, 50, TextAlignment.MiddleCenter);
    private static readonly (float X, float Width, TextAlignment Align) NamesColumn = (-112, 268, TextAlignment.MiddleLeft);
    private static readonly (float X, float Width, TextAlignment Align) ScoreColumn = (85, 110, TextAlignment.MiddleRight);
    private static readonly (float X, float Width, TextAlignment Align) LocationColumn = (227, 156, TextAlignment.MiddleLeft);

    /// <summary>Builds the header at <paramref name="headerPosition"/> and the rows below it; returns the panel of rows.</summary>
    public static GameObject Build(Transform parent, Vector2 headerPosition)
    {
        var header = HudElements.Placed(parent, "LeaderboardHeader", Centre, headerPosition, new(Width, 28));
        Column(header.Transform, "Rank", "#", 15, RankColumn, HudElements.CaptionColor);
        Column(header.Transform, "Names", "PLAYERS", 15, NamesColumn, HudElements.CaptionColor);
        Column(header.Transform, "Score", "SCORE", 15, ScoreColumn, HudElements.CaptionColor);
        Column(header.Transform, "Location", "LOCATION", 15, LocationColumn, HudElements.CaptionColor);

        var height = QF_Logic.LeaderboardRows * RowPitch;
        var panelTop = headerPosition.Y - 14 - 6;
        var panel = HudElements.Placed(parent, "LeaderboardPanel", Centre, new(headerPosition.X, panelTop - height / 2), new(Width, height));
        for (var i = 0; i < QF_Logic.LeaderboardRows; i++) Row(panel.Transform, i);
        return panel;
    }

    private static void Row(Transform panel, int index)
    {
        var row = HudElements.Box(panel, "Cell" + index, Top, new(0, -RowPitch / 2 - index * RowPitch), new(Width, RowHeight),
            index % 2 == 0 ? StripeLight : StripeDark, cornerRadius: 4);
        var highlight = HudElements.Box(row.Transform, "Highlight", Centre, Vector2.Zero, new(Width, RowHeight), HighlightColor, cornerRadius: 4);
        highlight.GetComponent<FilledRect>()!.BorderWidth = 2;
        highlight.GetComponent<FilledRect>()!.BorderColor = new Color(1f, 0.8f, 0.3f);
        highlight.SetActive(false);

        var rank = Column(row.Transform, "Rank", "", 18, RankColumn, HudElements.TextColor);
        var names = Column(row.Transform, "Names", "", 16, NamesColumn, HudElements.TextColor);
        var score = Column(row.Transform, "Score", "", 18, ScoreColumn, HudElements.TextColor);
        var location = Column(row.Transform, "Location", "", 14, LocationColumn, HudElements.CaptionColor);

        row.AddComponent<CellScript>(c =>
        {
            c.rankUI = rank;
            c.namesUI = names;
            c.scoreUI = score;
            c.locationUI = location;
            c.highlighGO = highlight;
        });
        row.SetActive(false);
    }

    private static TextLabel Column(Transform row, string name, string text, float fontSize, (float X, float Width, TextAlignment Align) column, Color color) =>
        HudElements.Label(row, name, text, fontSize, Centre, new(column.X, 0), new(column.Width, RowHeight), column.Align, color);
}
