using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Zombies;

/// <summary>
/// The lobby as the game builds it on a FakeHub, plus a small walled test map (20 × 20 m, four zombie
/// spawn points at the corners) with the real zombie templates, stepped by hand.
/// </summary>
internal sealed class ZombieWorld
{
    public static readonly Vector3[] ZombieSpawns = [new(-8, 0, -8), new(8, 0, -8), new(8, 0, 8), new(-8, 0, 8)];
    private static readonly ZombieTemplates Templates = new();

    // On the in-memory hub, so there is nothing to release.
    private WorldHarness World { get; }

    public ZombieWorld(Action<SceneBuilder>? addToMap = null, int seed = 3) =>
        World = new WorldHarness(seed, maps: [new SceneDefinition(1, "TestMap", s => BuildMap(s, addToMap))]);

    public Engine Engine => World.Engine;
    public FakeHub Hub => World.Fake;
    public QF_Logic Logic => World.Logic;
    public CapturedLines Lines => World.Lines;
    public QF_ZombieManager Manager => Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
    public static ZombieTemplates Content => Templates;

    /// <summary>Adds the map and lets its behaviours start.</summary>
    public ZombieWorld LoadMap()
    {
        Engine.Scenes.LoadAdditive(1);
        World.StepFrames(2);
        return this;
    }

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    private static void BuildMap(SceneBuilder s, Action<SceneBuilder>? addToMap)
    {
        var floor = s.Create("Floor");
        floor.AddComponent<NavMeshSurface>(n => n.Size = new Vector3(20, 0, 20));
        foreach (var (x, z, w, d) in new[] { (0f, 10.5f, 22f, 1f), (0f, -10.5f, 22f, 1f), (10.5f, 0f, 1f, 22f), (-10.5f, 0f, 1f, 22f) })
        {
            var wall = s.Create("Wall");
            wall.Transform.Position = new Vector3(x, 0, z);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(w, 2, d));
        }
        foreach (var p in ZombieSpawns) s.Create("ZombieSpawn", tag: "SpawnPointZombie").Transform.Position = p;
        // What the map holds from the start wakes before the manager, which adopts it.
        addToMap?.Invoke(s);
        Templates.AddManager(s.Create("ZombieManager", tag: "ZombieManager"));
    }

    /// <summary>A real gunner standing on the map.</summary>
    public static GameObject PlacePlayer(SceneBuilder s, Vector3 at) => s.Place(GunnerCharacters.Variations[0], at);

    public QF_Player SpawnPlayer(Vector3 at) =>
        Engine.Instantiate(GunnerCharacters.Variations[0], at, Quaternion.Identity).GetComponent<QF_Player>()!;

    public T SpawnZombie<T>(Prefab template, Vector3 at) where T : ZombieScript
    {
        var go = Engine.Instantiate(template, at, Quaternion.Identity);
        var zombie = go.GetComponent<T>()!;
        zombie.CheckForTarget();
        zombie.zombieManager = Manager;
        World.StepFrames();
        return zombie;
    }
}
