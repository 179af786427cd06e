using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>The particle effects on the characters: muzzle flashes and the blood burst of a death.</summary>
public static class CharacterEffects
{
    /// <summary>A hot spray of sparks along the barrel, a burst per shot.</summary>
    public static ParticleSystem MuzzleFlash(GameObject at, float size) => at.AddComponent<ParticleSystem>(fx =>
    {
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = 0.08f;
        fx.RateOverTime = 0;
        fx.Bursts.Add(new ParticleBurst(0, 10));
        fx.StartLifetime = new FloatRange(0.04f, 0.1f);
        fx.StartSpeed = new FloatRange(3, 9);
        fx.StartSize = new FloatRange(size * 0.5f, size);
        fx.StartColor = Figure.Hex("#fff1a8");
        fx.EndColor = Figure.Hex("#ff6a00").WithAlpha(0);
        fx.EndSizeScale = 0.3f;
        fx.Shape = ParticleShape.Cone;
        fx.ShapeAngle = 14;
        fx.Additive = true;
        fx.SimulationSpace = ParticleSimulationSpace.World;
    });

    /// <summary>A spurt of dark red drops that fall to the ground.</summary>
    public static ParticleSystem BloodBurst(GameObject at) => at.AddComponent<ParticleSystem>(fx =>
    {
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = 0.3f;
        fx.RateOverTime = 0;
        fx.Bursts.Add(new ParticleBurst(0, 40));
        fx.StartLifetime = new FloatRange(0.4f, 0.9f);
        fx.StartSpeed = new FloatRange(1.5f, 4);
        fx.StartSize = new FloatRange(0.05f, 0.12f);
        fx.StartColor = Figure.Hex("#9c1010");
        fx.EndColor = Figure.Hex("#4a0505");
        fx.GravityModifier = 1;
        fx.Shape = ParticleShape.Sphere;
        fx.SimulationSpace = ParticleSimulationSpace.World;
    });
}
