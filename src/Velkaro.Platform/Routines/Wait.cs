namespace Velkaro.Platform.Routines;

/// <summary>
/// What a routine may yield besides null (next frame), another IEnumerator (run inside) or a started
/// <see cref="Routine"/> (wait for it). Wait objects only describe the wait, so one may be kept and
/// yielded again without allocating.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Seconds of scaled game time; frozen while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Seconds of real time that keep running while the game is paused.</summary>
    public static Wait Unscaled(float seconds) => new UnscaledWait(seconds);

    /// <summary>Until just before the next physics step runs.</summary>
    public static Wait FixedStep { get; } = new FixedStepWait();

    /// <summary>Until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);
}

internal sealed class ScaledWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class UnscaledWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class FixedStepWait : Wait;

internal sealed class ConditionWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
