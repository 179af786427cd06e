namespace Velkaro.Platform.Hosting;

/// <summary>
/// The same time every frame (1/60 s unless told otherwise, a 60 Hz display's frame), never waiting: a
/// test or a server plays minutes in milliseconds, and every run of the same input is the same run. The
/// engine's fixed steps of 0.02 s follow as that time adds up, so at 1/60 s five frames in six run one.
/// </summary>
public sealed class FastClock(float step = FastClock.DefaultStep) : FrameClock
{
    public const float DefaultStep = 1f / 60f;

    /// <summary>Zero is a clock that stands still: frames pump and update, and no game time passes.</summary>
    public float Step { get; } = step >= 0 ? step : throw new ArgumentOutOfRangeException(nameof(step), "the step is negative");

    public override float Next() => Step;
}
