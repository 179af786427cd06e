/*
 * Keeps an image as one flat array, four bytes per pixel, beside a version number that shows when
 * it changed. GetPixel and SetPixel turn x and y into an offset in that array. SetPixel leaves
 * Version alone, so a batch of writes needs one MarkChanged at its end, which Fill does itself.
 */
namespace Velkaro.Platform.Rendering;

/// <summary>
/// An image in memory: RGBA bytes, rows from the top. After writing pixels call <see cref="MarkChanged"/>
/// so the renderer uploads it again.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        // A passed array is kept, not copied, so later writes to it by the caller change this
        // picture.
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public string Name { get; set; } = "Picture";

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        // With Width 4, x = 1 and y = 2 give (2 * 4 + 1) * 4 = 36, the pixel's red byte.
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
        MarkChanged();
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
