using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Zombies;

/// <summary>Particle effects of the zombies: the blood burst of a hit and the two parts of a blast.</summary>
public static class ZombieEffects
{
    /// <summary>A blood burst on a child of the zombie, played by every damaging hit.</summary>
    public static ParticleSystem AddBlood(GameObject zombie, float height)
    {
        var go = zombie.CreateChild("Blood", new System.Numerics.Vector3(0, height, 0));
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.3f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 14));
            p.Shape = ParticleShape.Sphere;
            p.StartSpeed = new FloatRange(1.5f, 3.5f);
            p.StartLifetime = new FloatRange(0.3f, 0.6f);
            p.StartSize = new FloatRange(0.06f, 0.14f);
            p.StartColor = new Color(0.55f, 0.02f, 0.02f);
            p.EndColor = new Color(0.3f, 0f, 0f, 0f);
            p.GravityModifier = 1.5f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
    }

    public static Prefab BlastFire() => new("BlastFire", e =>
    {
        var go = new GameObject(e, "BlastFire");
        go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.4f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 70));
            p.Shape = ParticleShape.Sphere;
            p.StartSpeed = new FloatRange(3f, 7f);
            p.StartLifetime = new FloatRange(0.25f, 0.6f);
            p.StartSize = new FloatRange(0.25f, 0.6f);
            p.StartColor = new Color(1f, 0.75f, 0.2f);
            p.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
            p.EndSizeScale = 1.8f;
            p.Additive = true;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.DestroyWhenDone = true;
        });
        return go;
    });

    public static Prefab BlastSmoke() => new("BlastSmoke", e =>
    {
        var go = new GameObject(e, "BlastSmoke");
        go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.8f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 30));
            p.Shape = ParticleShape.Sphere;
            p.StartSpeed = new FloatRange(0.8f, 2f);
            p.StartLifetime = new FloatRange(0.8f, 1.6f);
            p.StartSize = new FloatRange(0.5f, 0.9f);
            p.StartColor = new Color(0.25f, 0.22f, 0.2f, 0.8f);
            p.EndColor = new Color(0.1f, 0.1f, 0.1f, 0f);
            p.EndSizeScale = 2.5f;
            p.GravityModifier = -0.3f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.DestroyWhenDone = true;
        });
        return go;
    });
}
