namespace Velkaro.Platform.Effects;

/// <summary>A value drawn evenly between two bounds for each particle; a single number is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public float At(float t) => Min + (Max - Min) * t;
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object (a trail on a blade).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (flames, blood).</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>Along the object's forward, spread within <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,
    /// <summary>Outwards in every direction.</summary>
    Sphere,
}
