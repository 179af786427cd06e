/*
 * Builds the same floor, walls and borders on each call, with no randomness, so benchmarks using
 * it work on equal ground. Objects are only created here; the caller runs the frames.
 */
using System.Numerics;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;

namespace Velkaro.Bench.Physics;

/// <summary>A 60 × 60 m floor with a border and 40 wall pieces scattered over it, as the physics and navigation benchmarks share it.</summary>
public static class BenchMap
{
    public const int Walls = 40;

    public static NavMeshSurface Build(Velkaro.Platform.Core.Engine world)
    {
        var floor = world.CreateObject("floor");
        var surface = floor.AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(60, 0, 60); s.CellSize = 0.5f; s.AgentRadius = 0.4f; });
        for (var i = 0; i < Walls; i++)
        {
            var wall = world.CreateObject("wall");
            // Eight columns by five rows: i = 0 lands at (-26, -24) and i = 39 at column 7, row 4,
            // which is (26.5, 24). The row relies on integer division.
            wall.Transform.Position = new Vector3(-26 + (i % 8) * 7.5f, 0, -24 + (i / 8) * 12f);
            wall.Transform.Rotation = Rotation.Yaw(i * 37 % 180);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(i % 3 == 0 ? 8 : 4, 2, 0.4f));
        }
        // Borders 1 m thick centred at 30.5 have their inner face at 30, the floor's edge; 62 m of
        // length closes the corners.
        foreach (var (x, z, sx, sz) in new[] { (0f, 30.5f, 62f, 1f), (0f, -30.5f, 62f, 1f), (30.5f, 0f, 1f, 62f), (-30.5f, 0f, 1f, 62f) })
        {
            var border = world.CreateObject("border");
            border.Transform.Position = new Vector3(x, 0, z);
            border.AddComponent<BoxCollider>(b => b.Size = new Vector3(sx, 2, sz));
        }
        return surface;
    }
}
