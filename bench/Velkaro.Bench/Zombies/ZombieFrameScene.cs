using System.Numerics;
using Velkaro.Game;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Navigation;
using Velkaro.Shared.Logging;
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
        World = new Velkaro.Platform.Core.Engine(new EngineOptions { Seed = 11, Log = Log.Silent() });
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

    public Velkaro.Platform.Core.Engine World { get; }

    public void Frame() => World.Frame(1f / 60);

    /// <summary>
    /// Moves a character that a zombie is about to reach to the place farthest from the crowd, so nobody dies and the
    /// chase goes on. It looks in the fixed step, before the physics step whose reports would start a bite, and wider than
    /// any zombie's reach.
    /// </summary>
    private sealed class OutOfReach : Behaviour
    {
        private const float Warning = 2.5f;
        private const float Spacing = 3f;
        private const float Margin = 6f;
        private readonly List<GameObject> players = new();
        private readonly List<GameObject> zombies = new();
        private Vector3[] zombieAt = new Vector3[64];
        private Vector3[] refuges = [];

        // Places a character can stand and be reached from its spawn: a lattice over the spawns' ground, on the walkable cells.
        protected override void Start()
        {
            var spawns = new List<GameObject>();
            Engine.FindGameObjectsWithTag("SpawnPointPlayer", spawns);
            Engine.FindGameObjectsWithTag("SpawnPointZombie", spawns);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var spawn in spawns)
            {
                min = Vector3.Min(min, spawn.Transform.Position);
                max = Vector3.Max(max, spawn.Transform.Position);
            }
            var nav = Engine.GetSystem<NavMeshSystem>();
            var from = spawns[0].Transform.Position;
            var way = new List<Vector3>();
            var found = new List<Vector3>();
            for (var x = min.X - Margin; x <= max.X + Margin; x += Spacing)
                for (var z = min.Z - Margin; z <= max.Z + Margin; z += Spacing)
                    if (nav.SamplePosition(new Vector3(x, from.Y, z), 0.3f, out var onMesh) && nav.FindPath(from, onMesh, way)) found.Add(onMesh);
            refuges = found.ToArray();
        }

        protected override void FixedUpdate()
        {
            players.Clear();
            zombies.Clear();
            Engine.FindGameObjectsWithTag("Player", players);
            Engine.FindGameObjectsWithTag("Zombie", zombies);
            // Each zombie's place read once, not once per character: moving a character moves no zombie.
            if (zombieAt.Length < zombies.Count) zombieAt = new Vector3[zombies.Count * 2];
            for (var i = 0; i < zombies.Count; i++) zombieAt[i] = zombies[i].Transform.Position;
            foreach (var p in players)
            {
                if (NearestZombie(p.Transform.Position) > Warning * Warning) continue;
                p.GetComponent<QF_Player>()!.SetPlayerPosition(FarthestFromTheCrowd());
            }
        }

        private Vector3 FarthestFromTheCrowd()
        {
            var best = refuges[0];
            var bestGap = -1f;
            foreach (var at in refuges)
            {
                var gap = NearestZombie(at);
                if (gap > bestGap) (best, bestGap) = (at, gap);
            }
            return best;
        }

        /// <summary>The squared distance on the ground from a place to the nearest zombie.</summary>
        private float NearestZombie(Vector3 at)
        {
            var nearest = float.MaxValue;
            for (var i = 0; i < zombies.Count; i++)
            {
                var d = zombieAt[i] - at;
                nearest = MathF.Min(nearest, d.X * d.X + d.Z * d.Z);
            }
            return nearest;
        }
    }
}
