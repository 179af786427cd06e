namespace Velkaro.Shared.Logging;

public enum LogLevel { Info, Warning }

/// <summary>
/// Short plain progress lines on standard output. Hub threads log too, so writes are serialised.
/// Tests subscribe to <see cref="Written"/> to read what was logged.
/// </summary>
public sealed class Log
{
    private readonly TextWriter output;
    private readonly object gate = new();

    public Log(TextWriter? output = null) => this.output = output ?? Console.Out;

    /// <summary>A log that writes nowhere; listeners still hear every line.</summary>
    public static Log Silent() => new(TextWriter.Null);

    public event Action<LogLevel, string>? Written;

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    private void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            output.WriteLine(level == LogLevel.Warning ? "warning: " + line : line);
            output.Flush();
            Written?.Invoke(level, line);
        }
    }

    /// <summary>Collects every line written from now on (for tests and diagnostics).</summary>
    public List<string> Capture()
    {
        var lines = new List<string>();
        Written += (_, line) => { lock (lines) lines.Add(line); };
        return lines;
    }
}
