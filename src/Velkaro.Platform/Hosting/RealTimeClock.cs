using System.Diagnostics;

namespace Velkaro.Platform.Hosting;

/// <summary>
/// Real elapsed time per frame, paced to a steady rate: waiting sleeps until the next tick, so a loop
/// without a display to pace it does not spin.
/// </summary>
public sealed class RealTimeClock(float framesPerSecond = 60) : FrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;
    private long frames;

    public override float Next()
    {
        var now = watch.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        frames++;
        return dt;
    }

    public override void WaitForNextFrame()
    {
        var wait = frames / (double)framesPerSecond - watch.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
