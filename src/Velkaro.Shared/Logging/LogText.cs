using System.Globalization;
using System.Text;

namespace Velkaro.Shared.Logging;

/// <summary>
/// Text from outside (a phone, a file) made safe for one log line: quoted, cut short, and every control,
/// format or separator character and every half surrogate pair shown as an escape, so it can neither
/// start a new line nor paint the terminal nor turn the text around it.
/// </summary>
public static class LogText
{
    public const int DefaultLength = 40;

    public static string Quote(string? text, int maxLength = DefaultLength)
    {
        text ??= "";
        var quoted = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        quoted.Append('"');
        var shown = 0;
        var i = 0;
        for (; i < text.Length && shown < maxLength; i++, shown++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                quoted.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '"': quoted.Append("\\\""); break;
                case '\\': quoted.Append("\\\\"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\r': quoted.Append("\\r"); break;
                case '\t': quoted.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else quoted.Append(c);
                    break;
            }
        }
        quoted.Append('"');
        if (i < text.Length) quoted.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return quoted.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
