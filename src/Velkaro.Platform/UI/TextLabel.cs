using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text drawn inside its object's rectangle in a TrueType font, wrapped at the rectangle's width.</summary>
public sealed class TextLabel : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// A line wider than the rectangle is drawn smaller, to seven tenths of the size at least, and past that cut
    /// short with an ellipsis: for names and other texts of any length in boxes of a fixed width.
    /// </summary>
    public bool FitWidth { get; set; }

    /// <summary>A ring of this colour around each glyph, or none.</summary>
    public Color? Outline { get; set; }

    /// <summary>A copy of the text in this colour, offset down and to the right, or none.</summary>
    public Color? Shadow { get; set; }

    /// <summary>Outline width and shadow offset in reference pixels.</summary>
    public float EffectDistance { get; set; } = 2f;
}
