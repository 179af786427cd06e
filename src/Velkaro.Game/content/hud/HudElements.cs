/*
 * Makes HUD objects in code: Placed creates the object and its rectangle under a parent, and Box
 * and Label each start from it and add one component, set up in the callback passed to
 * AddComponent.
 */
using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>The few interface pieces the HUD is made of: a placed rectangle, a filled box, a text label.</summary>
internal static class HudElements
{
    public static readonly Color TextColor = new(1f, 1f, 1f);
    public static readonly Color CaptionColor = new(0.72f, 0.76f, 0.82f);
    /// <summary>
    /// Black at 0.55 alpha, so about 45% of what lies behind still shows through.
    /// </summary>
    public static readonly Color BoxColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>An object whose rectangle is anchored at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Placed(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The engine comes from the parent, so a null parent fails here.
        var go = new GameObject(parent.GameObject.Engine, name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    public static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0)
    {
        var go = Placed(parent, name, anchor, position, size);
        go.AddComponent<FilledRect>(r =>
        {
            r.Color = color;
            r.CornerRadius = cornerRadius;
        });
        return go;
    }

    /// <summary>
    /// Returns the label, not its object, so callers can keep it and change the text later.
    /// </summary>
    public static TextLabel Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var go = Placed(parent, name, anchor, position, size);
        return go.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            // A static readonly colour cannot be a parameter default, so null stands for
            // TextColor.
            l.Color = color ?? TextColor;
            l.Wrap = false;
        });
    }
}
