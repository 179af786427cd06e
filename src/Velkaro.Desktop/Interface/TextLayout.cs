using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velkaro.Desktop.Interface;

/// <summary>
/// A label's text broken into lines that fit its width, measured in one font size, with each line kept
/// as null-terminated UTF-8 so drawing does not convert strings every frame. A label that must fit its
/// width is drawn smaller, down to <see cref="SmallestFitScale"/>, and its lines cut with an ellipsis past that.
/// </summary>
internal sealed class TextLayout
{
    public const float SmallestFitScale = 0.7f;
    private const string Ellipsis = "\u2026";

    public readonly List<byte[]> Lines = new();
    public readonly List<float> Widths = new();
    private readonly List<string> texts = new();

    private string? text;
    private float size, width;
    private bool wrap, fit;
    private uint fontId;

    public const float Spacing = 0f;

    /// <summary>The font and pixel size the lines are drawn in: the label's, or smaller to fit.</summary>
    public Font Font { get; private set; }
    public float FontSize { get; private set; }

    public bool Matches(string text, FontBook fonts, float size, float width, bool wrap, bool fit) =>
        string.Equals(this.text, text, StringComparison.Ordinal) && this.size == size && this.width == width && this.wrap == wrap && this.fit == fit
        && fontId == fonts.For(size).Texture.Id;

    public void Build(string text, FontBook fonts, float size, float width, bool wrap, bool fit)
    {
        this.text = text;
        this.size = size;
        this.width = width;
        this.wrap = wrap;
        this.fit = fit;
        Font = fonts.For(size);
        fontId = Font.Texture.Id;
        FontSize = size;
        texts.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                texts.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate) > width)
                {
                    texts.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            texts.Add(line.ToString());
        }
        if (fit) Fit(fonts);
        Lines.Clear();
        Widths.Clear();
        foreach (var line in texts) Add(line);
    }

    private void Fit(FontBook fonts)
    {
        var widest = 0f;
        foreach (var line in texts) widest = MathF.Max(widest, Measure(line));
        if (widest <= width || width <= 0) return;
        FontSize = size * MathF.Max(SmallestFitScale, width / widest);
        Font = fonts.For(FontSize);
        for (var i = 0; i < texts.Count; i++)
            if (Measure(texts[i]) > width) texts[i] = Shortened(texts[i]);
    }

    // The longest start of the line that fits with an ellipsis after it; never half of a surrogate pair.
    private string Shortened(string line)
    {
        var keep = line.Length;
        while (keep > 0)
        {
            keep--;
            if (keep > 0 && char.IsHighSurrogate(line[keep - 1])) keep--;
            var candidate = line[..keep].TrimEnd() + Ellipsis;
            if (Measure(candidate) <= width) return candidate;
        }
        return Ellipsis;
    }

    private void Add(string line)
    {
        // The extra byte stays zero and ends the string.
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
        Lines.Add(bytes);
        Widths.Add(Measure(line));
    }

    private float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(Font, s, FontSize, Spacing).X;

    public Vector2 Size => new(Widths.Count == 0 ? 0 : Widths.Max(), Lines.Count * FontSize);
}
