using System.Diagnostics;
using System.Globalization;
using Velkaro.Platform;

namespace Velkaro.Desktop.Report;

/// <summary>
/// A line every so many seconds of game time on how a long run is doing: game time, rounds ended,
/// exceptions logged so far, the stretch's frame times (real time from one frame's start to the next),
/// resident memory, the managed heap and what the collector holds from the system (the rest of resident
/// memory is native). Each frame costs it a timestamp and a count, nothing allocated.
/// </summary>
internal sealed class RunReport : IFramePump, IDisposable
{
    private readonly Log log;
    private readonly float every;
    private readonly FrameTimes frames = new();
    private Engine? engine;
    private RoundTally? rounds;
    private float nextAt;
    private long lastFrame;
    private float stretchStart;
    private int exceptions;

    /// <summary>Counts exceptions in the log from now on; the lines start once <see cref="Watch"/> is called.</summary>
    public RunReport(Log log, float every)
    {
        this.log = log;
        this.every = every;
        nextAt = every;
        log.Written += OnLine;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public int Exceptions => Volatile.Read(ref exceptions);

    public void Watch(Engine watched, IControllerHub hub)
    {
        engine = watched;
        rounds = new RoundTally(log, watched, hub);
        watched.AddPump(this);
    }

    public void Pump()
    {
        var now = Stopwatch.GetTimestamp();
        if (lastFrame != 0) frames.Add((now - lastFrame) / (double)Stopwatch.Frequency);
        lastFrame = now;
        if (engine!.Time.UnscaledTime < nextAt) return;
        nextAt += every;
        Write();
    }

    /// <summary>Writes the line for the frames since the last one; nothing when there were none.</summary>
    public void Write()
    {
        if (engine is null || frames.Count == 0) return;
        var time = engine.Time.UnscaledTime;
        const double MB = 1024 * 1024;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"report: {time:0} s of game time, {rounds?.Rounds ?? 0} rounds, {rounds?.Repeats ?? 0} ended again, {Exceptions} exceptions, " +
            $"{frames.Count} frames in the last {time - stretchStart:0} s: p50 {frames.Percentile(0.5) * 1000:0.00} ms, p99 {frames.Percentile(0.99) * 1000:0.00} ms, max {frames.Max * 1000:0.00} ms, " +
            $"rss {Environment.WorkingSet / MB:0.0} MB, heap {GC.GetTotalMemory(false) / MB:0.0} MB, gc committed {GC.GetGCMemoryInfo().TotalCommittedBytes / MB:0.0} MB"));
        frames.Clear();
        stretchStart = time;
    }

    // Any line that carries an exception's text: the engine's caught faults, the hub's, and lost task faults.
    private void OnLine(LogLevel level, string line)
    {
        if (line.Contains("Exception", StringComparison.Ordinal)) Interlocked.Increment(ref exceptions);
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        log.Warning($"velkaro: a background task failed and nobody looked: {e.Exception.GetBaseException()}");
        e.SetObserved();
    }

    public void Dispose()
    {
        log.Written -= OnLine;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        rounds?.Dispose();
        engine?.RemovePump(this);
    }
}
