using System.Diagnostics;
using System.Globalization;
using Velkaro.Desktop.Memory;
using Velkaro.Platform.Core;
using Velkaro.Shared;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Report;

/// <summary>
/// A line every so many seconds of game time on how a long run is doing: game time, rounds ended,
/// exceptions logged so far, the stretch's frame times (real time from one frame's start to the next),
/// resident memory, the managed heap and what the collector holds from the system (the rest of resident
/// memory is native); then a line on where the memory is: the collector's holes and generations, the C
/// library's heap, threads and compiled methods. Each frame costs it a timestamp and a count, nothing allocated.
/// </summary>
internal sealed class RunReport : IFramePump, IDisposable
{
    private readonly Log log;
    private readonly float every;
    private readonly FrameTimes frames = new();
    private Engine? engine;
    private RoundTally? rounds;
    private RoundChangeCollector? collector;
    private CrowdCollector? crowdCollector;
    private double nextAt;
    private long lastFrame;
    private double stretchStart;
    private readonly long exceptionsBefore;

    /// <summary>Counts exceptions caught from now on; the lines start once <see cref="Watch"/> is called.</summary>
    public RunReport(Log log, float every)
    {
        this.log = log;
        this.every = every;
        nextAt = every;
        exceptionsBefore = log.Exceptions;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Exceptions caught and logged where they were caught: the engine's, and task faults nobody observed.</summary>
    public long Exceptions => log.Exceptions - exceptionsBefore;

    public void Watch(Engine watched, IControllerHub hub, RoundChangeCollector? between = null, CrowdCollector? afterCrowds = null)
    {
        engine = watched;
        collector = between;
        crowdCollector = afterCrowds;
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
        log.Info(MemoryLine());
        frames.Clear();
        stretchStart = time;
    }

    private string MemoryLine()
    {
        const double MB = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        var native = NativeHeap.Usage() is { } heap
            ? string.Create(CultureInfo.InvariantCulture, $"native heap {heap.InUse / MB:0.0} MB in use, {heap.Free / MB:0.0} MB free")
            : "native heap unknown";
        using var process = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: gc fragmented {gc.FragmentedBytes / MB:0.0} MB, oldest generation {gc.GenerationInfo[2].SizeAfterBytes / MB:0.0} MB, large objects {gc.GenerationInfo[3].SizeAfterBytes / MB:0.0} MB, " +
            $"{GC.GetTotalAllocatedBytes() / MB:0} MB allocated in all, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} ({collector?.Collections ?? 0} between rounds, {crowdCollector?.Collections ?? 0} after crowds), " +
            $"{native}, {process.Threads.Count} threads, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        log.Exception($"velkaro: a background task failed and nobody looked: {e.Exception.GetBaseException()}");
        e.SetObserved();
    }

    public void Dispose()
    {
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        rounds?.Dispose();
        engine?.RemovePump(this);
    }
}
