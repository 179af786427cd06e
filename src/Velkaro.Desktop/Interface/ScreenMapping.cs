/*
 * Fits the reference screen into the window with one uniform scale and centers it.
 */
using System.Numerics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Interface;

/// <summary>Maps reference pixels (origin bottom-left) to window pixels (origin top-left), letterboxed at 16:9.</summary>
internal readonly struct ScreenMapping
{
    public ScreenMapping(int width, int height)
    {
        // The smaller ratio lets both sides fit; the offset splits what is left over.
        Scale = MathF.Min(width / ReferenceScreen.Width, height / ReferenceScreen.Height);
        Offset = new Vector2((width - ReferenceScreen.Width * Scale) / 2, (height - ReferenceScreen.Height * Scale) / 2);
    }

    public float Scale { get; }

    public Vector2 Offset { get; }

    /// <summary>
    /// Subtracting the height as well turns the bottom edge into the top edge.
    /// </summary>
    public Raylib_cs.Rectangle ToWindow(Rect r) =>
        new(Offset.X + r.X * Scale, Offset.Y + (ReferenceScreen.Height - r.Y - r.Height) * Scale, r.Width * Scale, r.Height * Scale);
}
