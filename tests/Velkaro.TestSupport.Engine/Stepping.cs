using System.Runtime.CompilerServices;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Xunit;

namespace Velkaro.TestSupport;

/// <summary>
/// How a test steps an engine: so many frames, so many seconds, or until a condition holds. Each frame
/// runs through a headless host whose fast clock hands it <c>dt</c> seconds (the fixed step unless asked
/// otherwise). Seconds become frames by one rule, <see cref="FramesIn"/>: the fewest whole frames that last
/// at least that long.
/// </summary>
public static class Stepping
{
    /// <summary>The seconds a frame takes unless a test asks for another: one fixed step.</summary>
    public const float Dt = 0.02f;

    public static void StepFrames(this Engine engine, int frames = 1, float dt = Dt) => HeadlessHost.Fast(engine, dt).Run(frames: frames);

    /// <summary>Steps the fewest whole frames that last at least <paramref name="seconds"/> (<see cref="FramesIn"/>).</summary>
    public static void StepSeconds(this Engine engine, float seconds, float dt = Dt) => engine.StepFrames(FramesIn(seconds, dt), dt);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, checking it before each; fails the test when it
    /// still does not after <paramref name="maxSeconds"/> (counted as <see cref="FramesIn"/>), with
    /// <paramref name="failure"/> or else the condition's own text.
    /// </summary>
    public static void StepUntil(this Engine engine, Func<bool> condition, float maxSeconds, string? failure = null, float dt = Dt,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Until(engine, condition, maxSeconds, dt, () => failure ?? conditionText + " did not hold");

    /// <summary>As <see cref="StepUntil(Engine, Func{bool}, float, string?, float, string)"/>, with a failure text made after the steps, from what they left.</summary>
    public static void StepUntil(this Engine engine, Func<bool> condition, float maxSeconds, Func<string> failure, float dt = Dt) =>
        Until(engine, condition, maxSeconds, dt, failure);

    /// <summary>
    /// The fewest whole frames of <paramref name="dt"/> that last at least <paramref name="seconds"/>: 0.05 s at
    /// 0.02 s is 3 frames. A thousandth of a frame is forgiven for float error, so 0.1 s is 5 frames, not 6.
    /// </summary>
    public static int FramesIn(float seconds, float dt) => Math.Max(0, (int)MathF.Ceiling(seconds / dt - 1e-3f));

    private static void Until(Engine engine, Func<bool> condition, float maxSeconds, float dt, Func<string> failure)
    {
        var frames = FramesIn(maxSeconds, dt);
        if (HeadlessHost.Fast(engine, dt).RunUntil(condition, frames)) return;
        Assert.Fail($"{failure()} (within {maxSeconds:0.###} s: {frames} frames of {dt:0.####} s)");
    }
}
