using System.Numerics;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// The wave volumes of the dog and the child: a trigger the character switches on and off, carrying the
/// <see cref="WaveTriggerScript"/> that stuns every zombie entering it, and the particles that show it.
/// </summary>
public static class StunWaves
{
    public sealed record Parts(ParticleSystem Particle, Collider Volume);

    /// <summary>The dog's: all round the body, from its head.</summary>
    public static Parts Howl(GameObject root, float radius, float headHeight)
    {
        var wave = root.CreateChild("HowlWave");
        var volume = wave.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = true;
            c.Enabled = false;
        });
        wave.AddComponent<WaveTriggerScript>();
        var fx = ParticlePresets.HowlShell.AddTo(wave.CreateChild("Shell", new Vector3(0, headHeight, 0)));
        return new Parts(fx, volume);
    }

    /// <summary>The child's: a box ahead of it, as far as the shout carries.</summary>
    public static Parts Yell(GameObject root, Vector3 size, float mouthHeight)
    {
        var wave = root.CreateChild("YellWave", new Vector3(0, 0, size.Z / 2));
        var volume = wave.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.Center = new Vector3(0, size.Y / 2, 0);
            b.IsTrigger = true;
            b.Enabled = false;
        });
        wave.AddComponent<WaveTriggerScript>();
        var fx = ParticlePresets.YellCone.AddTo(root.CreateChild("Shout", new Vector3(0, mouthHeight, 0.2f)));
        return new Parts(fx, volume);
    }
}
