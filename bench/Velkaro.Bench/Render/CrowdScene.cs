/*
 * Builds a crowded scene for rendering in its constructor and leaves the engine to the caller, who
 * runs further frames. Figure assembles a character from primitives through Part, and Effects and
 * Blood hang projectors, lines and particles on it. Wander and Fly then move characters and
 * bullets on each update, within bounds that keep the crowd near the camera's target. Placement
 * draws from the engine's seeded random source, so the order of the calls decides the layout.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Render;

/// <summary>
/// A full round in view: a walled floor, 6 characters with disks, laser sights and muzzle flashes (one
/// a flame-thrower), 61 zombies, some bleeding, and 300 bullets, built from the same primitives the
/// game's templates use, all moving every frame.
/// </summary>
public sealed class CrowdScene
{
    /// <summary>
    /// Walks a circle around Centre. The position is worked out afresh from the scaled time instead
    /// of being added up, so it doesn't drift however long the scene runs.
    /// </summary>
    private sealed class Wander : Behaviour
    {
        public Vector3 Centre;
        public float Radius, Speed, Phase;

        protected override void Update()
        {
            var a = (float)(Phase + Time.ScaledTime * Speed);
            Transform.Position = Centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Radius;
            // Turns the figure along its path. At a = 0 it stands Radius along +X, is moving
            // towards +Z and has yaw 0; the sign is negative because a grows from X towards Z.
            Transform.Rotation = Rotation.Yaw(-a * Rotation.Rad2Deg);
        }
    }

    /// <summary>
    /// Flies straight and re-enters on the opposite side, so the number of bullets in view holds
    /// steady without creating or destroying objects.
    /// </summary>
    private sealed class Fly : Behaviour
    {
        public Vector3 Velocity;

        protected override void Update()
        {
            var p = Transform.Position + Velocity * Time.DeltaTime;
            // Past the limit, X jumps to the other side: 18.3 becomes -18. That is exactly on the
            // bound and not beyond it, so the next frame doesn't throw it back.
            if (MathF.Abs(p.X) > 18) p.X = -MathF.Sign(p.X) * 18;
            if (MathF.Abs(p.Z) > 11) p.Z = -MathF.Sign(p.Z) * 11;
            Transform.Position = p;
        }
    }

    public CrowdScene()
    {
        Engine = new Platform.Core.Engine(new EngineOptions { Seed = 4, Log = Log.Silent() });
        // One source serves all placement below. An added, removed or moved draw shifts the values
        // after it and so changes the scene being measured.
        var random = Engine.Random;
        var camera = Engine.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 24, -20);
        camera.Transform.LookAt(new Vector3(0, 0, 0));
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(0.08f, 0.09f, 0.1f));
        Engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(55, 35, 0);
        var settings = RenderSettings.Of(Engine);
        settings.FogEnabled = true;
        settings.FogStart = 30;
        settings.FogEnd = 80;

        var floor = Part(null, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(4, 1, 3), new Color(0.35f, 0.37f, 0.33f));
        floor.GameObject.Name = "Floor";
        for (var i = 0; i < 4; i++)
        {
            // Walls 0 and 1 run along X at z = 12 and -12; walls 2 and 3 run along Z at x = 19 and
            // -19. Fly's limits of 18 and 11 turn bullets back 1 unit before them.
            var horizontal = i < 2;
            var position = horizontal ? new Vector3(0, 1, i == 0 ? 12 : -12) : new Vector3(i == 2 ? 19 : -19, 1, 0);
            Part(null, "Wall", PrimitiveShape.Cube, position, horizontal ? new Vector3(38, 2, 0.5f) : new Vector3(0.5f, 2, 24), new Color(0.45f, 0.42f, 0.38f));
        }

        // Indexed by player number in the loop below, so it needs at least as many colours as
        // there are players.
        Color[] playerColors = [Color.FromBytes(5, 59, 149), Color.FromBytes(145, 36, 185), Color.FromBytes(240, 34, 34), Color.FromBytes(240, 110, 170), Color.FromBytes(2, 150, 155), Color.FromBytes(255, 126, 0)];
        for (var i = 0; i < 6; i++)
        {
            var player = Figure($"Player {i}", playerColors[i], new Color(0.95f, 0.8f, 0.65f), random, 2f + i, withGun: true);
            Effects(player, playerColors[i], flames: i == 5);
        }
        for (var i = 0; i < 61; i++)
        {
            // The radius, 4 to 12, is drawn before the call and so ahead of the draws Figure makes
            // itself.
            var zombie = Figure($"Zombie {i}", new Color(0.3f, 0.45f, 0.25f), new Color(0.55f, 0.7f, 0.45f), random, 4f + random.Range(0f, 8f), withGun: false);
            // Picks i = 0, 6, ... 60, which makes 11 bleeding zombies.
            if (i % 6 == 0) Blood(zombie);
        }

        // One material for the 300 bullets, not one each, so they don't differ in material.
        var bulletMaterial = new Material("Unlit");
        for (var i = 0; i < 300; i++)
        {
            var bullet = Engine.CreateObject($"Bullet {i}");
            bullet.Transform.Position = new Vector3(random.Range(-18f, 18f), 1.2f, random.Range(-11f, 11f));
            bullet.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.45f);
            var heading = random.Range(0f, 360f);
            bullet.Transform.Rotation = Rotation.Yaw(heading);
            bullet.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Capsule; r.Color = new Color(1f, 0.85f, 0.3f); r.Material = bulletMaterial; });
            // Uses the same heading as the rotation, so the long axis (0.45 in Z) points along the
            // flight. Heading 0 gives (0, 0, 20), a third of a unit per frame at 60 frames a
            // second.
            bullet.AddComponent<Fly>(f => f.Velocity = Vector3.Transform(Vector3.UnitZ, Rotation.Yaw(heading)) * 20f);
        }
        // Runs the first frame here, so its one-time work doesn't fall into the frames the caller
        // runs.
        Engine.Frame(1f / 60);
    }

    public Platform.Core.Engine Engine { get; }

    /// <summary>
    /// Read from the render system's own list. The constructor makes 713 mesh renderers: 5 for
    /// floor and walls, 7 for each of 6 players, 6 for each of 61 zombies, and 300 bullets.
    /// </summary>
    public int RendererCount => Engine.GetSystem<RenderWorld>().Renderers.Count;


    /// <summary>What a player carries besides its figure: the colour disk, a laser sight and a muzzle flash (or a flame-thrower's stream).</summary>
    private static void Effects(GameObject player, Color color, bool flames)
    {
        var disk = player.CreateChild("Disk", new Vector3(0, 0.02f, 0));
        disk.AddComponent<Projector>(p => { p.Material = new Material("Projector") { Color = color.WithAlpha(0.8f) }; p.Size = 0.55f; });
        var sight = player.CreateChild("Laser", new Vector3(0.3f, 1.1f, 0.9f));
        // Points are in the sight's own space, so the line turns with the player and ends 12 units
        // ahead without being updated each frame.
        sight.AddComponent<LineRenderer>(l => { l.UseWorldSpace = false; l.Color = new Color(1, 0.1f, 0.1f, 0.7f); l.Width = 0.03f; l.SetPosition(1, new Vector3(0, 0, 12)); });
        var muzzle = player.CreateChild("Muzzle", new Vector3(0.3f, 1.1f, 0.9f));
        muzzle.AddComponent<ParticleSystem>(fx =>
        {
            // The flame stream is by far the heavier: 150 a second living about 0.7 s keeps some
            // 105 particles alive, against 4 or 5 for a muzzle flash.
            fx.RateOverTime = flames ? 150 : 60;
            fx.StartLifetime = flames ? new FloatRange(0.5f, 0.9f) : new FloatRange(0.05f, 0.1f);
            fx.StartSpeed = flames ? new FloatRange(6, 9) : new FloatRange(3, 9);
            fx.StartSize = flames ? new FloatRange(0.3f, 0.6f) : new FloatRange(0.1f, 0.25f);
            fx.StartColor = new Color(1f, 0.95f, 0.65f);
            fx.EndColor = new Color(1f, 0.4f, 0f, 0f);
            fx.EndSizeScale = flames ? 2.5f : 0.3f;
            fx.ShapeAngle = flames ? 12 : 14;
            fx.Additive = true;
            // Emitted particles stay where they are in the world and don't swing along when the
            // player turns.
            fx.SimulationSpace = ParticleSimulationSpace.World;
        });
    }

    /// <summary>Blood bursting from a hit zombie, falling to the ground, again and again.</summary>
    private static void Blood(GameObject zombie)
    {
        zombie.CreateChild("Blood", new Vector3(0, 1.1f, 0)).AddComponent<ParticleSystem>(fx =>
        {
            // No steady stream: the particles come from the burst of 30 at time 0. Lifetimes reach
            // 0.9 s against a duration of 0.6 s, so drops can outlast the cycle that threw them.
            fx.RateOverTime = 0;
            fx.Duration = 0.6f;
            fx.Bursts.Add(new ParticleBurst(0, 30));
            fx.StartLifetime = new FloatRange(0.4f, 0.9f);
            fx.StartSpeed = new FloatRange(1.5f, 4);
            fx.StartSize = new FloatRange(0.05f, 0.12f);
            fx.StartColor = new Color(0.6f, 0.06f, 0.06f);
            fx.GravityModifier = 1;
            fx.Shape = ParticleShape.Sphere;
            fx.SimulationSpace = ParticleSimulationSpace.World;
        });
    }

    /// <summary>
    /// Only the root carries Wander; the parts are its children at fixed local offsets and follow
    /// it. The phase covers about a full turn (6.28 radians), which spreads figures around their
    /// circles.
    /// </summary>
    private GameObject Figure(string name, Color body, Color skin, GameRandom random, float radius, bool withGun)
    {
        var root = Engine.CreateObject(name);
        root.AddComponent<Wander>(w =>
        {
            w.Centre = new Vector3(random.Range(-8f, 8f), 0, random.Range(-5f, 5f));
            w.Radius = radius;
            w.Speed = random.Range(0.2f, 0.6f);
            w.Phase = random.Range(0f, 6.28f);
        });
        var t = root.Transform;
        // The body alone gets the blob shadow, one per figure and not one per limb.
        Part(t, "Body", PrimitiveShape.Capsule, new Vector3(0, 1.0f, 0), new Vector3(0.7f, 0.45f, 0.5f), body).BlobShadow = true;
        Part(t, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.75f, 0), new Vector3(0.5f), skin);
        Part(t, "Arm L", PrimitiveShape.Cylinder, new Vector3(-0.45f, 1.1f, 0.1f), new Vector3(0.18f, 0.3f, 0.18f), body);
        Part(t, "Arm R", PrimitiveShape.Cylinder, new Vector3(0.45f, 1.1f, 0.1f), new Vector3(0.18f, 0.3f, 0.18f), body);
        Part(t, "Leg L", PrimitiveShape.Cylinder, new Vector3(-0.18f, 0.3f, 0), new Vector3(0.22f, 0.3f, 0.22f), body);
        Part(t, "Leg R", PrimitiveShape.Cylinder, new Vector3(0.18f, 0.3f, 0), new Vector3(0.22f, 0.3f, 0.22f), body);
        if (withGun) Part(t, "Gun", PrimitiveShape.Cube, new Vector3(0.3f, 1.1f, 0.5f), new Vector3(0.12f, 0.15f, 0.7f), new Color(0.15f, 0.15f, 0.17f));
        return root;
    }

    /// <summary>
    /// With a null parent the local position is the world position, as for floor and walls. The
    /// renderer is returned so that a caller can set more on it.
    /// </summary>
    private MeshRenderer Part(Transform? parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = Engine.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        return go.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = color; });
    }
}
