using System.Numerics;
using Velkaro.Game.Content;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Keeps the join banner full size in the lobby; while a round is played it becomes a strip in its corner, still
/// scannable for a late phone without covering the map; over the summary it sits smaller under the board.
/// </summary>
public sealed class JoinBannerDocking : Behaviour
{
    public GameObject? full;
    public GameObject? strip;

    /// <summary>The banner's scale over the summary and its corner there: in the panel's empty corner under the table.</summary>
    public float summaryScale = 0.58f;
    public Vector2 summaryOffset = new(-34, 42);

    public enum Dock
    {
        Lobby,
        Round,
        Summary,
    }

    public Dock Docked { get; private set; } = Dock.Lobby;

    private QF_Logic? logic;
    private RectTransform? rect;

    protected override void LateUpdate()
    {
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        rect ??= GetComponent<RectTransform>();
        if (rect is null) return;
        var dock = logic switch
        {
            { summaryOverlay.ActiveInHierarchy: true } => Dock.Summary,
            { gameView: QF_Logic.GameView.InGame } => Dock.Round,
            _ => Dock.Lobby,
        };
        if (dock == Docked) return;
        Docked = dock;
        full?.SetActive(dock != Dock.Round);
        strip?.SetActive(dock == Dock.Round);
        rect.SizeDelta = dock == Dock.Round ? JoinBanner.StripSize : JoinBanner.FullSize;
        rect.AnchoredPosition = dock == Dock.Summary ? summaryOffset : JoinBanner.CornerOffset;
        var s = dock == Dock.Summary ? summaryScale : 1f;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
