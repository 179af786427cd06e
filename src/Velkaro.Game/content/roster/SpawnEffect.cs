using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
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
        sparks.AddComponent<ParticleSystem>(fx =>
        {
            fx.PlayOnAwake = false;
            fx.Looping = false;
            fx.Duration = 0.25f;
            fx.RateOverTime = 0;
            fx.Bursts.Add(new ParticleBurst(0, 60));
            fx.Bursts.Add(new ParticleBurst(0.12f, 30));
            fx.StartLifetime = new FloatRange(0.4f, 0.8f);
            fx.StartSpeed = new FloatRange(1.5f, 3.5f);
            fx.StartSize = new FloatRange(0.06f, 0.16f);
            fx.StartColor = Figure.Hex("#bff4ff");
            fx.EndColor = Figure.Hex("#2a7bff").WithAlpha(0);
            fx.EndSizeScale = 0.2f;
            fx.GravityModifier = -0.2f;
            fx.Shape = ParticleShape.Cone;
            fx.ShapeAngle = 35;
            fx.ShapeRadius = 0.45f;
            fx.Additive = true;
            fx.TrailRatio = 0.4f;
            fx.TrailLifetime = 0.15f;
            fx.SimulationSpace = ParticleSimulationSpace.World;
            fx.DestroyWhenDone = true;
        });
        return root;
    });
}
