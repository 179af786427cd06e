using System.Diagnostics;

namespace Velkaro.Desktop;

/// <summary>
/// The frame time the loop hands the engine: real elapsed time, or a fixed 1/60 s per frame in fast mode,
/// and whether the run's frame or time budget is used up.
/// </summary>
internal sealed class FrameClock(bool fast, int? frames, float? seconds)
{
    public const float FastStep = 1f / 60f;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    public int FrameCount { get; private set; }

    public double GameSeconds { get; private set; }

    public float Next()
    {
        float dt;
        if (fast) dt = FastStep;
        else
        {
            var now = watch.Elapsed.TotalSeconds;
            dt = (float)(now - last);
            last = now;
        }
        FrameCount++;
        GameSeconds += dt;
        return dt;
    }

    /// <summary>True when the frame just counted is the last one asked for.</summary>
    public bool IsLastFrame => (frames is { } f && FrameCount >= f) || (seconds is { } s && GameSeconds >= s - 1e-6);

    /// <summary>Headless at real speed: sleep until the next 60 Hz tick.</summary>
    public void WaitForNextTick()
    {
        if (fast) return;
        var due = FrameCount * (double)FastStep;
        var wait = due - watch.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
