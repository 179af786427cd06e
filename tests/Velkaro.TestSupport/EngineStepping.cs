using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;

namespace Velkaro.TestSupport;

/// <summary>Stepping an engine by hand, as tests do: each call runs a headless host whose fast clock steps <c>dt</c>.</summary>
public static class EngineStepping
{
    public static void Run(this Engine engine, int frames, float dt = 0.02f) => HeadlessHost.Fast(engine, dt).Run(frames: frames);

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunSeconds(this Engine engine, float seconds, float dt = 0.02f) =>
        engine.Run((int)MathF.Round(seconds / dt), dt);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public static bool RunUntil(this Engine engine, Func<bool> condition, float maxSeconds, float dt = 0.02f) =>
        HeadlessHost.Fast(engine, dt).RunUntil(condition, (int)MathF.Ceiling(maxSeconds / dt));
}
