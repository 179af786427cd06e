using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>A rectangle filled with its colour, optionally with rounded corners and a border.</summary>
public sealed class FilledRect : Graphic
{
    /// <summary>In reference pixels; 0 gives square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>In reference pixels; 0 draws no border.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Black;
}
