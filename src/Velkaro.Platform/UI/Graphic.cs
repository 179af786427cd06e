using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>Something a canvas draws in its object's rectangle: an image, a text, a filled rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional; its "_Color" tints the graphic and, on images, "_GrayscaleAmount" (0 colour, 1 gray) drains the colour.</summary>
    public Material? Material { get; set; }

    /// <summary><see cref="Color"/> times the material's "_Color" when the material has one.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (Material is null || !Material.HasColor("_Color")) return Color;
            var m = Material.Color;
            return new Color(Color.R * m.R, Color.G * m.G, Color.B * m.B, Color.A * m.A);
        }
    }

    /// <summary>The rectangle of the object (the full screen when it has none).</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
