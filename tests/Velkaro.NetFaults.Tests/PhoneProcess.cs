using System.Diagnostics;
using System.Globalization;
using Velkaro.Hub;

namespace Velkaro.NetFaults.Tests;

/// <summary>One line the phone printed, stamped on the test's clock when it was read.</summary>
internal sealed record PhoneLine(TimeSpan At, string Text);

/// <summary>
/// The phone program run inside a lab's namespace: commands go to its standard input, and each line it
/// prints is kept with the time it came, so the test can wait for what the phone saw and time it.
/// </summary>
internal sealed class PhoneProcess : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly List<PhoneLine> lines = new();

    private PhoneProcess(Process process, Stopwatch clock)
    {
        this.process = process;
        this.clock = clock;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data is null ? null : "stderr " + e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the phone in the lab's namespace, joining the hub at <paramref name="hub"/>.</summary>
    public static PhoneProcess Start(NetLab lab, Uri hub, string room, Stopwatch clock, TimeSpan silence, string nickname = "netphone")
    {
        var phoneDll = Path.Combine(AppContext.BaseDirectory, "Velkaro.NetFaults.Phone.dll");
        var token = PhoneToken.NewToken();
        var process = lab.StartInside(DotnetHost(), [phoneDll, "--hub", hub.ToString(), "--room", room, "--token", token,
            "--nickname", nickname, "--silence", silence.TotalSeconds.ToString(CultureInfo.InvariantCulture)]);
        return new PhoneProcess(process, clock);
    }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>The first line from <paramref name="from"/> on whose text (after the phone's own stamp) starts with <paramref name="start"/>.</summary>
    public PhoneLine? First(string start, int from = 0)
    {
        lock (lines) return lines.Skip(from).FirstOrDefault(l => l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    public List<PhoneLine> All(string start)
    {
        lock (lines) return lines.Where(l => l.Text.StartsWith(start, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Lines read so far; a mark to look for later lines from.</summary>
    public int Count
    {
        get { lock (lines) return lines.Count; }
    }

    /// <summary>Everything the phone said, for a failure's message.</summary>
    public string Transcript()
    {
        lock (lines) return string.Join('\n', lines.Select(l => $"{l.At.TotalSeconds:0.000} {l.Text}"));
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) Send("quit");
            if (!process.WaitForExit(TimeSpan.FromSeconds(5))) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        // The phone leads each line with its own milliseconds; the test's clock is the one that counts here.
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var text = space > 0 && long.TryParse(line[..space], CultureInfo.InvariantCulture, out _) ? line[(space + 1)..] : line;
        lock (lines) lines.Add(new PhoneLine(clock.Elapsed, text));
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : Commands.Find("dotnet") ?? "dotnet";
}
