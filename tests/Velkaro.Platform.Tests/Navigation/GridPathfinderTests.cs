/*
 * Compares GridPathfinder with a plain Dijkstra search on random grids, which decides whether a
 * path exists and how short it can be. Each map has its walkable cells filled first, then its
 * regions numbered and its jump tables built, and only then is it searched. Length walks the found
 * path cell by cell under the same movement rules as Dijkstra, so it checks that the path is legal
 * while measuring it.
 */
using Velkaro.Platform.Navigation;

namespace Velkaro.Platform.Tests;

public class GridPathfinderTests
{
    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)]
    public void Jump_point_search_finds_paths_as_short_as_a_full_search_on_random_maps(int seed, double density)
    {
        var random = new Random(seed);
        for (var map = 0; map < 20; map++)
        {
            var grid = new NavGrid(0, 0, 1, 37, 29, 0);
            for (var i = 0; i < grid.CellCount; i++) grid.Walkable[i] = random.NextDouble() > density;
            grid.NumberRegions();
            grid.BuildJumpTables();
            // One finder and one list serve all trips on a map, so anything left over from an
            // earlier search would show up as a wrong path.
            var finder = new GridPathfinder();
            var path = new List<int>();
            for (var trip = 0; trip < 20; trip++)
            {
                var start = random.Next(grid.CellCount);
                var goal = random.Next(grid.CellCount);
                // Trips that begin or end in a blocked cell are skipped, so a map may compare
                // fewer than 20.
                if (!grid.Walkable[start] || !grid.Walkable[goal]) continue;
                var expected = Dijkstra(grid, start, goal);
                var found = finder.Search(grid, start, goal, path);
                Assert.Equal(!float.IsPositiveInfinity(expected), found);
                if (!found) continue;
                Assert.Equal(start, path[0]);
                Assert.Equal(goal, path[^1]);
                Assert.Equal(expected, Length(grid, path), 3);
            }
        }
    }

    /// <summary>The length of a jump-point path, checking each leg is a straight or diagonal line of legal steps.</summary>
    private static float Length(NavGrid grid, List<int> path)
    {
        var total = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            // Cells are numbered row by row as z × Width + x: at a width of 37, cell 40 is x 3, z
            // 1.
            int x = path[i - 1] % grid.Width, z = path[i - 1] / grid.Width;
            int tx = path[i] % grid.Width, tz = path[i] / grid.Width;
            int dx = Math.Sign(tx - x), dz = Math.Sign(tz - z);
            Assert.True(Math.Abs(tx - x) == Math.Abs(tz - z) || dx == 0 || dz == 0, "a leg is straight or diagonal");
            while (x != tx || z != tz)
            {
                // A diagonal step needs both cells beside it free, so a path may not cut a blocked
                // corner.
                Assert.True(grid.IsWalkable(x + dx, z + dz) && (dx == 0 || dz == 0 || (grid.IsWalkable(x + dx, z) && grid.IsWalkable(x, z + dz))));
                x += dx;
                z += dz;
                total += dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1;
            }
        }
        return total;
    }

    private static float Dijkstra(NavGrid grid, int start, int goal)
    {
        var dist = Enumerable.Repeat(float.PositiveInfinity, grid.CellCount).ToArray();
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var c, out var d))
        {
            // A cell is queued again whenever a shorter way to it is found, so an older, longer
            // entry is dropped here.
            if (d > dist[c]) continue;
            if (c == goal) return d;
            int x = c % grid.Width, z = c / grid.Width;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    // Neighbours of an edge cell lie outside the grid, so this test must come
                    // before n is used as an index.
                    if (!grid.IsWalkable(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(x + dx, z) || !grid.IsWalkable(x, z + dz))) continue;
                    var n = (z + dz) * grid.Width + x + dx;
                    var nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1);
                    if (nd < dist[n])
                    {
                        dist[n] = nd;
                        queue.Enqueue(n, nd);
                    }
                }
        }
        return float.PositiveInfinity;
    }
}
