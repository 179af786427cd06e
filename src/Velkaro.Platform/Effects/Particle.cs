using System.Numerics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Effects;

/// <summary>One live particle as the renderer reads it: world position, current size and colour.</summary>
public struct Particle
{
    public Vector3 Position { readonly get; internal set; }

    public Vector3 Velocity { readonly get; internal set; }

    public float Size { readonly get; internal set; }

    public Color Color { readonly get; internal set; }

    /// <summary>Seconds since it was emitted.</summary>
    public float Age { readonly get; internal set; }

    public float Lifetime { readonly get; internal set; }

    /// <summary>Whether it draws a trail (see <see cref="ParticleSystem.GetTrail"/>).</summary>
    public bool HasTrail { readonly get; internal set; }

    // Position and velocity in the system's space: local to its object, or the world.
    internal Vector3 SimPosition;
    internal Vector3 SimVelocity;
    internal float StartSize;
    internal Color StartColor;
    internal int TrailCount;
    internal int TrailHead;
    internal float TrailTimer;
}
