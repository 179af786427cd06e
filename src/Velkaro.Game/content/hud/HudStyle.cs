using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Hud;

/// <summary>Colours and the label shorthand of the score interface.</summary>
internal static class HudStyle
{
    public static readonly Color TextColor = new(1f, 1f, 1f);
    public static readonly Color CaptionColor = new(0.72f, 0.76f, 0.82f);
    public static readonly Color BoxColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>A one-line label: numbers and names stay in their row, drawn smaller or shortened with an ellipsis where they are too long.</summary>
    public static TextLabel Label(GameObject parent, string name, string text, float fontSize, System.Numerics.Vector2 anchor,
        System.Numerics.Vector2 position, System.Numerics.Vector2 size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Ui.Text(Ui.Rect(parent, name, anchor, position, size), text, fontSize, color, alignment);
        label.Wrap = false;
        label.FitWidth = true;
        return label;
    }
}
