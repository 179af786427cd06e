namespace Velkaro.Platform;

/// <summary>Stepping the clock by hand, as headless runs and tests do: fixed deltas, no sleeping.</summary>
public static class EngineStepping
{
    public static void Run(this Engine engine, int frames, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++) engine.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunSeconds(this Engine engine, float seconds, float dt = 0.02f) =>
        engine.Run((int)MathF.Round(seconds / dt), dt);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public static bool RunUntil(this Engine engine, Func<bool> condition, float maxSeconds, float dt = 0.02f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            engine.Frame(dt);
        }
        return condition();
    }
}
