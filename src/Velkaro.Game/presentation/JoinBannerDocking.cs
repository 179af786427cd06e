using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Keeps the join banner full size in the lobby and shrinks it into its corner while a round is
/// played, so it stays scannable for a late phone without covering the map.
/// </summary>
public sealed class JoinBannerDocking : Behaviour
{
    // Small enough to keep clear of the map, large enough that the address stays readable.
    public float roundScale = 0.72f;

    private QF_Logic? logic;

    protected override void LateUpdate()
    {
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        var inRound = logic is not null && logic.gameView == QF_Logic.GameView.InGame;
        var s = inRound ? roundScale : 1f;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1);
    }
}
