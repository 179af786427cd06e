using System.Security.Cryptography;
using System.Text;
using Velkaro.Shared.Hub;

namespace Velkaro.Hub.Avatars;

/// <summary>
/// A picture per uid: a 5 × 5 pattern mirrored left to right, in the player's colour where the game gives one
/// (otherwise a colour drawn from the uid), on a pale ground. The same uid and colour always give the same picture.
/// </summary>
internal static class AvatarPainter
{
    public const int MinSize = 32;
    public const int MaxSize = 512;
    private const int Cells = 5;

    public static byte[] Png(string uid, int size, string? colorDigits = null)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var seed = SHA256.HashData(Encoding.ASCII.GetBytes(uid));
        var on = new bool[Cells, Cells];
        for (var row = 0; row < Cells; row++)
            for (var col = 0; col < 3; col++)
            {
                var bit = row * 3 + col;
                on[row, col] = on[row, Cells - 1 - col] = (seed[bit / 8] >> (bit % 8) & 1) == 1;
            }
        var (r, g, b) = colorDigits is null ? FromHue(seed[2] * 360.0 / 256.0) : AvatarColor.Rgb(colorDigits);
        var rgb = new byte[size * size * 3];
        // Half a cell of margin on each side: the pattern spans 5 of 6 units.
        var unit = size / (Cells + 1.0);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var cx = (int)Math.Floor(x / unit - 0.5);
                var cy = (int)Math.Floor(y / unit - 0.5);
                var fill = cx is >= 0 and < Cells && cy is >= 0 and < Cells && on[cy, cx];
                var i = (y * size + x) * 3;
                rgb[i] = fill ? r : (byte)240;
                rgb[i + 1] = fill ? g : (byte)240;
                rgb[i + 2] = fill ? b : (byte)240;
            }
        return PngEncoder.Encode(size, size, rgb);
    }

    private static (byte, byte, byte) FromHue(double hue)
    {
        // Saturation 0.65, value 0.8: strong enough on the pale ground, never black or white.
        const double v = 0.8, s = 0.65;
        var c = v * s;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = (hue / 60) switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
