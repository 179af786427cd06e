namespace Velkaro.Platform.Core;

/// <summary>
/// Frame and physics time. Scaled time drives gameplay; unscaled time keeps running while paused.
/// Inside a fixed step <see cref="DeltaTime"/> is the fixed step, as gameplay code expects.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameDelta = 0.1f;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step while inside one).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, even inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since start (at the fixed step's time while inside one).</summary>
    public double Now => InFixedStep ? FixedTime : ScaledTime;

    // Totals are doubles, and so are the times compared with them: a float a week in (600,000 s) holds only
    // steps of 1/16 s, so a frame's 1/60 s would vanish from the sum and every timer would stall or jump.
    public double ScaledTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Fixed steps begun since start.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    private float fixedAccumulator;

    /// <summary>Starts a frame of <paramref name="realSeconds"/> and returns how many fixed steps it holds.</summary>
    internal int BeginFrame(float realSeconds)
    {
        FrameCount++;
        var unscaled = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, MaxFrameDelta) : 0f;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        FrameDeltaTime = unscaled * timeScale;
        ScaledTime += FrameDeltaTime;

        fixedAccumulator += FrameDeltaTime;
        var steps = 0;
        // A tiny tolerance keeps 0.02 s frames from drifting into 0 or 2 steps through rounding.
        while (fixedAccumulator >= FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep()
    {
        FixedTime += FixedDeltaTime;
        InFixedStep = false;
    }
}
