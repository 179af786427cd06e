using Raylib_cs;

namespace Velkaro.Desktop.Interface;

/// <summary>
/// The interface font at a few pixel sizes (DejaVu Sans where the system has it, Raylib's built-in
/// font otherwise); a text is drawn from the smallest size at least as large as it needs.
/// </summary>
internal sealed class FontBook : IDisposable
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly int[] Sizes = [16, 28, 48, 96];

    private readonly Font[] fonts;
    private readonly bool owned;

    public FontBook()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null)
        {
            fonts = [Raylib.GetFontDefault()];
            Name = "built-in";
            return;
        }
        var codepoints = Codepoints();
        fonts = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        owned = true;
        Name = Path.GetFileNameWithoutExtension(path);
    }

    public string Name { get; }

    /// <summary>The font to draw <paramref name="pixelSize"/> pixel text with.</summary>
    public Font For(float pixelSize)
    {
        if (!owned) return fonts[0];
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return fonts[i];
        return fonts[^1];
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and a few symbols nicknames and labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713]);
        return [.. list];
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
