using System.Numerics;
using Velkaro.Game;
using Velkaro.Platform;
using Velkaro.TestSupport;

namespace Velkaro.Bench.Zombies;

/// <summary>
/// Six characters on the game's first map with a crowd of zombies chasing them (61 by default). The level's own opening is
/// taken away so the crowd stays fixed, and a character about to be bitten is moved to another spawn
/// point, so every frame measures the chase and nothing else.
/// </summary>
public sealed class ZombieFrameScene
{
    public const int Players = 6;
    public const int DefaultZombieCount = 61;

    public ZombieFrameScene(int zombieCount = DefaultZombieCount)
    {
        World = new Velkaro.Platform.Engine(new EngineOptions { Seed = 11, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(World, hub, hub.JoinInfo, Maps.Definitions(new ZombieTemplates()));
        for (var i = 0; i < Players; i++) hub.ConnectPhone("P" + i);
        var host = HeadlessHost.Fast(World);
        host.Run(frames: 3);
        World.Scenes.LoadAdditive(Maps.First);
        host.Run(frames: 2);

        var level = World.FindWithTag("LevelScript")!.GetComponent<LevelScript>()!;
        World.Destroy(level);
        var manager = World.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
        for (var i = 0; i < zombieCount; i++)
        {
            var kind = (i % 3) switch { 0 => manager.zombieTypeEasy, 1 => manager.zombieTypeMedium, _ => manager.zombieTypeHard };
            manager.SpawnZombieFromTypeAt(kind, null);
        }
        World.CreateObject("Bench").AddComponent<OutOfReach>();
        // Pools and path buffers grow to the crowd's peak over the first minute of play; measure after that.
        host.Run(frames: 4000);
    }

    public Velkaro.Platform.Engine World { get; }

    public void Frame() => World.Frame(1f / 60);

    /// <summary>Moves a character that a zombie has reached to a spawn point, so nobody dies and the chase goes on.</summary>
    private sealed class OutOfReach : Behaviour
    {
        private readonly List<GameObject> players = new();
        private readonly List<GameObject> zombies = new();
        private readonly List<GameObject> spawns = new();
        private Vector3[] zombieAt = new Vector3[64];

        protected override void Update()
        {
            players.Clear();
            zombies.Clear();
            spawns.Clear();
            Engine.FindGameObjectsWithTag("Player", players);
            Engine.FindGameObjectsWithTag("Zombie", zombies);
            Engine.FindGameObjectsWithTag("SpawnPointPlayer", spawns);
            // Each zombie's place read once, not once per character: moving a character moves no zombie.
            if (zombieAt.Length < zombies.Count) zombieAt = new Vector3[zombies.Count * 2];
            for (var i = 0; i < zombies.Count; i++) zombieAt[i] = zombies[i].Transform.Position;
            foreach (var p in players)
            {
                var here = p.Transform.Position;
                for (var i = 0; i < zombies.Count; i++)
                {
                    if (Vector3.DistanceSquared(zombieAt[i], here) > 1.6f * 1.6f) continue;
                    p.GetComponent<QF_Player>()!.SetPlayerPosition(spawns[Random.Range(0, spawns.Count)].Transform.Position);
                    break;
                }
            }
        }
    }
}
