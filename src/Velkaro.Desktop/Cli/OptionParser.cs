namespace Velkaro.Desktop.Cli;

/// <summary>Reads the command line by <see cref="OptionTable"/>; anything unknown or malformed is an error with a message.</summary>
public static class OptionParser
{
    // Where the help text of every option starts.
    private const int HelpColumn = 29;

    // The usage line wraps before this width, its later lines under the first option.
    private const int UsageWidth = 100;

    public static readonly string Usage = Wrapped("usage: velkaro ", OptionTable.Options.Select(o => $"[{o.Shown}]"));

    /// <summary>What --help prints: every option with its help, one line each, then the notes on keys and joining.</summary>
    public static readonly string Help = string.Join('\n',
        ["velkaro: a zombie-survival party game for one screen; each player joins with a phone.", Usage, "", .. OptionTable.Options.SelectMany(HelpLines), .. OptionTable.Notes]);

    public static bool TryParse(IReadOnlyList<string> args, out ProgramOptions options, out string? error)
    {
        options = new ProgramOptions();
        error = null;
        var given = new HashSet<ProgramOption>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = Array.Find(OptionTable.Options, o => o.Name == name || o.Alias == name);
            if (option is null) return Fail(out error, $"unknown option {name}");
            var argument = option.Argument is null || i + 1 >= args.Count ? null : args[++i];
            if (option.Read(options, argument) is not { } read) return Fail(out error, $"{option.Name} {option.Refusal}");
            options = read;
            if (option.Alone) return true;
            given.Add(option);
        }
        foreach (var option in OptionTable.Options)
            if (option.Rule is { } rule && given.Contains(option) && !rule.Holds(options)) return Fail(out error, rule.Error);
        return true;
    }

    private static string Wrapped(string start, IEnumerable<string> words)
    {
        var text = new System.Text.StringBuilder(start);
        var lineStart = 0;
        foreach (var word in words)
        {
            if (text.Length > lineStart + start.Length && text.Length - lineStart + word.Length >= UsageWidth)
            {
                text.Length--;
                lineStart = text.Append('\n').Length;
                text.Append(' ', start.Length);
            }
            text.Append(word).Append(' ');
        }
        return text.ToString(0, text.Length - 1);
    }

    private static IEnumerable<string> HelpLines(ProgramOption option)
    {
        var lines = option.Help.Split('\n');
        var shown = "  " + option.Shown;
        yield return (shown.Length < HelpColumn ? shown.PadRight(HelpColumn) : shown + "   ") + lines[0];
        foreach (var more in lines.Skip(1)) yield return new string(' ', HelpColumn) + more;
    }

    /// <summary>
    /// Returns false every time, so a caller can set the message and leave TryParse in one
    /// statement.
    /// </summary>
    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }
}
