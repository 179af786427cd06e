using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// A one-shot burst of particles: how many, how long they live, how fast and how big, their colours and
/// how they leave. Played by the code with <see cref="ParticleSystem.Play"/>.
/// </summary>
public sealed record BurstPreset(int Count, float Duration, FloatRange Lifetime, FloatRange Speed, FloatRange Size, Color Start, Color End)
{
    public ParticleShape Shape { get; init; } = ParticleShape.Sphere;
    public float ShapeAngle { get; init; } = 25;
    public float Gravity { get; init; }
    public float EndSizeScale { get; init; } = 1;
    public bool Additive { get; init; }

    public ParticleSystem AddTo(GameObject at) => at.AddComponent<ParticleSystem>(fx =>
    {
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = Duration;
        fx.RateOverTime = 0;
        fx.Bursts.Add(new ParticleBurst(0, Count));
        fx.StartLifetime = Lifetime;
        fx.StartSpeed = Speed;
        fx.StartSize = Size;
        fx.StartColor = Start;
        fx.EndColor = End;
        fx.EndSizeScale = EndSizeScale;
        fx.GravityModifier = Gravity;
        fx.Shape = Shape;
        fx.ShapeAngle = ShapeAngle;
        fx.Additive = Additive;
        fx.SimulationSpace = ParticleSimulationSpace.World;
    });
}

/// <summary>The particle effects on the characters, every burst preset in one place.</summary>
public static class CharacterEffects
{
    /// <summary>A hot spray of sparks along the barrel, a burst per shot.</summary>
    private static readonly BurstPreset Muzzle = new(10, 0.08f, new FloatRange(0.04f, 0.1f), new FloatRange(3, 9), 1,
        Figure.Hex("#fff1a8"), Figure.Hex("#ff6a00").WithAlpha(0))
    {
        EndSizeScale = 0.3f,
        Shape = ParticleShape.Cone,
        ShapeAngle = 14,
        Additive = true,
    };

    /// <summary>A spurt of dark red drops that fall to the ground.</summary>
    private static readonly BurstPreset Blood = new(40, 0.3f, new FloatRange(0.4f, 0.9f), new FloatRange(1.5f, 4), new FloatRange(0.05f, 0.12f),
        Figure.Hex("#9c1010"), Figure.Hex("#4a0505"))
    {
        Gravity = 1,
    };

    public static ParticleSystem MuzzleFlash(GameObject at, float size) => (Muzzle with { Size = new FloatRange(size * 0.5f, size) }).AddTo(at);

    public static ParticleSystem BloodBurst(GameObject at) => Blood.AddTo(at);
}
