/*
 * Builds the table out of UI objects and leaves its texts empty. Build places the header beside
 * the panel, not inside it, then adds one row per QF_Logic.LeaderboardRows. A row carries a
 * CellScript holding its four labels and its highlight, so whoever has the panel can pick a row by
 * child number and fill it through that component. Header and rows share the same Column values,
 * which keeps the captions over their data.
 */
using System.Numerics;
using Velkaro.Game.Characters;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Hud;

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
    private static readonly Color HighlightBorder = new(1f, 0.8f, 0.3f);

    /// <summary>
    /// X is measured from the row's centre, so in a row 620 wide a column has to stay between -310
    /// and 310. The rightmost, LocationColumn, covers 232 ± 74, that is 158 to 306.
    /// </summary>
    private readonly record struct Column(float X, float Width, TextAlignment Align);

    // x of each column's centre inside a row.
    private static readonly Column RankColumn = new(-277, 50, TextAlignment.MiddleCenter);
    private static readonly Column NamesColumn = new(-98, 296, TextAlignment.MiddleLeft);
    private static readonly Column ScoreColumn = new(100, 84, TextAlignment.MiddleRight);
    private static readonly Column LocationColumn = new(232, 148, TextAlignment.MiddleLeft);

    /// <summary>Builds the header centred at <paramref name="headerPosition"/> and the rows below it; returns the panel of rows.</summary>
    public static GameObject Build(GameObject parent, Vector2 headerPosition)
    {
        var header = Ui.Rect(parent, "LeaderboardHeader", Centre, headerPosition, new(Width, 28));
        Label(header, "Rank", "#", 15, RankColumn, HudStyle.CaptionColor);
        Label(header, "Names", "PLAYERS", 15, NamesColumn, HudStyle.CaptionColor);
        Label(header, "Score", "SCORE", 15, ScoreColumn, HudStyle.CaptionColor);
        Label(header, "Location", "LOCATION", 15, LocationColumn, HudStyle.CaptionColor);

        var height = QF_Logic.LeaderboardRows * RowPitch;
        // The panel is placed by its centre, so half its height is taken off to bring its top edge
        // to panelTop. With the header at y 205 and nine rows, the height is 342, the top edge 185
        // and the centre 14; the header ends at 191, which leaves a gap of 6.
        var panelTop = headerPosition.Y - 20;
        var panel = Ui.Rect(parent, "LeaderboardPanel", Centre, new(headerPosition.X, panelTop - height / 2), new(Width, height));
        for (var i = 0; i < QF_Logic.LeaderboardRows; i++) Row(panel, i);
        return panel;
    }

    private static void Row(GameObject panel, int index)
    {
        // Measured down from the panel's top edge: row 0 is centred at -19 and row 1 at -57, with
        // 4 between rows 34 high.
        var row = Ui.Rect(panel, "Cell" + index, Top, new(0, -RowPitch / 2 - index * RowPitch), new(Width, RowHeight));
        Ui.Panel(row, index % 2 == 0 ? StripeLight : StripeDark, cornerRadius: 4);

        // Added before the labels so that the text draws over it.
        var highlight = Ui.Fill(row, "Highlight");
        var glow = Ui.Panel(highlight, HighlightColor, cornerRadius: 4);
        glow.BorderWidth = 2;
        glow.BorderColor = HighlightBorder;
        highlight.SetActive(false);

        var rank = Label(row, "Rank", "", 18, RankColumn, HudStyle.TextColor);
        var names = Label(row, "Names", "", 16, NamesColumn, HudStyle.TextColor);
        var score = Label(row, "Score", "", 18, ScoreColumn, HudStyle.TextColor);
        var location = Label(row, "Location", "", 14, LocationColumn, HudStyle.CaptionColor);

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

    private static TextLabel Label(GameObject row, string name, string text, float fontSize, Column column, Color color) =>
        HudStyle.Label(row, name, text, fontSize, Centre, new(column.X, 0), new(column.Width, RowHeight), color, column.Align);
}
