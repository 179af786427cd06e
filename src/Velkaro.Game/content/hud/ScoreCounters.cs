using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Hud;

/// <summary>
/// The in-round counters at the top of the screen: the team score (Endless) and the zombies still to
/// kill (Rescue). Both share one place and start hidden; the round shows the one of its mode.
/// </summary>
internal static class ScoreCounters
{
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 ContainerPosition = new(0, -46);
    // Narrow enough to stay clear of six in-game panels along the top left.
    private static readonly Vector2 ContainerSize = new(160, 68);

    public static void Build(GameObject canvas, QF_Logic logic)
    {
        logic.ScoreContainer = Container(canvas, "ScoreContainer", "SCORE", out var score);
        logic.ScoreUI = score;

        logic.RemainingZombiesContainer = Container(canvas, "RemainingZombiesContainer", "ZOMBIES LEFT", out var remaining);
        logic.RemainingZombiesNumberUI = remaining;
    }

    private static GameObject Container(GameObject canvas, string name, string caption, out TextLabel number)
    {
        var box = Ui.Rect(canvas, name, TopCentre, ContainerPosition, ContainerSize);
        Ui.Panel(box, HudStyle.BoxColor, cornerRadius: 10);
        HudStyle.Label(box, "Caption", caption, 14, TopCentre, new(0, -12), new(150, 18), HudStyle.CaptionColor);
        number = HudStyle.Label(box, "Number", "0", QF_Logic.ScoreRestingFontSize, Centre, new(0, -8), new(150, 40), HudStyle.TextColor);
        box.SetActive(false);
        return box;
    }
}
