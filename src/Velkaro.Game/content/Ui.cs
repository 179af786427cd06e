/*
 * Builds interface objects in two steps: Rect or Fill creates a named child with its
 * RectTransform, then Image, Text or Panel adds a visual component to that same object. Those
 * three return the component rather than the object, so a caller can go on to set an outline,
 * wrapping or aspect. Nothing is kept between calls.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content;

/// <summary>Shorthands for building interface objects in content builders.</summary>
internal static class Ui
{
    /// <summary>A child with a rectangle anchored at one point of its parent.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.CreateChild(name);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, position, size);
        // The pivot is the point of the child's own rectangle that lands on anchor plus position.
        // With anchor and pivot both (0.5, 1) and position (0, -10), the child's top edge sits 10
        // units below the parent's; with no pivot given, its centre would sit there.
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>A child that fills its parent, inset on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    public static Image Image(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static TextLabel Text(GameObject go, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    public static FilledRect Panel(GameObject go, Color color, float cornerRadius)
    {
        var rect = go.AddComponent<FilledRect>();
        rect.Color = color;
        rect.CornerRadius = cornerRadius;
        return rect;
    }
}
