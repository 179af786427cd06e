using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content;

/// <summary>
/// Every setting of a particle system, as one value: a preset of <see cref="ParticlePresets"/>, varied
/// with <c>with</c> where an effect needs its own colour or reach. A new preset starts from the particle
/// system's own defaults; <see cref="Burst"/> starts a one-shot burst played by the code.
/// </summary>
public sealed record ParticlePreset
{
    public float Duration { get; init; } = 1;
    public bool Looping { get; init; } = true;
    public bool PlayOnAwake { get; init; } = true;
    public float Rate { get; init; } = 10;
    public float RateMultiplier { get; init; } = 1;
    public ParticleBurst[] Bursts { get; init; } = [];
    public int MaxParticles { get; init; } = 500;
    public FloatRange Lifetime { get; init; } = 1;
    public FloatRange Speed { get; init; } = 5;
    public FloatRange Size { get; init; } = 0.2f;
    public float EndSizeScale { get; init; } = 1;
    public Color Start { get; init; } = Color.White;
    public Color? End { get; init; }
    public float Gravity { get; init; }
    public ParticleShape Shape { get; init; } = ParticleShape.Cone;
    public float ShapeAngle { get; init; } = 25;
    public float ShapeRadius { get; init; }
    public ParticleSimulationSpace Space { get; init; } = ParticleSimulationSpace.Local;
    public bool Additive { get; init; }
    public float TrailRatio { get; init; }
    public float TrailLifetime { get; init; } = 0.5f;
    public bool CollidesWithBodies { get; init; }
    public int CollisionLayerMask { get; init; } = PhysicsLayers.Everything;
    public bool KillOnCollision { get; init; } = true;
    public bool DestroyWhenDone { get; init; }

    /// <summary>
    /// A one-shot burst in world space: <paramref name="count"/> particles at once, flying out in every
    /// direction, started by <see cref="ParticleSystem.Play"/>.
    /// </summary>
    public static ParticlePreset Burst(int count, float duration, FloatRange lifetime, FloatRange speed, FloatRange size, Color start, Color end) => new()
    {
        PlayOnAwake = false,
        Looping = false,
        Duration = duration,
        Rate = 0,
        Bursts = [new ParticleBurst(0, count)],
        Lifetime = lifetime,
        Speed = speed,
        Size = size,
        Start = start,
        End = end,
        Shape = ParticleShape.Sphere,
        Space = ParticleSimulationSpace.World,
    };

    /// <summary>The same with one more burst of <paramref name="count"/> at <paramref name="time"/> of its cycle.</summary>
    public ParticlePreset AndBurst(float time, int count) => this with { Bursts = [.. Bursts, new ParticleBurst(time, count)] };

    public ParticleSystem AddTo(GameObject at) => at.AddComponent<ParticleSystem>(fx =>
    {
        fx.Duration = Duration;
        fx.Looping = Looping;
        fx.PlayOnAwake = PlayOnAwake;
        fx.RateOverTime = Rate;
        fx.RateOverTimeMultiplier = RateMultiplier;
        foreach (var burst in Bursts) fx.Bursts.Add(burst);
        fx.MaxParticles = MaxParticles;
        fx.StartLifetime = Lifetime;
        fx.StartSpeed = Speed;
        fx.StartSize = Size;
        fx.EndSizeScale = EndSizeScale;
        fx.StartColor = Start;
        fx.EndColor = End;
        fx.GravityModifier = Gravity;
        fx.Shape = Shape;
        fx.ShapeAngle = ShapeAngle;
        fx.ShapeRadius = ShapeRadius;
        fx.SimulationSpace = Space;
        fx.Additive = Additive;
        fx.TrailRatio = TrailRatio;
        fx.TrailLifetime = TrailLifetime;
        fx.CollidesWithBodies = CollidesWithBodies;
        fx.CollisionLayerMask = CollisionLayerMask;
        fx.KillOnCollision = KillOnCollision;
        fx.DestroyWhenDone = DestroyWhenDone;
    });
}
