namespace Velkaro.Platform.Hosting;

/// <summary>The time a host hands each frame, and how its loop waits for the next one.</summary>
public abstract class FrameClock
{
    /// <summary>The seconds the next frame covers.</summary>
    public abstract float Next();

    /// <summary>Waits until the next frame is due; a clock that keeps no real time returns at once.</summary>
    public virtual void WaitForNextFrame() { }
}
