/*
 * Paints the two mode cards' pictures and the wave counter's skull from discs and boxes, placed as
 * fractions of the picture's size. Each picture is painted on the first read of its property and
 * then shared, so a change to its pixels would show wherever it is used. y grows downwards, and
 * later shapes cover earlier ones, so the order of the calls is part of the drawing.
 */
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Rounds;

/// <summary>The pictures of the lobby's round interface, painted pixel by pixel.</summary>
public static class ModePictures
{
    private static readonly Lazy<Picture> EndlessPicture = new(() => Horde(256));
    private static readonly Lazy<Picture> RescuePicture = new(() => Helicopter(256));
    private static readonly Lazy<Picture> Skull = new(() => SkullIcon(48));

    public static Picture Endless => EndlessPicture.Value;
    public static Picture Rescue => RescuePicture.Value;
    public static Picture SkullPicture => Skull.Value;

    // A red dusk over a crowd of heads and raised arms.
    private static Picture Horde(int size)
    {
        var p = new Picture(size, size);
        for (var y = 0; y < size; y++)
        {
            var t = (float)y / size;
            var sky = Color.Lerp(new Color(0.35f, 0.05f, 0.08f), new Color(0.95f, 0.45f, 0.15f), t);
            for (var x = 0; x < size; x++) p.SetPixel(x, y, sky);
        }
        Disc(p, size * 0.72f, size * 0.3f, size * 0.12f, new Color(1f, 0.85f, 0.45f));
        // The fixed seed gives the same crowd on each run. Every figure takes two draws, x and
        // then y, so an extra draw would shift all figures after it.
        var r = new Random(5);
        for (var i = 0; i < 26; i++)
        {
            var x = (float)r.NextDouble() * size;
            var row = i % 3;
            // At size 256, row 0 starts at y 158.7 and row 2 at 220.2. The scatter of up to 8 is
            // in pixels and does not scale with size.
            var y = size * (0.62f + 0.12f * row) + (float)r.NextDouble() * 8;
            var shade = new Color(0.08f + 0.05f * row, 0.1f + 0.06f * row, 0.08f + 0.04f * row);
            Disc(p, x, y, size * 0.045f, shade);
            // As tall as the whole picture, so the body always reaches the lower edge, where Box
            // cuts it off.
            Box(p, x - size * 0.05f, y + size * 0.03f, size * 0.1f, size, shade);
            if (i % 2 == 0) Box(p, x + size * 0.04f, y - size * 0.08f, size * 0.018f, size * 0.1f, shade);
        }
        return p;
    }

    // A rescue helicopter over a green field under a clear sky.
    private static Picture Helicopter(int size)
    {
        var p = new Picture(size, size);
        for (var y = 0; y < size; y++)
        {
            var t = (float)y / size;
            // Each part stretches its share of t to 0..1: t 0.85 gives 0.15 / 0.3 = 0.5, halfway
            // through the greens.
            var c = t < 0.7f
                ? Color.Lerp(new Color(0.25f, 0.55f, 0.9f), new Color(0.7f, 0.85f, 0.95f), t / 0.7f)
                : Color.Lerp(new Color(0.3f, 0.55f, 0.25f), new Color(0.15f, 0.35f, 0.12f), (t - 0.7f) / 0.3f);
            for (var x = 0; x < size; x++) p.SetPixel(x, y, c);
        }
        var body = new Color(0.18f, 0.22f, 0.2f);
        Disc(p, size * 0.45f, size * 0.4f, size * 0.11f, body);
        Box(p, size * 0.45f, size * 0.37f, size * 0.35f, size * 0.05f, body);
        Box(p, size * 0.76f, size * 0.31f, size * 0.03f, size * 0.1f, body);
        Box(p, size * 0.15f, size * 0.27f, size * 0.6f, size * 0.02f, body);
        Box(p, size * 0.44f, size * 0.27f, size * 0.02f, size * 0.04f, body);
        // The window comes after the cabin's disc, which would otherwise cover it.
        Disc(p, size * 0.4f, size * 0.38f, size * 0.05f, new Color(0.6f, 0.85f, 0.95f));
        Box(p, size * 0.36f, size * 0.5f, size * 0.2f, size * 0.015f, body);
        return p;
    }

    private static Picture SkullIcon(int size)
    {
        var p = new Picture(size, size);
        p.Fill(Color.Clear);
        var bone = new Color(0.95f, 0.93f, 0.88f);
        var hole = new Color(0.1f, 0.05f, 0.05f);
        Disc(p, size * 0.5f, size * 0.42f, size * 0.34f, bone);
        Box(p, size * 0.3f, size * 0.6f, size * 0.4f, size * 0.22f, bone);
        Disc(p, size * 0.36f, size * 0.45f, size * 0.09f, hole);
        Disc(p, size * 0.64f, size * 0.45f, size * 0.09f, hole);
        Box(p, size * 0.47f, size * 0.58f, size * 0.06f, size * 0.08f, hole);
        for (var i = 0; i < 3; i++) Box(p, size * (0.36f + 0.1f * i), size * 0.74f, size * 0.03f, size * 0.08f, hole);
        return p;
    }

    /// <summary>
    /// Walks the square around the circle and keeps pixels within the radius, comparing squares to
    /// avoid a root. Pixels outside the picture are skipped, so a head may hang over the edge.
    /// </summary>
    private static void Disc(Picture p, float cx, float cy, float radius, Color c)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
                if (x >= 0 && y >= 0 && x < p.Width && y < p.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                    p.SetPixel(x, y, c);
    }

    /// <summary>
    /// The right and lower edges are exclusive after truncation: a tooth gap at x 17.28, 1.44 wide,
    /// fills column 17 only. A box narrower than one pixel can paint nothing.
    /// </summary>
    private static void Box(Picture p, float x0, float y0, float w, float h, Color c)
    {
        for (var y = Math.Max(0, (int)y0); y < Math.Min(p.Height, (int)(y0 + h)); y++)
            for (var x = Math.Max(0, (int)x0); x < Math.Min(p.Width, (int)(x0 + w)); x++)
                p.SetPixel(x, y, c);
    }
}
