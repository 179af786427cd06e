using System.Globalization;
using System.Text;

namespace Velkaro.Hub;

/// <summary>Turns what a phone typed into a name fit for the screen.</summary>
public static class Nickname
{
    /// <summary>Trimmed, without control, format or line-breaking characters, at most <paramref name="maxLength"/> characters; "Player D" when nothing is left.</summary>
    public static string Clean(string? typed, int device, int maxLength)
    {
        var text = new StringBuilder();
        foreach (var c in typed ?? "")
            if (!IsHidden(c)) text.Append(c);
        var name = text.ToString().Trim();
        if (name.Length > maxLength)
        {
            var cut = maxLength;
            if (char.IsHighSurrogate(name[cut - 1])) cut--;
            name = name[..cut].TrimEnd();
        }
        return name.Length > 0 ? name : "Player " + device;
    }

    // Format characters (U+202E, U+200B, U+2066…) are invisible and can turn the text around a name on
    // the big screen; separators would break its line.
    private static bool IsHidden(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
