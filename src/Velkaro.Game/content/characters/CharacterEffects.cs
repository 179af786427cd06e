using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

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

    /// <summary>A fan of pale sparks in front of a swing.</summary>
    private static readonly BurstPreset SlashSparks = new(22, 0.15f, new FloatRange(0.1f, 0.22f), new FloatRange(2, 5), new FloatRange(0.04f, 0.09f),
        Figure.Hex("#e8f4ff"), Figure.Hex("#7fb6ff").WithAlpha(0))
    {
        Shape = ParticleShape.Cone,
        ShapeAngle = 50,
        EndSizeScale = 0.4f,
        Additive = true,
    };

    /// <summary>Green glitter rising around the healer's hands.</summary>
    private static readonly BurstPreset HealSparkle = new(36, 0.5f, new FloatRange(0.6f, 1.1f), new FloatRange(0.4f, 1.4f), new FloatRange(0.06f, 0.14f),
        Figure.Hex("#b8ffc8"), Figure.Hex("#2fd35a").WithAlpha(0))
    {
        Gravity = -0.4f,
        Additive = true,
    };

    /// <summary>A grey puff where the empty canister drops.</summary>
    private static readonly BurstPreset CanisterPuff = new(16, 0.2f, new FloatRange(0.4f, 0.8f), new FloatRange(0.3f, 1), new FloatRange(0.1f, 0.2f),
        Figure.Hex("#9a9a9a").WithAlpha(0.7f), Figure.Hex("#5a5a5a").WithAlpha(0))
    {
        EndSizeScale = 2.5f,
    };

    /// <summary>The howl's shock wave: a shell of pale rings rushing out about three metres.</summary>
    private static readonly BurstPreset HowlShell = new(120, 0.1f, new FloatRange(0.45f, 0.5f), new FloatRange(6, 6.5f), new FloatRange(0.12f, 0.2f),
        Figure.Hex("#d8ecff").WithAlpha(0.9f), Figure.Hex("#6fa8ff").WithAlpha(0))
    {
        EndSizeScale = 2.2f,
        Additive = true,
    };

    /// <summary>The yell: a cone of yellow sound blasting out ahead of the child.</summary>
    private static readonly BurstPreset YellCone = new(70, 0.25f, new FloatRange(0.4f, 0.55f), new FloatRange(6, 8), new FloatRange(0.1f, 0.18f),
        Figure.Hex("#fff6a0").WithAlpha(0.9f), Figure.Hex("#ffb000").WithAlpha(0))
    {
        Shape = ParticleShape.Cone,
        ShapeAngle = 30,
        EndSizeScale = 2.5f,
        Additive = true,
    };

    public static ParticleSystem HowlWave(GameObject at) => HowlShell.AddTo(at);

    public static ParticleSystem YellWave(GameObject at) => YellCone.AddTo(at);

    public static ParticleSystem Slash(GameObject at) => SlashSparks.AddTo(at);

    public static ParticleSystem HealGlow(GameObject at) => HealSparkle.AddTo(at);

    /// <summary>The puff plays by itself when the canister appears.</summary>
    public static ParticleSystem Puff(GameObject at)
    {
        var fx = CanisterPuff.AddTo(at);
        fx.PlayOnAwake = true;
        return fx;
    }

    /// <summary>
    /// The blade's trail: points that ride with the tip, each drawing the last stretch of its way, so a
    /// swing leaves a streak. Off until a swing starts it.
    /// </summary>
    public static ParticleSystem BladeTrail(GameObject tip, Color color) => tip.AddComponent<ParticleSystem>(fx =>
    {
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.Duration = 1;
        fx.RateOverTime = 40;
        fx.RateOverTimeMultiplier = 0;
        fx.StartLifetime = 0.22f;
        fx.StartSpeed = 0;
        fx.StartSize = 0.05f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0);
        fx.Additive = true;
        fx.TrailRatio = 0;
        fx.TrailLifetime = 0;
        fx.SimulationSpace = ParticleSimulationSpace.Local;
    });

    /// <summary>
    /// The flame stream: a narrow cone of hot particles about four metres long that swell and redden as
    /// they go. They stop at the bodies they meet, bullets and air volumes aside, and report them.
    /// </summary>
    public static ParticleSystem Flame(GameObject nozzle, float speed, float lifetime, float spread) => nozzle.AddComponent<ParticleSystem>(fx =>
    {
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.Duration = 1;
        fx.RateOverTime = 110;
        fx.MaxParticles = 160;
        fx.StartLifetime = new FloatRange(lifetime * 0.7f, lifetime);
        fx.StartSpeed = new FloatRange(speed * 0.85f, speed);
        fx.StartSize = new FloatRange(0.1f, 0.2f);
        fx.EndSizeScale = 4;
        fx.StartColor = Figure.Hex("#fff3b0");
        fx.EndColor = Figure.Hex("#c21d05").WithAlpha(0);
        fx.GravityModifier = -0.15f;
        fx.Shape = ParticleShape.Cone;
        fx.ShapeAngle = spread;
        fx.Additive = true;
        fx.SimulationSpace = ParticleSimulationSpace.World;
        fx.CollidesWithBodies = true;
        fx.CollisionLayerMask = PhysicsLayers.Everything & ~(1 << PhysicsLayers.Bullet) & ~(1 << PhysicsLayers.Air);
        fx.KillOnCollision = false;
    });

    public static ParticleSystem MuzzleFlash(GameObject at, float size) => (Muzzle with { Size = new FloatRange(size * 0.5f, size) }).AddTo(at);

    public static ParticleSystem BloodBurst(GameObject at) => Blood.AddTo(at);
}
