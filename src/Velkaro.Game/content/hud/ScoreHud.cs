using Velkaro.Game.Session;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Hud;

/// <summary>
/// The lobby scene's score interface: the in-round counters and the round summary with its leaderboard.
/// The lobby builder calls this once with its canvas and the session controller, before they wake.
/// </summary>
public static class ScoreHud
{
    /// <summary>Builds the pieces under <paramref name="canvas"/>, sets the controller's references to them and returns the summary overlay.</summary>
    public static GameObject Build(GameObject canvas, QF_Logic logic)
    {
        ScoreCounters.Build(canvas, logic);
        return SummaryOverlay.Build(canvas, logic);
    }
}
