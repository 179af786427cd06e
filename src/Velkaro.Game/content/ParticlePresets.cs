using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content;

/// <summary>Every particle effect of the game, one preset each: the characters', the zombies', the spawn's and the weather's.</summary>
public static class ParticlePresets
{
    // The characters.

    /// <summary>A hot spray of sparks along the barrel, a burst per shot, as big as the weapon's flash.</summary>
    public static ParticlePreset Muzzle(float size) =>
        ParticlePreset.Burst(10, 0.08f, new FloatRange(0.04f, 0.1f), new FloatRange(3, 9), new FloatRange(size * 0.5f, size),
            Figure.Hex("#fff1a8"), Figure.Hex("#ff6a00").WithAlpha(0)) with
        {
            EndSizeScale = 0.3f,
            Shape = ParticleShape.Cone,
            ShapeAngle = 14,
            Additive = true,
        };

    /// <summary>A spurt of dark red drops that fall to the ground, where a character is hit.</summary>
    public static readonly ParticlePreset Blood =
        ParticlePreset.Burst(40, 0.3f, new FloatRange(0.4f, 0.9f), new FloatRange(1.5f, 4), new FloatRange(0.05f, 0.12f),
            Figure.Hex("#9c1010"), Figure.Hex("#4a0505")) with
        {
            Gravity = 1,
        };

    /// <summary>A fan of pale sparks in front of a swing.</summary>
    public static readonly ParticlePreset SlashSparks =
        ParticlePreset.Burst(22, 0.15f, new FloatRange(0.1f, 0.22f), new FloatRange(2, 5), new FloatRange(0.04f, 0.09f),
            Figure.Hex("#e8f4ff"), Figure.Hex("#7fb6ff").WithAlpha(0)) with
        {
            Shape = ParticleShape.Cone,
            ShapeAngle = 50,
            EndSizeScale = 0.4f,
            Additive = true,
        };

    /// <summary>Green glitter rising around the healer's hands.</summary>
    public static readonly ParticlePreset HealSparkle =
        ParticlePreset.Burst(36, 0.5f, new FloatRange(0.6f, 1.1f), new FloatRange(0.4f, 1.4f), new FloatRange(0.06f, 0.14f),
            Figure.Hex("#b8ffc8"), Figure.Hex("#2fd35a").WithAlpha(0)) with
        {
            Gravity = -0.4f,
            Additive = true,
        };

    /// <summary>A grey puff where the empty canister drops; it plays by itself when the canister appears.</summary>
    public static readonly ParticlePreset CanisterPuff =
        ParticlePreset.Burst(16, 0.2f, new FloatRange(0.4f, 0.8f), new FloatRange(0.3f, 1), new FloatRange(0.1f, 0.2f),
            Figure.Hex("#9a9a9a").WithAlpha(0.7f), Figure.Hex("#5a5a5a").WithAlpha(0)) with
        {
            EndSizeScale = 2.5f,
            PlayOnAwake = true,
        };

    /// <summary>The howl's shock wave: a shell of pale rings rushing out about three metres.</summary>
    public static readonly ParticlePreset HowlShell =
        ParticlePreset.Burst(120, 0.1f, new FloatRange(0.45f, 0.5f), new FloatRange(6, 6.5f), new FloatRange(0.12f, 0.2f),
            Figure.Hex("#d8ecff").WithAlpha(0.9f), Figure.Hex("#6fa8ff").WithAlpha(0)) with
        {
            EndSizeScale = 2.2f,
            Additive = true,
        };

    /// <summary>The yell: a cone of yellow sound blasting out ahead of the child.</summary>
    public static readonly ParticlePreset YellCone =
        ParticlePreset.Burst(70, 0.25f, new FloatRange(0.4f, 0.55f), new FloatRange(6, 8), new FloatRange(0.1f, 0.18f),
            Figure.Hex("#fff6a0").WithAlpha(0.9f), Figure.Hex("#ffb000").WithAlpha(0)) with
        {
            Shape = ParticleShape.Cone,
            ShapeAngle = 30,
            EndSizeScale = 2.5f,
            Additive = true,
        };

    /// <summary>
    /// The blade's trail: points that ride with the tip, each drawing the last stretch of its way, so a
    /// swing leaves a streak. Off until a swing starts it.
    /// </summary>
    public static ParticlePreset BladeTrail(Color color) => new()
    {
        PlayOnAwake = false,
        Rate = 40,
        RateMultiplier = 0,
        Lifetime = 0.22f,
        Speed = 0,
        Size = 0.05f,
        Start = color,
        End = color.WithAlpha(0),
        Additive = true,
        TrailRatio = 0,
        TrailLifetime = 0,
    };

    /// <summary>
    /// The flame stream: a narrow cone of hot particles about four metres long that swell and redden as
    /// they go. They stop at the bodies they meet, bullets and air volumes aside, and report them.
    /// </summary>
    public static ParticlePreset Flame(float speed, float lifetime, float spread) => new()
    {
        PlayOnAwake = false,
        Rate = 110,
        MaxParticles = 160,
        Lifetime = new FloatRange(lifetime * 0.7f, lifetime),
        Speed = new FloatRange(speed * 0.85f, speed),
        Size = new FloatRange(0.1f, 0.2f),
        EndSizeScale = 4,
        Start = Figure.Hex("#fff3b0"),
        End = Figure.Hex("#c21d05").WithAlpha(0),
        Gravity = -0.15f,
        ShapeAngle = spread,
        Additive = true,
        Space = ParticleSimulationSpace.World,
        CollidesWithBodies = true,
        CollisionLayerMask = PhysicsLayers.Everything & ~(1 << PhysicsLayers.Bullet) & ~(1 << PhysicsLayers.Air),
        KillOnCollision = false,
    };

    // The zombies.

    /// <summary>The zombie's blood, played by every damaging hit.</summary>
    public static readonly ParticlePreset ZombieBlood =
        ParticlePreset.Burst(14, 0.3f, new FloatRange(0.3f, 0.6f), new FloatRange(1.5f, 3.5f), new FloatRange(0.06f, 0.14f),
            new Color(0.55f, 0.02f, 0.02f), new Color(0.3f, 0f, 0f, 0f)) with
        {
            Gravity = 1.5f,
        };

    /// <summary>The fire ball of a blast, gone when it has burnt out.</summary>
    public static readonly ParticlePreset BlastFire =
        ParticlePreset.Burst(70, 0.4f, new FloatRange(0.25f, 0.6f), new FloatRange(3f, 7f), new FloatRange(0.25f, 0.6f),
            new Color(1f, 0.75f, 0.2f), new Color(0.9f, 0.2f, 0.05f, 0f)) with
        {
            EndSizeScale = 1.8f,
            Additive = true,
            DestroyWhenDone = true,
        };

    /// <summary>The dark smoke rising after a blast, gone when it has cleared.</summary>
    public static readonly ParticlePreset BlastSmoke =
        ParticlePreset.Burst(30, 0.8f, new FloatRange(0.8f, 1.6f), new FloatRange(0.8f, 2f), new FloatRange(0.5f, 0.9f),
            new Color(0.25f, 0.22f, 0.2f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f)) with
        {
            EndSizeScale = 2.5f,
            Gravity = -0.3f,
            DestroyWhenDone = true,
        };

    // The lobby.

    /// <summary>Where a character appears after a type change: rising sparks in two bursts, then gone.</summary>
    public static readonly ParticlePreset SpawnSparks =
        ParticlePreset.Burst(60, 0.25f, new FloatRange(0.4f, 0.8f), new FloatRange(1.5f, 3.5f), new FloatRange(0.06f, 0.16f),
            Figure.Hex("#bff4ff"), Figure.Hex("#2a7bff").WithAlpha(0)).AndBurst(0.12f, 30) with
        {
            EndSizeScale = 0.2f,
            Gravity = -0.2f,
            Shape = ParticleShape.Cone,
            ShapeAngle = 35,
            ShapeRadius = 0.45f,
            Additive = true,
            TrailRatio = 0.4f,
            TrailLifetime = 0.15f,
            DestroyWhenDone = true,
        };

    // The weather, falling from a disk of the given reach over the play area.

    /// <summary>Fast streaks of rain.</summary>
    public static ParticlePreset Rain(float reach) => new()
    {
        Shape = ParticleShape.Cone,
        ShapeAngle = 4,
        ShapeRadius = reach,
        Space = ParticleSimulationSpace.World,
        Speed = new FloatRange(17, 21),
        Lifetime = 0.75f,
        Size = new FloatRange(0.03f, 0.05f),
        Start = new Color(0.75f, 0.82f, 0.95f, 0.55f),
        Rate = 700,
        MaxParticles = 700,
        TrailRatio = 1,
        TrailLifetime = 0.05f,
    };

    /// <summary>Slow flakes of snow.</summary>
    public static ParticlePreset Snow(float reach) => new()
    {
        Shape = ParticleShape.Cone,
        ShapeAngle = 12,
        ShapeRadius = reach,
        Space = ParticleSimulationSpace.World,
        Speed = new FloatRange(2f, 3f),
        Lifetime = 6,
        Size = new FloatRange(0.08f, 0.16f),
        Start = new Color(1, 1, 1, 0.9f),
        Rate = 280,
        MaxParticles = 1800,
    };
}
