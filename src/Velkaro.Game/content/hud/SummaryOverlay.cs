using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Hud;

/// <summary>
/// The round summary: the team's score, the zombies killed, the best team score and the world total on
/// the left, the leaderboard table on the right, over a dimmed screen. Starts hidden.
/// </summary>
internal static class SummaryOverlay
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 PanelSize = new(980, 500);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f);
    private const float StatsX = -330;
    private const float StatsWidth = 290;

    public static GameObject Build(GameObject canvas, QF_Logic logic)
    {
        var overlay = Ui.Fill(canvas, "SummaryOverlay");
        Ui.Panel(overlay, Dim, cornerRadius: 0);

        var panel = Ui.Rect(overlay, "SummaryPanel", Centre, Vector2.Zero, PanelSize);
        Ui.Panel(panel, PanelColor, cornerRadius: 14);

        logic.summaryScoreUI = Stat(panel, "Score", "TEAM SCORE", 200, 36);
        logic.summaryZombieUI = Stat(panel, "ZombiesKilled", "ZOMBIES KILLED", 110, 36);
        logic.summaryHighscoreUI = Stat(panel, "BestScore", "BEST TEAM SCORE", 20, 36);
        logic.summaryWorldZombieUI = Stat(panel, "WorldTotal", "ZOMBIES KILLED WORLDWIDE", -90, QF_Logic.WorldTotalFontSize, valueHeight: 84);

        logic.leaderboardPanel = LeaderboardTable.Build(panel, new(160, 205));
        logic.leaderboardCellGO = logic.leaderboardPanel.Transform.GetChild(0).GameObject;

        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>A caption with its number below; <paramref name="captionY"/> is the caption's centre.</summary>
    private static TextLabel Stat(GameObject panel, string name, string caption, float captionY, float fontSize, float valueHeight = 44)
    {
        HudStyle.Label(panel, name + "Caption", caption, 15, Centre, new(StatsX, captionY), new(StatsWidth, 20), HudStyle.CaptionColor);
        return HudStyle.Label(panel, name + "Value", "0", fontSize, Centre, new(StatsX, captionY - 14 - valueHeight / 2), new(StatsWidth, valueHeight), HudStyle.TextColor);
    }
}
