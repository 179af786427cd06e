/*
 * Defines the bullet prefabs and the flash-and-sound prefab that goes with each. BulletOf and
 * ImpactOf wrap a build delegate that receives the engine, so the static fields hold recipes and
 * no engine objects. A bullet's build hands its impact prefab to the BulletScript as
 * impactParticle.
 */
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>Bullet templates and their impact effects.</summary>
public static class Bullets
{
    public static readonly Prefab RifleImpact = ImpactOf("rifle impact", Figure.Hex("#ffd36b"), 0.22f);
    public static readonly Prefab PelletImpact = ImpactOf("pellet impact", Figure.Hex("#ffb347"), 0.16f);
    public static readonly Prefab FlakImpact = ImpactOf("flak impact", Figure.Hex("#ff8a3d"), 0.36f);

    /// <summary>
    /// Static fields initialise in the order written, so the impacts must stay above the bullets:
    /// moved below, BulletOf would capture a null impact.
    /// </summary>
    public static readonly Prefab Rifle = BulletOf("rifle bullet", Figure.Hex("#fff2a8"), 0.05f, 0.32f, RifleImpact);
    public static readonly Prefab Pellet = BulletOf("pellet", Figure.Hex("#ffe08a"), 0.04f, 0.18f, PelletImpact);
    public static readonly Prefab Flak = BulletOf("flak shell", Figure.Hex("#ffcf70"), 0.08f, 0.45f, FlakImpact);

    /// <summary>
    /// A glowing tracer on the "Bullet" layer with a solid collider. Bullets pass through each other and
    /// through the air volumes; everything else they meet, they hit.
    /// </summary>
    private static Prefab BulletOf(string name, Color color, float radius, float tracerLength, Prefab impact) => new(name, e =>
    {
        // The layer rules belong to the engine's own PhysicsWorld, so they are set here, where an
        // engine is at hand, and not when the static fields initialise.
        PassThrough(e, PhysicsLayers.Bullet);
        PassThrough(e, PhysicsLayers.Air);

        var go = new GameObject(e, name) { Tag = Tags.Bullet, Layer = PhysicsLayers.Bullet };
        go.AddComponent<Rigidbody>(b => b.Mass = 1);
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        go.AddComponent<AudioSource>();
        go.AddComponent<BulletScript>(b => b.impactParticle = impact);
        // The capsule stands along Y, so a quarter turn about X lays it along the bullet's Z axis.
        // Its length is halved because the scale counts from a capsule two units high: the rifle's
        // 0.32 gives a Y scale of 0.16. The width of 1.6 radii, 0.08 for the rifle, keeps the
        // tracer just inside the collider's 0.1 diameter.
        var tracer = Figure.Part(go, "Tracer", PrimitiveShape.Capsule, Vector3.Zero, new Vector3(radius * 1.6f, tracerLength / 2, radius * 1.6f), color, Rotation.Euler(90, 0, 0));
        tracer.GetComponent<MeshRenderer>()!.Material = new Material("Unlit");
        return go;
    });

    /// <summary>Bullets do not meet <paramref name="layer"/>; set once per world, as a change re-sorts the contacts.</summary>
    private static void PassThrough(Engine engine, int layer)
    {
        var layers = engine.GetSystem<PhysicsWorld>().Layers;
        if (!layers.GetIgnoreLayerCollision(PhysicsLayers.Bullet, layer)) layers.IgnoreLayerCollision(PhysicsLayers.Bullet, layer);
    }

    private static Prefab ImpactOf(string name, Color color, float size) => new(name, e =>
    {
        var go = new GameObject(e, name);
        var flash = Figure.Ball(go, "Flash", Vector3.Zero, size, color);
        flash.GetComponent<MeshRenderer>()!.Material = new Material("Additive");
        go.AddComponent<AudioSource>(a => a.Volume = 0.5f);
        go.AddComponent<ImpactFlash>(f => f.sound = CharacterSounds.Impact);
        return go;
    });
}
