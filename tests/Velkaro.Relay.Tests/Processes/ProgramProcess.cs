using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velkaro.Relay.Tests.Processes;

/// <summary>
/// One of the built programs (the game or the service's node) in a process of its own, as a player or a
/// service manager starts it, with every line it writes kept. Stopped with SIGTERM, killed if it does not go.
/// </summary>
internal sealed class ProgramProcess : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Seen)> awaited = new();

    private ProgramProcess(Process process) => this.process = process;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Every line of standard output and error so far.</summary>
    public List<string> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    /// <param name="dll">The program's assembly beside the tests (velkaro.dll, Velkaro.Relay.dll).</param>
    public static ProgramProcess Start(string dll, IEnumerable<string> arguments)
    {
        // With Ctrl-C's signal at its default, as a terminal or a service manager starts a program: tests run in the
        // background (a landing script, CI) start every child with it ignored, and a .NET program keeps it so.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, dll) }) start.ArgumentList.Add(argument);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var running = new ProgramProcess(new Process { StartInfo = start });
        running.process.OutputDataReceived += (_, e) => running.Add(e.Data);
        running.process.ErrorDataReceived += (_, e) => running.Add(e.Data);
        running.process.Start();
        running.process.BeginOutputReadLine();
        running.process.BeginErrorReadLine();
        return running;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            foreach (var (pattern, seen) in awaited)
                if (pattern.Match(line) is { Success: true } match) seen.TrySetResult(match);
        }
    }

    /// <summary>The first line, written so far or later, that matches; fails after <see cref="Patience"/> or when the program ends first.</summary>
    public async Task<Match> WaitForLineAsync(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var seen = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (lines)
        {
            foreach (var line in lines)
                if (regex.Match(line) is { Success: true } match) return match;
            awaited.Add((regex, seen));
        }
        var ended = process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, ended, Task.Delay(Patience));
        if (first == seen.Task) return await seen.Task;
        var why = first == ended ? $"the program ended with {process.ExitCode}" : $"nothing in {Patience.TotalSeconds:0} s";
        throw new TimeoutException($"no line like /{pattern}/: {why}; its lines:\n{string.Join("\n", Lines)}");
    }

    /// <summary>The TCP ports the process listens on, IPv4 and IPv6, as the system's socket tables tell them.</summary>
    public IReadOnlyList<int> ListeningPorts()
    {
        var sockets = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{process.Id}/fd"))
            if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                sockets.Add(target["socket:[".Length..^1]);
        var ports = new SortedSet<int>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode
                var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                const string Listen = "0A";
                if (columns[3] == Listen && sockets.Contains(columns[9]))
                    ports.Add(int.Parse(columns[1].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        return ports.ToList();
    }

    /// <summary>Asks the program to stop with the signal (TERM as a service manager, INT as Ctrl-C) and waits for it; false when it had to be killed.</summary>
    public async Task<bool> StopAsync(string signal = "TERM", TimeSpan? patience = null)
    {
        if (process.HasExited) return true;
        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        using var wait = new CancellationTokenSource(patience ?? TimeSpan.FromSeconds(15));
        try
        {
            await process.WaitForExitAsync(wait.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        process.Dispose();
    }
}
