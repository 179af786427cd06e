/*
 * Sets up players, zombies and bullets on the shared benchmark map and runs them in, after which
 * each Step advances the world by one fixed step. The work per step comes from three behaviours:
 * Walker pushes players along smooth curves, Chaser sends zombies after them, and Bullet
 * relaunches itself on a hit or after a time limit. Fixed seeds make the starting layout and the
 * bullets' launches repeatable.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Physics;

/// <summary>
/// A busy map for the physics step: 6 players walking by MovePosition, 61 zombie agents chasing them, 300
/// bullets in flight that start over where they hit something, and 40 static walls on a 60 × 60 m floor.
/// </summary>
public sealed class PhysicsStepScene
{
    public const int Players = 6, Zombies = 61, Bullets = 300, Walls = BenchMap.Walls;

    public PhysicsStepScene()
    {
        World = new Velkaro.Platform.Core.Engine(new EngineOptions { Seed = 11, Log = Log.Silent() });
        var physics = World.GetSystem<PhysicsWorld>();
        // Spares the step the pairs among 300 bullets, which would otherwise be tested against
        // each other.
        physics.Layers.IgnoreLayerCollision(PhysicsLayers.Bullet, PhysicsLayers.Bullet);
        var random = new Random(5);

        BenchMap.Build(World);

        var players = new List<Transform>();
        for (var i = 0; i < Players; i++)
        {
            var player = World.CreateObject("player");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(-10 + 4 * i, 0, 2);
            player.AddComponent<Rigidbody>(r => r.Mass = 70);
            player.AddComponent<CapsuleCollider>(c => c.Radius = 0.4f);
            player.AddComponent<Walker>(w => w.Phase = i);
            players.Add(player.Transform);
        }

        for (var i = 0; i < Zombies; i++)
        {
            var zombie = World.CreateObject("zombie");
            zombie.Tag = "Zombie";
            // Twelve to a row, 4.7 m apart: i = 60, the last, is alone in row 5 at (-28, -20.5).
            zombie.Transform.Position = new Vector3(-28 + (i % 12) * 4.7f, 0, -28 + (i / 12) * 1.5f);
            zombie.AddComponent<Rigidbody>(r => r.Mass = 60);
            zombie.AddComponent<CapsuleCollider>(c => c.Radius = 0.35f);
            zombie.AddComponent<NavMeshAgent>(a => { a.Speed = 2.5f; a.StoppingDistance = 1f; a.Radius = 0.35f; });
            // Chasers share this one list, which must already hold the players, as a chaser reads
            // its first entry without a check.
            zombie.AddComponent<Chaser>(c => c.Targets = players);
            var attack = zombie.CreateChild("attack", new Vector3(0, 1, 0.5f));
            attack.AddComponent<SphereCollider>(s => { s.Radius = 0.6f; s.IsTrigger = true; });
        }

        for (var i = 0; i < Bullets; i++)
        {
            var bullet = World.CreateObject("bullet");
            bullet.Tag = "Bullet";
            bullet.Layer = PhysicsLayers.Bullet;
            bullet.AddComponent<Rigidbody>(r => r.Mass = 0.1f);
            bullet.AddComponent<SphereCollider>(s => s.Radius = 0.05f);
            bullet.AddComponent<Bullet>(b => b.Seed = random.Next());
        }

        // Runs 100 frames of 0.02 s, or 2 s of game time, before anything is measured. That is
        // past the bullets' 1.5 s limit, so start-up is over and launches are spread out in time.
        HeadlessHost.Fast(World, 0.02f).Run(frames: 100);
    }

    public Velkaro.Platform.Core.Engine World { get; }

    /// <summary>One frame holding exactly one physics step.</summary>
    public void Step() => World.Frame(0.02f);

    private sealed class Walker : Behaviour
    {
        public int Phase;
        private Rigidbody body = null!;
        private float t;

        protected override void Start() => body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            t += Time.DeltaTime;
            // The differing rates for X and Z bend the path, and Phase sets the players apart. The
            // vector isn't normalised: 0.1 m per step on an axis is at most 5 m/s, and somewhat
            // more on a diagonal.
            var dir = new Vector3(MathF.Cos(t * 0.7f + Phase), 0, MathF.Sin(t * 0.5f + Phase));
            body.MovePosition(body.Position + dir * 0.1f);
        }
    }

    /// <summary>Heads for the closest player's position and chooses again on arrival, as the zombies do.</summary>
    private sealed class Chaser : Behaviour
    {
        public List<Transform> Targets = null!;
        private NavMeshAgent agent = null!;

        protected override void Start() => agent = GetComponent<NavMeshAgent>()!;

        protected override void FixedUpdate()
        {
            // Still under way, or off the mesh: keep the present destination. This limits path
            // searches to arrivals instead of one per zombie per step.
            if (!agent.IsOnNavMesh || agent.RemainingDistance > agent.StoppingDistance) return;
            var me = Transform.Position;
            var best = Targets[0].Position;
            foreach (var t in Targets)
                if (Vector3.DistanceSquared(t.Position, me) < Vector3.DistanceSquared(best, me)) best = t.Position;
            // The destination is a copy of the player's position at this moment, so the zombie
            // walks to where the player was and aims anew once there.
            agent.SetDestination(best);
        }
    }

    private sealed class Bullet : Behaviour
    {
        public int Seed;
        private Random random = null!;
        private Rigidbody body = null!;
        private float age;

        protected override void Start()
        {
            // The body and the random source must be set before Restart, which uses both. A
            // generator per bullet keeps its launches independent of the order in which bullets
            // hit things.
            random = new Random(Seed);
            body = GetComponent<Rigidbody>()!;
            Restart();
        }

        protected override void FixedUpdate()
        {
            age += Time.DeltaTime;
            // A bullet that hits nothing starts over after about 75 steps, by when it could have
            // flown 90 m, well beyond the map.
            if (age > 1.5f) Restart();
        }

        protected override void OnCollisionEnter(Collision collision) => Restart();

        private void Restart()
        {
            age = 0;
            // Picks a point within 25 m of the centre on each axis, at height 1, then a random
            // level direction at 60 m/s, which is 1.2 m per step.
            Transform.Position = new Vector3(random.NextSingle() * 50 - 25, 1, random.NextSingle() * 50 - 25);
            var angle = random.NextSingle() * MathF.Tau;
            body.Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 60f;
        }
    }
}
