using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Rendering;

/// <summary>Pictures made by code for soft round things: shadows, particles, projector disks.</summary>
internal static class SoftSprites
{
    /// <summary>White, with alpha falling smoothly from <paramref name="centre"/> at the middle to 0 at the rim.</summary>
    public static Picture RadialFalloff(int size, float centre, float power)
    {
        var p = new Picture(size, size) { Name = "radial" };
        var half = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
                var a = d >= 1 ? 0 : centre * MathF.Pow(1 - d * d, power);
                p.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return p;
    }

    /// <summary>A white disk with a smooth one-pixel rim.</summary>
    public static Picture Disk(int size)
    {
        var p = new Picture(size, size) { Name = "disk" };
        var half = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                p.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(half - d, 0, 1)));
            }
        return p;
    }
}
