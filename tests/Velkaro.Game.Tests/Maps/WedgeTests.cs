using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Maps;

/// <summary>
/// Gaps between a map's walls a little narrower than a character. A body pushed in (revived with a crowd on top of it
/// at the mouth) is held there by both sides and can run along the gap; no zombie, as wide or wider, follows it in,
/// and a round with that player the last one alive never ends (the soak's stall on Harbour).
/// </summary>
public class WedgeTests
{
    // Probes stand this far apart, so they never touch; each pass shifts them by a quarter of it.
    private const float Spacing = 0.7f;
    // A body is squeezed no farther than where the walls leave this much room for its centre.
    private const float SqueezedClearance = 0.2f;
    private const float Step = 0.05f;

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void Every_kind_of_zombie_bites_a_child_squeezed_into_any_gap_between_walls_a_player_can_reach(int map)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        var templates = new ZombieTemplates();
        var spots = WedgedSpots(world);
        var missed = new List<string>();
        foreach (var spot in spots)
        {
            var from = world.ZombieSpawns.MinBy(s => Vector3.Distance(s.Transform.Position, spot))!.Transform.Position;
            foreach (var kind in templates.Easy.Concat(templates.Medium).Concat(templates.Hard).Concat(templates.Boss))
            {
                var child = e.Instantiate(ChildCharacters.Variations[0], spot, Quaternion.Identity).GetComponent<QF_Player>()!;
                e.StepFrames(2);
                var zombie = e.Instantiate(kind, from, Quaternion.Identity).GetComponent<ZombieScript>()!;
                e.StepFrames(1);
                zombie.CheckForTarget();
                for (var frames = 0; frames < 2000 && child.alive; frames++) e.StepFrames(1);
                if (child.alive)
                    missed.Add($"{kind.Name} stands {Vector3.Distance(zombie.Transform.Position, child.Transform.Position):F2} m off a child at {child.Transform.Position}");
                e.Destroy(zombie.GameObject);
                e.Destroy(child.GameObject);
                e.StepFrames(2);
            }
        }
        Assert.True(missed.Count == 0, $"of {spots.Count} gaps:\n" + string.Join("\n", missed));
    }

    /// <summary>
    /// Where a body of a character's width, let go anywhere on the floor, comes to rest still overlapping the walls, in
    /// a gap joined to the players' spawns: one spot per 0.75 m of each gap.
    /// </summary>
    private static List<Vector3> WedgedSpots(MapWorld world)
    {
        var e = world.Engine;
        var walls = world.Walls();
        var physics = e.GetSystem<PhysicsWorld>();
        var floor = e.FindObjectOfType<NavMeshSurface>()!;
        var low = floor.Transform.Position - floor.Size / 2;
        var high = floor.Transform.Position + floor.Size / 2;
        var reachable = Reachable(world, physics, low, high);
        var layer = physics.Layers.Add("Probe");
        physics.Layers.IgnoreLayerCollision(layer, layer);
        const float radius = CharacterBody.CapsuleRadius;
        float Clearance(Vector3 p) => walls.Min(w => w.DistanceTo(p));

        var spots = new List<Vector3>();
        for (var ox = 0f; ox < Spacing; ox += Spacing / 4)
            for (var oz = 0f; oz < Spacing; oz += Spacing / 4)
            {
                var probes = new List<GameObject>();
                for (var x = low.X + ox; x <= high.X; x += Spacing)
                    for (var z = low.Z + oz; z <= high.Z; z += Spacing)
                    {
                        var p = new Vector3(x, 0, z);
                        if (Clearance(p) <= 0.01f) continue;
                        var probe = e.CreateObject("Probe");
                        probe.Layer = layer;
                        probe.Transform.Position = p;
                        probe.AddComponent<Rigidbody>(b => { b.Mass = 70; b.Drag = 8; });
                        probe.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = 1.8f; });
                        probes.Add(probe);
                    }
                e.StepFrames(60);
                foreach (var probe in probes)
                {
                    var at = probe.Transform.Position;
                    if (Clearance(at) < radius - 0.03f && reachable(at) && spots.All(s => Vector3.Distance(s, at) > 0.75f)) spots.Add(at);
                    e.Destroy(probe);
                }
                e.StepFrames(1);
            }
        return spots;
    }

    /// <summary>Whether a spot lies where a squeezed body's centre can get to from the players' spawns.</summary>
    private static Func<Vector3, bool> Reachable(MapWorld world, PhysicsWorld physics, Vector3 low, Vector3 high)
    {
        var width = (int)((high.X - low.X) / Step) + 1;
        var depth = (int)((high.Z - low.Z) / Step) + 1;
        var reached = new bool[width * depth];
        var queue = new Queue<(int X, int Z)>();
        Vector3 At(int x, int z) => new(low.X + x * Step, 0, low.Z + z * Step);
        void Visit(int x, int z)
        {
            if (x < 0 || z < 0 || x >= width || z >= depth || reached[z * width + x]) return;
            if (physics.CheckSphere(At(x, z), SqueezedClearance)) return;
            reached[z * width + x] = true;
            queue.Enqueue((x, z));
        }
        foreach (var spawn in world.PlayerSpawns)
            Visit((int)MathF.Round((spawn.Transform.Position.X - low.X) / Step), (int)MathF.Round((spawn.Transform.Position.Z - low.Z) / Step));
        while (queue.TryDequeue(out var c))
        {
            Visit(c.X + 1, c.Z);
            Visit(c.X - 1, c.Z);
            Visit(c.X, c.Z + 1);
            Visit(c.X, c.Z - 1);
        }
        return p =>
        {
            int x = (int)MathF.Round((p.X - low.X) / Step), z = (int)MathF.Round((p.Z - low.Z) / Step);
            return x >= 0 && z >= 0 && x < width && z < depth && reached[z * width + x];
        };
    }
}
