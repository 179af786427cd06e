/*
 * Breaks a label's text into measured lines and remembers the inputs it used. Callers ask Matches
 * first and call Build only when it returns false. Build refills Lines and Widths, which run in
 * parallel, one width per line. Measure reads the stored font and size, so Build sets those before
 * adding lines.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velkaro.Desktop.Interface;

/// <summary>
/// A label's text broken into lines that fit its width, measured in one font size, with each line kept
/// as null-terminated UTF-8 so drawing does not convert strings every frame.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<byte[]> Lines = new();
    public readonly List<float> Widths = new();

    private string? text;
    private float size, width;
    private bool wrap;
    private Font font;

    public const float Spacing = 0f;

    /// <summary>
    /// Floats compare exactly, so any change in size or width causes a rebuild.
    /// </summary>
    public bool Matches(string text, Font font, float size, float width, bool wrap) =>
        string.Equals(this.text, text, StringComparison.Ordinal) && this.size == size && this.width == width && this.wrap == wrap && this.font.Texture.Id == font.Texture.Id;

    public void Build(string text, Font font, float size, float width, bool wrap)
    {
        this.text = text;
        this.font = font;
        this.size = size;
        this.width = width;
        this.wrap = wrap;
        Lines.Clear();
        Widths.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // An empty line accepts any word, so one wider than the label stays whole on its
                // own line.
                if (line.Length > 0 && Measure(candidate) > width)
                {
                    Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            // Also runs for an empty paragraph, so blank lines keep their height.
            Add(line.ToString());
        }
    }

    private void Add(string line)
    {
        // The extra byte stays zero and ends the string.
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
        Lines.Add(bytes);
        Widths.Add(Measure(line));
    }

    private float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, Spacing).X;

    public Vector2 Size => new(Widths.Count == 0 ? 0 : Widths.Max(), Lines.Count * size);
}
