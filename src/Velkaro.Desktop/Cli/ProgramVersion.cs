using System.Reflection;

namespace Velkaro.Desktop.Cli;

/// <summary>The version and commit the program was built from, as the build stamps them into the assembly.</summary>
public static class ProgramVersion
{
    public static string Text { get; } = Describe(
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "");

    /// <summary>"1.4.0+0123abcd…" as "velkaro 1.4.0 (commit 0123abcd…)", the commit cut to twelve digits.</summary>
    public static string Describe(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        if (commit.Length > 12 && commit.All(char.IsAsciiHexDigit)) commit = commit[..12];
        return $"velkaro {(version.Length > 0 ? version : "unknown")} (commit {(commit.Length > 0 ? commit : "unknown")})";
    }
}
