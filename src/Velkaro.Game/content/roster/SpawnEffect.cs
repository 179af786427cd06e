using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Content.Roster;

/// <summary>The effect where a character appears after a type change: a ring of rising sparks that clears itself away.</summary>
public static class SpawnEffect
{
    public static readonly Prefab Template = new("Spawn Effect", e =>
    {
        var root = new GameObject(e, "Spawn Effect");
        var sparks = root.CreateChild("Sparks");
        // The cone opens upwards from the floor.
        sparks.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        ParticlePresets.SpawnSparks.AddTo(sparks);
        return root;
    });
}
