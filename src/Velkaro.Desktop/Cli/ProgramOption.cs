using System.Globalization;

namespace Velkaro.Desktop.Cli;

/// <summary>
/// One option of the command line: its name, the word for its argument (none for a switch), its help
/// (lines after the first are continued beneath it), and how it changes the options.
/// </summary>
/// <param name="Read">The options with this one applied to its argument (null for a switch); null when the argument is refused.</param>
/// <param name="Refusal">What the option needs, said after its name when its argument is refused.</param>
public sealed record ProgramOption(string Name, string? Argument, string Help, Func<ProgramOptions, string?, ProgramOptions?> Read, string Refusal = "")
{
    public static ProgramOption Switch(string name, string help, Func<ProgramOptions, ProgramOptions> set) =>
        new(name, null, help, (o, _) => set(o));

    /// <summary>An option whose argument is any text that is not blank.</summary>
    public static ProgramOption Text(string name, string argument, string help, string refusal, Func<ProgramOptions, string, ProgramOptions> set) =>
        new(name, argument, help, (o, text) => string.IsNullOrWhiteSpace(text) ? null : set(o, text), refusal);

    /// <summary>An option whose argument is a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ProgramOption Whole(string name, string argument, string help, string refusal, int min, int max, Func<ProgramOptions, int, ProgramOptions> set) =>
        new(name, argument, help, (o, text) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? set(o, n) : null, refusal);

    /// <summary>An option whose argument is a finite number above 0.</summary>
    public static ProgramOption Positive(string name, string argument, string help, string refusal, Func<ProgramOptions, float, ProgramOptions> set) =>
        new(name, argument, help, (o, text) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && !float.IsInfinity(v) ? set(o, v) : null, refusal);

    /// <summary>A second name the parser takes, left out of the usage and the help.</summary>
    public string? Alias { get; init; }

    /// <summary>What the options must be when this one is given, checked once the whole line is read.</summary>
    public OptionRule? Rule { get; init; }

    /// <summary>An option the program does on its own: what came before it is dropped, and what comes after is not read.</summary>
    public bool Alone { get; init; }

    /// <summary>The option and its argument as the usage line and the help show them.</summary>
    public string Shown => Argument is null ? Name : Name + " " + Argument;
}

/// <summary>A condition on the options as a whole, and the error when it does not hold.</summary>
public sealed record OptionRule(Func<ProgramOptions, bool> Holds, string Error);
