using System.Buffers;
using System.Globalization;
using System.Text;

namespace Velkaro.Hub;

/// <summary>Turns what a phone typed into a name fit for the screen.</summary>
public static class Nickname
{
    /// <summary>Combining marks kept on one letter: enough for any language's accents, too few to stack over the panel.</summary>
    public const int MaxMarksPerLetter = 3;

    /// <summary>
    /// Trimmed, without control, format or line-breaking characters (by code point, so also those outside
    /// the basic plane, and without unpaired surrogates), at most <see cref="MaxMarksPerLetter"/> combining
    /// marks on a letter, at most <paramref name="maxLength"/> UTF-16 units cut between letters; "Player D"
    /// when nothing is left.
    /// </summary>
    public static string Clean(string? typed, int device, int maxLength)
    {
        var visible = Visible(typed ?? "");
        var text = new StringBuilder(visible.Length);
        var letters = StringInfo.GetTextElementEnumerator(visible);
        while (letters.MoveNext()) AppendWithFewMarks(text, (string)letters.Current);
        var name = text.ToString().Trim();
        if (name.Length > maxLength) name = CutBetweenLetters(name, maxLength).TrimEnd();
        return name.Length > 0 ? name : "Player " + device;
    }

    private static string Visible(string typed)
    {
        var text = new StringBuilder(typed.Length);
        var rest = typed.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out var used);
            if (status == OperationStatus.Done && !IsHidden(rune)) text.Append(rest[..used]);
            rest = rest[used..];
        }
        return text.ToString();
    }

    private static void AppendWithFewMarks(StringBuilder text, string letter)
    {
        var marks = 0;
        foreach (var rune in letter.EnumerateRunes())
        {
            if (IsMark(rune) && ++marks > MaxMarksPerLetter) continue;
            text.Append(rune.ToString());
        }
    }

    private static string CutBetweenLetters(string name, int maxLength)
    {
        var cut = 0;
        var letters = StringInfo.GetTextElementEnumerator(name);
        while (letters.MoveNext())
        {
            var end = letters.ElementIndex + ((string)letters.Current).Length;
            if (end > maxLength) break;
            cut = end;
        }
        return name[..cut];
    }

    // Format characters (U+202E, U+200B, U+2066, the tags from U+E0000…) are invisible and can turn the
    // text around a name on the big screen; separators would break its line.
    private static bool IsHidden(Rune rune) =>
        Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
