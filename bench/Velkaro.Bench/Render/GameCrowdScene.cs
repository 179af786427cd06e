using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Content.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Render;

/// <summary>
/// The game's own templates in view, posed and frozen: 6 gunners, 61 zombies of every class and 300
/// rifle bullets on a floor. Their behaviours are switched off after creation, so only drawing is
/// measured, with exactly the shapes, disks, sights and effects the game builds.
/// </summary>
public sealed class GameCrowdScene
{
    public GameCrowdScene()
    {
        Engine = new Platform.Core.Engine(new EngineOptions { Seed = 5, Log = Log.Silent(), CatchErrors = true });
        var random = Engine.Random;
        var camera = Engine.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 24, -20);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(0.08f, 0.09f, 0.1f));
        Engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(55, 35, 0);
        var floor = Engine.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(4, 1, 3);
        floor.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.35f, 0.37f, 0.33f); });

        var placed = new List<GameObject>();
        var gunners = CharacterRoster.All.SelectMany(t => t.Variations).ToList();
        for (var i = 0; i < 6; i++) placed.Add(Place(gunners[i % gunners.Count], random, 6f));
        var zombies = new ZombieTemplates();
        Prefab[] kinds = [.. zombies.Easy, .. zombies.Medium, .. zombies.Hard];
        for (var i = 0; i < 61; i++) placed.Add(Place(kinds[i % kinds.Length], random, 16f));
        for (var i = 0; i < 300; i++)
        {
            var bullet = Place(Bullets.Rifle, random, 17f);
            bullet.Transform.Position += new Vector3(0, 1.2f, 0);
            placed.Add(bullet);
        }
        Engine.Frame(1f / 60);
        foreach (var root in placed) Freeze(root);
        Engine.Frame(1f / 60);
    }

    public Platform.Core.Engine Engine { get; }

    public int RendererCount => Engine.GetSystem<RenderWorld>().Renderers.Count;

    private GameObject Place(Prefab prefab, GameRandom random, float spread)
    {
        var at = new Vector3(random.Range(-spread, spread), 0, random.Range(-spread * 0.65f, spread * 0.65f));
        return Engine.Instantiate(prefab, at, Rotation.Yaw(random.Range(0f, 360f)));
    }

    /// <summary>Switches off everything but what draws, so the figures hold their pose.</summary>
    private static void Freeze(GameObject root)
    {
        if (root.IsDestroyed) return;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
            if (b is not (MeshRenderer or ParticleSystem or LineRenderer or Projector)) b.Enabled = false;
    }
}
