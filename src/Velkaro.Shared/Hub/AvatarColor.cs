using System.Globalization;

namespace Velkaro.Shared.Hub;

/// <summary>The colour a hub paints a user's picture in, as it travels in a picture's address: six hex digits, lower case.</summary>
public static class AvatarColor
{
    /// <summary>The digits of "#rrggbb", or null for anything else (no colour, a name, a short or long form).</summary>
    public static string? Digits(string? color)
    {
        if (color is not { Length: 7 } || color[0] != '#') return null;
        for (var i = 1; i < 7; i++)
            if (!char.IsAsciiHexDigit(color[i])) return null;
        return color[1..].ToLowerInvariant();
    }

    /// <summary>The red, green and blue of six hex digits that <see cref="Digits"/> gave.</summary>
    public static (byte R, byte G, byte B) Rgb(string digits) =>
        (Byte(digits, 0), Byte(digits, 2), Byte(digits, 4));

    private static byte Byte(string digits, int at) => byte.Parse(digits.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
