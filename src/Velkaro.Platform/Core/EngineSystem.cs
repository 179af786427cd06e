namespace Velkaro.Platform.Core;

/// <summary>
/// A subsystem stepped by the frame loop (physics, navigation, animation, audio, particles). Created on
/// first use through <see cref="Engine.GetSystem{T}"/>; systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Once per fixed step, after FixedUpdate and the routines that waited for the step.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Once per frame, after Update, routines and delayed calls, before LateUpdate.</summary>
    public virtual void FrameUpdate() { }

    /// <summary>Once per frame after destroyed objects are gone and scene changes are done.</summary>
    public virtual void EndOfFrame() { }
}
