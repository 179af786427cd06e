using System.Numerics;

namespace Velkaro.Platform.Navigation;

/// <summary>
/// The walkable cells of one surface: a floor rectangle minus the static colliders grown by the agent radius.
/// Cells are squares on the ground plane; a cell is walkable when an agent's centre may stand there.
/// Regions are numbered so that a search never runs into a part of the map it cannot reach.
/// </summary>
internal sealed class NavGrid
{
    public NavGrid(float originX, float originZ, float cellSize, int width, int height, float y)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Height = height;
        Y = y;
        Walkable = new bool[width * height];
        Region = new int[width * height];
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public float Y { get; }
    /// <summary>How far the centre of an agent standing in a walkable cell keeps from obstacles.</summary>
    public float AgentRadius { get; init; }
    public bool[] Walkable { get; }
    public int[] Region { get; }

    public int CellCount => Width * Height;

    // For each straight direction (0 +X, 1 -X, 2 +Z, 3 -Z) and cell: how many walkable cells run from it to
    // the next wall, and how far the first cell is where a jump must stop because a neighbour opens up (-1: none).
    private readonly int[][] run = new int[4][];
    private readonly int[][] forced = new int[4][];

    public int Run(int direction, int cell) => run[direction][cell];

    public int Forced(int direction, int cell) => forced[direction][cell];

    /// <summary>Works out the straight-run tables once the walkable cells are final.</summary>
    public void BuildJumpTables()
    {
        for (var d = 0; d < 4; d++)
        {
            run[d] = new int[CellCount];
            forced[d] = new int[CellCount];
            var (dx, dz) = Step(d);
            // Walk each line backwards from its far end, so every cell builds on the one after it.
            var lines = dx != 0 ? Height : Width;
            var length = dx != 0 ? Width : Height;
            for (var line = 0; line < lines; line++)
            {
                var nextRun = 0;
                var nextForced = -1;
                for (var k = length - 1; k >= 0; k--)
                {
                    var along = dx > 0 || dz > 0 ? k : length - 1 - k;
                    var x = dx != 0 ? along : line;
                    var z = dx != 0 ? line : along;
                    var cell = z * Width + x;
                    if (!Walkable[cell])
                    {
                        run[d][cell] = 0;
                        forced[d][cell] = -1;
                        nextRun = 0;
                        nextForced = -1;
                        continue;
                    }
                    var here = dx != 0
                        ? (IsWalkable(x, z - 1) && !IsWalkable(x - dx, z - 1)) || (IsWalkable(x, z + 1) && !IsWalkable(x - dx, z + 1))
                        : (IsWalkable(x - 1, z) && !IsWalkable(x - 1, z - dz)) || (IsWalkable(x + 1, z) && !IsWalkable(x + 1, z - dz));
                    var r = nextRun + 1;
                    var f = here ? 0 : nextForced >= 0 ? nextForced + 1 : -1;
                    run[d][cell] = r;
                    forced[d][cell] = f;
                    nextRun = r;
                    nextForced = f;
                }
            }
        }
    }

    public static (int Dx, int Dz) Step(int direction) => direction switch
    {
        0 => (1, 0),
        1 => (-1, 0),
        2 => (0, 1),
        _ => (0, -1),
    };

    public static int DirectionOf(int dx, int dz) => dx > 0 ? 0 : dx < 0 ? 1 : dz > 0 ? 2 : 3;

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height && Walkable[z * Width + x];

    public bool Contains(Vector3 p) =>
        p.X >= OriginX && p.Z >= OriginZ && p.X < OriginX + Width * CellSize && p.Z < OriginZ + Height * CellSize;

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public Vector3 Centre(int cell) => new(OriginX + (cell % Width + 0.5f) * CellSize, Y, OriginZ + (cell / Width + 0.5f) * CellSize);

    /// <summary>Numbers the regions of cells joined by straight steps (diagonal steps need both straight ones).</summary>
    public void NumberRegions()
    {
        Array.Fill(Region, -1);
        var queue = new int[CellCount];
        var next = 0;
        for (var seed = 0; seed < CellCount; seed++)
        {
            if (!Walkable[seed] || Region[seed] >= 0) continue;
            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            Region[seed] = next;
            while (head < tail)
            {
                var c = queue[head++];
                var x = c % Width;
                var z = c / Width;
                Visit(x + 1, z);
                Visit(x - 1, z);
                Visit(x, z + 1);
                Visit(x, z - 1);
            }
            next++;

            void Visit(int x, int z)
            {
                if (!IsWalkable(x, z)) return;
                var i = z * Width + x;
                if (Region[i] >= 0) return;
                Region[i] = next;
                queue[tail++] = i;
            }
        }
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (of region
    /// <paramref name="region"/> when it is not -1), searched ring by ring; -1 when there is none.
    /// </summary>
    public int NearestWalkable(Vector3 p, float maxDistance, int region = -1)
    {
        var cx = Math.Clamp(CellX(p.X), 0, Width - 1);
        var cz = Math.Clamp(CellZ(p.Z), 0, Height - 1);
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = -1;
        var bestD = float.PositiveInfinity;
        for (var r = 0; r <= rings; r++)
        {
            for (var dz = -r; dz <= r; dz++)
            {
                var z = cz + dz;
                if ((uint)z >= (uint)Height) continue;
                var step = dz == -r || dz == r ? 1 : 2 * r;
                for (var dx = -r; dx <= r; dx += Math.Max(step, 1))
                {
                    var x = cx + dx;
                    if ((uint)x >= (uint)Width) continue;
                    var i = z * Width + x;
                    if (!Walkable[i] || (region >= 0 && Region[i] != region)) continue;
                    var c = Centre(i);
                    var d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            // A cell found in ring r may still lose to one in ring r + 1, never to one farther out.
            if (best >= 0 && MathF.Sqrt(bestD) <= (r + 0.5f) * CellSize) break;
        }
        return best >= 0 && MathF.Sqrt(bestD) <= maxDistance + CellSize ? best : -1;
    }

    /// <summary>Whether the straight segment between two points on the plane crosses only walkable cells.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var x0 = (a.X - OriginX) / CellSize;
        var z0 = (a.Z - OriginZ) / CellSize;
        var x1 = (b.X - OriginX) / CellSize;
        var z1 = (b.Z - OriginZ) / CellSize;
        var x = (int)MathF.Floor(x0);
        var z = (int)MathF.Floor(z0);
        if (!IsWalkable(x, z)) return false;
        var dx = x1 - x0;
        var dz = z1 - z0;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (x + 1 - x0) * tDeltaX : stepX < 0 ? (x0 - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - z0) * tDeltaZ : stepZ < 0 ? (z0 - z) * tDeltaZ : float.PositiveInfinity;
        var guard = Width + Height + 4;
        // Every cell boundary the segment crosses before its end, in order.
        while (MathF.Min(tMaxX, tMaxZ) < 1f && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open, as for a diagonal step.
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }
}
