using Velkaro.Platform.Core;

namespace Velkaro.Platform.Hosting;

/// <summary>
/// The frame loop without a window or a sound device: with a <see cref="FastClock"/> it is how tests,
/// benchmarks and servers run the game; with a <see cref="RealTimeClock"/> it plays at real speed.
/// </summary>
public sealed class HeadlessHost(Engine engine, FrameClock clock) : GameHost(engine, clock)
{
    /// <summary>A headless host whose fast clock advances <paramref name="step"/> seconds a frame.</summary>
    public static HeadlessHost Fast(Engine engine, float step = FastClock.DefaultStep) => new(engine, new FastClock(step));
}
