namespace Velkaro.Platform.Core;

/// <summary>The particle hook: told by a particle system with collisions on about the bodies its particles hit.</summary>
public abstract partial class Behaviour
{
    /// <summary>Particles of a particle system on this object hit <paramref name="other"/> during the last frame.</summary>
    protected virtual void OnParticleCollision(GameObject other) { }

    internal void CallOnParticleCollision(GameObject other) => OnParticleCollision(other);
}
