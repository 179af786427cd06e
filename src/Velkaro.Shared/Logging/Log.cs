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
    private long exceptions;

    public Log(TextWriter? output = null) => this.output = output ?? Console.Out;

    /// <summary>A log that writes nowhere; listeners still hear every line.</summary>
    public static Log Silent() => new(TextWriter.Null);

    public event Action<LogLevel, string>? Written;

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    /// <summary>
    /// A warning about an exception where it was caught, counted in <see cref="Exceptions"/>: what the
    /// line says (text from outside may be quoted in it) does not make it count.
    /// </summary>
    public void Exception(string line)
    {
        Interlocked.Increment(ref exceptions);
        Write(LogLevel.Warning, line);
    }

    /// <summary>How many caught exceptions were logged with <see cref="Exception"/>.</summary>
    public long Exceptions => Interlocked.Read(ref exceptions);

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
    public CapturedLines Capture()
    {
        var lines = new CapturedLines();
        Written += (_, line) => lines.Add(line);
        return lines;
    }
}
