using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Rounds;

/// <summary>
/// What the lobby asks for, in the lower left: a line over the mode cards while the master picks, and once the
/// mode is chosen, the mode's name and the ready count where the cards were (see <see cref="LobbyPrompt"/>).
/// </summary>
public static class LobbyPromptText
{
    public static void Build(GameObject canvas)
    {
        var root = Ui.Fill(canvas, "LobbyPrompt");
        var title = Line(root, "PromptTitle", new(18, 78), 36, new Color(1f, 0.8f, 0.3f));
        var line = Line(root, "PromptLine", LobbyPrompt.OverTheCards, 19, Color.White);
        // While nobody has joined the floor is empty: room for two lines on what to check.
        var help = Ui.Text(Ui.Rect(root, "PromptHelp", Vector2.Zero, LobbyPrompt.OverTheCards + new Vector2(0, 8), new(LobbyPrompt.Width, 46), pivot: Vector2.Zero), "", 16, Color.White, TextAlignment.LowerLeft);
        help.Outline = new Color(0, 0, 0, 0.85f);
        root.AddComponent<LobbyPrompt>(p =>
        {
            p.title = title;
            p.line = line;
            p.help = help;
        });
    }

    private static TextLabel Line(GameObject root, string name, Vector2 at, float fontSize, Color color)
    {
        var label = Ui.Text(Ui.Rect(root, name, Vector2.Zero, at, new(LobbyPrompt.Width, fontSize + 8), pivot: Vector2.Zero), "", fontSize, color, TextAlignment.MiddleLeft);
        label.Outline = new Color(0, 0, 0, 0.85f);
        label.Wrap = false;
        label.FitWidth = true;
        return label;
    }
}
