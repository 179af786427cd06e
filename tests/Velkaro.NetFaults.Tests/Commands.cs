using System.Diagnostics;

namespace Velkaro.NetFaults.Tests;

/// <summary>Runs the network tools (ip, nft) and waits for them; a failure throws with what the tool said.</summary>
internal static class Commands
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static string Run(string program, params string[] args)
    {
        var (code, output, errors) = TryRun(program, args);
        if (code != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({code}): {errors.Trim()}");
        return output;
    }

    public static (int Code, string Output, string Errors) TryRun(string program, params string[] args)
    {
        using var process = Start(program, args, input: false);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "", program + " did not finish in " + Patience.TotalSeconds + " s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts a program with its output read through pipes (and its input, when asked).</summary>
    public static Process Start(string program, IEnumerable<string> args, bool input)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/sbin"])
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
