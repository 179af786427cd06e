/*
 * Lets tests sample a captured picture by reference-screen position, whatever its pixel size, and
 * count the samples that satisfy a colour test. The counting methods go through At, which scales,
 * flips and clamps each position.
 */
using System.Numerics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Window;

/// <summary>Reading a captured frame by reference-screen coordinates (origin bottom-left).</summary>
public static class ScreenPixels
{
    public static Color At(this Picture shot, float x, float y)
    {
        // One scale serves both axes, so the picture must have the reference screen's proportions.
        var scale = shot.Width / ReferenceScreen.Width;
        var px = Math.Clamp((int)(x * scale), 0, shot.Width - 1);
        // Picture rows count down from the top, hence the flip; y = 0 would land one row past the
        // end and is clamped to the last.
        var py = Math.Clamp((int)((ReferenceScreen.Height - y) * scale), 0, shot.Height - 1);
        return shot.GetPixel(px, py);
    }

    /// <summary>How many pixels of a square around (x, y) match.</summary>
    public static int CountAround(this Picture shot, Vector2 at, int radius, Func<Color, bool> match)
    {
        // Takes (2 × radius + 1)² samples, so radius 4 gives 81.
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
                if (match(shot.At(at.X + dx, at.Y + dy))) n++;
        return n;
    }

    /// <summary>
    /// Leaves out a border of one unit against blended edges: a 160 × 100 rectangle gives 158 × 98
    /// samples.
    /// </summary>
    public static int CountIn(this Picture shot, Rect r, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)r.Y + 1; y < (int)(r.Y + r.Height) - 1; y++)
            for (var x = (int)r.X + 1; x < (int)(r.X + r.Width) - 1; x++)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    public static bool IsRed(Color c) => c.R > 0.45f && c.G < 0.2f && c.B < 0.2f;

    public static bool IsBlue(Color c) => c.B > 0.45f && c.R < 0.2f && c.G < 0.25f;

    /// <summary>
    /// Black and white also count as gray.
    /// </summary>
    public static bool IsGray(Color c) => MathF.Abs(c.R - c.G) < 0.04f && MathF.Abs(c.G - c.B) < 0.04f;

    public static bool IsBright(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;
}
