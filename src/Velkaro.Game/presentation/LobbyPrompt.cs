using System.Globalization;
using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Says what to do at each lobby step: how to join while nobody has, who picks the mode ("ANNA picks the mode"),
/// then the chosen mode and "Pick a fighter on your phone — 2 of 3 ready". Empty during a round. The texts are
/// made only when what they say changes.
/// </summary>
public sealed class LobbyPrompt : Behaviour
{
    public const float Width = 640;

    /// <summary>The line's place while the cards are shown (just over them) and once they are gone (where they were).</summary>
    public static readonly Vector2 OverTheCards = new(18, 146);
    public static readonly Vector2 UnderTheTitle = new(18, 40);

    public TextLabel? title;
    public TextLabel? line;
    public TextLabel? help;

    private QF_Logic? logic;
    private (QF_Logic.GameView View, int Master, string? Name, int Ready, int Players, GameMode Mode, string? Trouble) shown = (0, -1, null, -1, -1, 0, null);

    /// <summary>What to check when a phone cannot join, with the port phones reach the hub on.</summary>
    public static string HelpLine(int port) =>
        $"Phone can't join? It must be on this screen's Wi-Fi, not a guest network that keeps devices apart, and port {port.ToString(CultureInfo.InvariantCulture)} must be open in this computer's firewall.";

    protected override void LateUpdate()
    {
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        if (logic is null || title is null || line is null || help is null) return;
        var master = logic.players.Count > 0 ? logic.Hub.MasterControllerId() : -1;
        var ready = 0;
        foreach (var p in logic.players.Values)
            if (p is { ready: true }) ready++;
        var now = (logic.gameView, master, master >= 0 ? logic.Hub.NicknameOf(master) : null, ready, logic.players.Count, logic.gameMode, logic.Hub.Trouble);
        if (now == shown) return;
        shown = now;

        var lineRect = line.GetComponent<RectTransform>()!;
        // Nobody can join while the hub cannot be reached: that comes before any step's advice.
        help.Text = now.Trouble ?? "";
        switch (logic.gameView)
        {
            case QF_Logic.GameView.ModeSelect when logic.players.Count == 0:
                title.Text = "";
                line.Text = "";
                help.Text = now.Trouble ?? logic.Hub.JoinHelp ?? HelpLine(Port());
                break;
            case QF_Logic.GameView.ModeSelect:
                title.Text = "";
                line.Text = logic.GetDeviceNickname(master) + " picks the mode";
                lineRect.AnchoredPosition = OverTheCards;
                break;
            case QF_Logic.GameView.Waiting:
                title.Text = logic.gameMode == GameMode.Rescue ? "RESCUE" : "ENDLESS";
                line.Text = "Pick a fighter on your phone \u2014 " + ready.ToString(CultureInfo.InvariantCulture) + " of "
                    + logic.players.Count.ToString(CultureInfo.InvariantCulture) + " ready";
                lineRect.AnchoredPosition = UnderTheTitle;
                break;
            default:
                title.Text = "";
                line.Text = "";
                break;
        }
    }

    private int Port()
    {
        var urls = logic!.Hub.JoinInfo?.Urls;
        return urls is { Count: > 0 } && Uri.TryCreate(urls[0], UriKind.Absolute, out var uri) ? uri.Port : 0;
    }
}
