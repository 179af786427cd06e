using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;

namespace Velkaro.Game.Content.Zombies;

/// <summary>Particle effects of the zombies: the blood burst of a hit and the two parts of a blast.</summary>
public static class ZombieEffects
{
    /// <summary>A blood burst on a child of the zombie, played by every damaging hit.</summary>
    public static ParticleSystem AddBlood(GameObject zombie, float height) =>
        ParticlePresets.ZombieBlood.AddTo(zombie.CreateChild("Blood", new System.Numerics.Vector3(0, height, 0)));

    public static Prefab BlastFire() => Blast("BlastFire", ParticlePresets.BlastFire);

    public static Prefab BlastSmoke() => Blast("BlastSmoke", ParticlePresets.BlastSmoke);

    private static Prefab Blast(string name, ParticlePreset preset) => new(name, e =>
    {
        var go = new GameObject(e, name);
        preset.AddTo(go);
        return go;
    });
}
