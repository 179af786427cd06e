namespace Velkaro.Platform.Hosting;

/// <summary>
/// One fixed step per frame, never waiting: a test or a server plays minutes in milliseconds, and every
/// run of the same input is the same run.
/// </summary>
public sealed class FastClock(float step = FastClock.DefaultStep) : FrameClock
{
    public const float DefaultStep = 1f / 60f;

    /// <summary>Zero is a clock that stands still: frames pump and update, and no game time passes.</summary>
    public float Step { get; } = step >= 0 ? step : throw new ArgumentOutOfRangeException(nameof(step), "the step is negative");

    public override float Next() => Step;
}
