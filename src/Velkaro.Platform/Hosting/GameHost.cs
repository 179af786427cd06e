using System.Diagnostics;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Hosting;

/// <summary>
/// Owns the frame loop of one engine: asks its clock for each frame's time, runs the frame, lets the
/// variant present it, and stops when asked (from any thread), when the variant closes, or when the
/// run's frames or seconds are used up. The engine and the clock are handed in.
/// </summary>
public abstract class GameHost(Engine engine, FrameClock clock)
{
    private volatile bool stopRequested;

    public Engine Engine { get; } = engine;

    public FrameClock Clock { get; } = clock;

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The clock's seconds handed to the frames so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>Ends a running <see cref="Run"/> after its current frame, and the host runs no more; safe from signal handlers and other threads.</summary>
    public void Stop() => stopRequested = true;

    /// <summary>
    /// Runs frames until stopped or closed, or, when given, until <paramref name="frames"/> more frames
    /// or <paramref name="seconds"/> more seconds of the clock have run.
    /// </summary>
    public void Run(int? frames = null, double? seconds = null)
    {
        var endFrame = frames is { } f ? FrameCount + f : long.MaxValue;
        var endSeconds = seconds is { } s ? Seconds + s - 1e-6 : double.PositiveInfinity;
        if (FrameCount >= endFrame) return;
        while (!stopRequested && !CloseRequested)
        {
            Step();
            var last = FrameCount >= endFrame || Seconds >= endSeconds;
            Present(last);
            if (last) return;
            WaitForNextFrame();
        }
        Ended();
    }

    /// <summary>Runs frames until the condition holds, checking it before each; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Run(frames: 1);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, for work that other threads finish (a real hub, a
    /// download): between frames they get a moment. Throws when it still does not after <paramref name="timeout"/> of real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout) throw new TimeoutException("waited in vain for " + what);
            Run(frames: 1);
            Thread.Sleep(1);
        }
    }

    /// <summary>True when the variant's loop must end (its window was closed).</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>After each frame: shows it (the windowed variant draws); <paramref name="last"/> on the run's last frame.</summary>
    protected virtual void Present(bool last) { }

    /// <summary>Between frames: the clock paces the loop, unless the variant's display does.</summary>
    protected virtual void WaitForNextFrame() => Clock.WaitForNextFrame();

    /// <summary>After a run that was stopped or closed before its frames or seconds were used up.</summary>
    protected virtual void Ended() { }

    private void Step()
    {
        var dt = Clock.Next();
        Engine.Frame(dt);
        FrameCount++;
        Seconds += dt;
    }
}
