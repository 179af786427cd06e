namespace Velkaro.Platform.Navigation;

/// <summary>
/// Jump point search on a nav grid: A* that skips the runs of open cells a straight or diagonal move would
/// cross anyway, so a search across an open map touches few nodes. Diagonal steps never cut a corner.
/// Search state is stamped per search, so nothing is cleared or allocated once the arrays have grown.
/// </summary>
internal sealed class GridPathfinder
{
    private const float Diagonal = 1.41421356f;

    private NavGrid grid = null!;
    private float[] g = [];
    private int[] parent = [];
    private int[] openStamp = [];
    private int[] closedStamp = [];
    private int[] heapCell = [];
    private float[] heapKey = [];
    private int heapCount;
    private int stamp;
    private int goal, goalX, goalZ;

    /// <summary>Jump points from start to goal (both included), or false when the goal cannot be reached.</summary>
    public bool Search(NavGrid on, int start, int target, List<int> path)
    {
        path.Clear();
        Prepare(on);
        goal = target;
        goalX = target % grid.Width;
        goalZ = target / grid.Width;
        if (start == target)
        {
            path.Add(start);
            return true;
        }

        Open(start, 0, -1);
        while (heapCount > 0)
        {
            var cell = Pop();
            if (closedStamp[cell] == stamp) continue;
            closedStamp[cell] = stamp;
            if (cell == goal)
            {
                for (var c = goal; c >= 0; c = parent[c]) path.Add(c);
                path.Reverse();
                return true;
            }
            Expand(cell);
        }
        return false;
    }

    private void Prepare(NavGrid on)
    {
        grid = on;
        var n = on.CellCount;
        if (g.Length < n)
        {
            g = new float[n];
            parent = new int[n];
            openStamp = new int[n];
            closedStamp = new int[n];
            heapCell = new int[n * 2];
            heapKey = new float[n * 2];
            stamp = 0;
        }
        heapCount = 0;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            stamp = 1;
        }
    }

    private void Expand(int cell)
    {
        var w = grid.Width;
        var x = cell % w;
        var z = cell / w;
        var p = parent[cell];
        if (p < 0)
        {
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dz != 0) && CanStep(x, z, dx, dz)) TryJump(cell, x, z, dx, dz);
            return;
        }
        var ddx = Math.Sign(x - p % w);
        var ddz = Math.Sign(z - p / w);
        if (ddx != 0 && ddz != 0)
        {
            var alongZ = W(x, z + ddz);
            var alongX = W(x + ddx, z);
            if (alongZ) TryJump(cell, x, z, 0, ddz);
            if (alongX) TryJump(cell, x, z, ddx, 0);
            if (alongZ && alongX) TryJump(cell, x, z, ddx, ddz);
        }
        else if (ddx != 0)
        {
            var ahead = W(x + ddx, z);
            var up = W(x, z + 1);
            var down = W(x, z - 1);
            if (ahead)
            {
                TryJump(cell, x, z, ddx, 0);
                if (up) TryJump(cell, x, z, ddx, 1);
                if (down) TryJump(cell, x, z, ddx, -1);
            }
            if (up) TryJump(cell, x, z, 0, 1);
            if (down) TryJump(cell, x, z, 0, -1);
        }
        else
        {
            var ahead = W(x, z + ddz);
            var right = W(x + 1, z);
            var left = W(x - 1, z);
            if (ahead)
            {
                TryJump(cell, x, z, 0, ddz);
                if (right) TryJump(cell, x, z, 1, ddz);
                if (left) TryJump(cell, x, z, -1, ddz);
            }
            if (right) TryJump(cell, x, z, 1, 0);
            if (left) TryJump(cell, x, z, -1, 0);
        }
    }

    private bool W(int x, int z) => grid.IsWalkable(x, z);

    private bool CanStep(int x, int z, int dx, int dz) =>
        W(x + dx, z + dz) && (dx == 0 || dz == 0 || (W(x + dx, z) && W(x, z + dz)));

    private void TryJump(int from, int x, int z, int dx, int dz)
    {
        var jp = Jump(x + dx, z + dz, dx, dz);
        if (jp < 0 || closedStamp[jp] == stamp) return;
        var w = grid.Width;
        var cost = g[from] + Octile(x - jp % w, z - jp / w);
        if (openStamp[jp] == stamp && g[jp] <= cost) return;
        Open(jp, cost, from);
    }

    /// <summary>Walks from (x, z) in direction (dx, dz) until a cell worth stopping at, or -1 at a wall.</summary>
    private int Jump(int x, int z, int dx, int dz)
    {
        if (dx == 0 || dz == 0) return JumpStraight(x, z, dx, dz);
        var w = grid.Width;
        while (true)
        {
            if (!W(x, z)) return -1;
            var cell = z * w + x;
            if (cell == goal) return cell;
            if (JumpStraight(x + dx, z, dx, 0) >= 0 || JumpStraight(x, z + dz, 0, dz) >= 0) return cell;
            if (!W(x + dx, z) || !W(x, z + dz)) return -1;
            x += dx;
            z += dz;
        }
    }

    /// <summary>
    /// The first cell of a straight run from (x, z) where a jump stops (the goal, or where a neighbour opens up),
    /// or -1 when the run meets a wall first. Read from the grid's run tables, so it costs the same however long.
    /// </summary>
    private int JumpStraight(int x, int z, int dx, int dz)
    {
        if (!W(x, z)) return -1;
        var cell = z * grid.Width + x;
        var direction = NavGrid.DirectionOf(dx, dz);
        var stop = grid.Forced(direction, cell);
        var run = grid.Run(direction, cell);
        var toGoal = dx != 0
            ? (goalZ == z ? (goalX - x) * dx : -1)
            : (goalX == x ? (goalZ - z) * dz : -1);
        if (toGoal >= 0 && toGoal < run && (stop < 0 || toGoal < stop)) stop = toGoal;
        return stop < 0 ? -1 : cell + stop * (dx + dz * grid.Width);
    }

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? dx - dz + Diagonal * dz : dz - dx + Diagonal * dx;
    }

    private void Open(int cell, float cost, int from)
    {
        g[cell] = cost;
        parent[cell] = from;
        openStamp[cell] = stamp;
        var w = grid.Width;
        // A touch of weight on the estimate breaks ties toward the goal without giving up much length.
        var key = cost + Octile(cell % w - goalX, cell / w - goalZ) * 1.001f;
        Push(cell, key);
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapCell[i] = heapCell[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        var top = heapCell[0];
        var lastCell = heapCell[--heapCount];
        var lastKey = heapKey[heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapCell[i] = heapCell[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        heapCell[i] = lastCell;
        heapKey[i] = lastKey;
        return top;
    }
}
