using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Navigation;

/// <summary>
/// Navigation of one engine: the walkable surfaces, path searches, and the agents, which it moves in the
/// fixed step just before the physics step so that agents with a rigid body move through it.
/// </summary>
public sealed class NavMeshSystem : EngineSystem
{
    private readonly List<NavMeshSurface> surfaces = new();
    private readonly SwapMembers<NavMeshAgent> agents = new(128);
    private readonly AgentGrid crowd = new();
    private readonly GridPathfinder pathfinder = new();
    private readonly List<int> jumpPoints = new(64);
    private readonly List<Vector3> rough = new(64);

    public override int Order => 50;

    public int AgentCount => agents.Count;

    /// <summary>Path searches run since start (a measure for tests and benchmarks).</summary>
    public long SearchCount { get; private set; }

    internal void Add(NavMeshSurface s)
    {
        if (!surfaces.Contains(s)) surfaces.Add(s);
    }

    internal void Remove(NavMeshSurface s) => surfaces.Remove(s);

    internal void Add(NavMeshAgent a) => agents.Add(a);

    internal void Remove(NavMeshAgent a) => agents.Remove(a);

    public override void EndOfFrame()
    {
        foreach (var s in surfaces) s.BakeAfterLoad();
    }

    public override void FixedStep(float dt)
    {
        if (dt <= 0) return;
        crowd.Build(agents.Items);
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Step(dt, crowd);
            crowd.Refresh(i, a.Transform);
        }
    }

    /// <summary>
    /// The cells, for an agent of <paramref name="radius"/>, of the surface whose floor holds <paramref name="p"/>
    /// (baked if it was not yet). An agent standing off the cells of its width (spawned or pushed into a tight
    /// spot) gets the narrowest agents' cells, so it can still walk out.
    /// </summary>
    internal NavGrid? GridAt(Vector3 p, float radius = 0)
    {
        foreach (var s in surfaces)
        {
            if (s.NeedsBake) s.Bake();
            if (s.Grid is not { } g || !g.Contains(p)) continue;
            var own = s.GridFor(radius);
            return own == g || StartCell(own!, p) >= 0 ? own : g;
        }
        return null;
    }

    /// <summary>
    /// The nearest point on the walkable area within <paramref name="maxDistance"/> of <paramref name="point"/>
    /// (the point itself when it is walkable).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        onMesh = point;
        var grid = GridAt(point);
        if (grid is null) return false;
        var x = grid.CellX(point.X);
        var z = grid.CellZ(point.Z);
        if (grid.IsWalkable(x, z)) return true;
        var cell = grid.NearestWalkable(point, maxDistance);
        if (cell < 0) return false;
        onMesh = grid.Centre(cell) with { Y = point.Y };
        return true;
    }

    /// <summary>
    /// The walkable spot nearest to <paramref name="p"/> within <paramref name="reach"/> on any surface, also from beyond
    /// a floor's edge: on the cells for an agent of <paramref name="radius"/> (short of those, the narrowest agents'),
    /// and of the cells joined to <paramref name="toward"/> where there are any, so that it does not lead into a pocket.
    /// </summary>
    internal bool NearestWalkable(Vector3 p, float radius, float reach, Vector3 toward, out Vector3 spot)
    {
        spot = p;
        var best = float.PositiveInfinity;
        foreach (var s in surfaces)
        {
            if (s.NeedsBake) s.Bake();
            if (s.Grid is not { } narrowest) continue;
            var grid = s.GridFor(radius)!;
            var cell = NearestJoined(grid, p, reach, toward);
            if (cell < 0 && grid != narrowest) cell = NearestJoined(grid = narrowest, p, reach, toward);
            if (cell < 0) continue;
            var c = grid.Centre(cell);
            var d = (c - p).Flat().LengthSquared();
            if (d >= best) continue;
            best = d;
            spot = c with { Y = p.Y };
        }
        return best < float.PositiveInfinity;
    }

    private static int NearestJoined(NavGrid grid, Vector3 p, float reach, Vector3 toward)
    {
        var goal = grid.NearestWalkable(toward, MathF.Max(grid.Width, grid.Height) * grid.CellSize);
        var cell = goal >= 0 ? grid.NearestWalkable(p, reach, grid.Region[goal]) : -1;
        return cell >= 0 ? cell : grid.NearestWalkable(p, reach);
    }

    /// <summary>
    /// The corners of a walkable path from <paramref name="origin"/> toward <paramref name="target"/>, into
    /// <paramref name="corners"/> (cleared first; the first corner is the start). When the destination cannot be
    /// reached the path ends at the reachable point nearest to it. False when <paramref name="origin"/> is off every
    /// walkable area.
    /// </summary>
    public bool FindPath(Vector3 origin, Vector3 target, List<Vector3> corners) => FindPath(origin, target, corners, 0);

    /// <summary>As <see cref="FindPath(Vector3, Vector3, List{Vector3})"/>, on the cells for an agent of <paramref name="radius"/>.</summary>
    internal bool FindPath(Vector3 origin, Vector3 target, List<Vector3> corners, float radius)
    {
        corners.Clear();
        var grid = GridAt(origin, radius);
        if (grid is null) return false;
        var start = StartCell(grid, origin);
        if (start < 0) return false;
        // Off the cells, near cells of more than one region (come back from past a floor's edge beside a pocket), it
        // plans from those joined to the target.
        if (!grid.IsWalkable(grid.CellX(origin.X), grid.CellZ(origin.Z)))
        {
            var joined = grid.NearestWalkable(target, MathF.Max(grid.Width, grid.Height) * grid.CellSize);
            var nearer = joined >= 0 ? grid.NearestWalkable(origin, OnMeshTolerance(grid), grid.Region[joined]) : -1;
            if (nearer >= 0) start = nearer;
        }
        var region = grid.Region[start];

        var goal = -1;
        var endsAtTarget = false;
        if (grid.Contains(target))
        {
            var gx = grid.CellX(target.X);
            var gz = grid.CellZ(target.Z);
            var exact = gz * grid.Width + gx;
            if (grid.IsWalkable(gx, gz) && grid.Region[exact] == region)
            {
                goal = exact;
                endsAtTarget = true;
            }
        }
        if (goal < 0) goal = grid.NearestWalkable(target, MathF.Max(grid.Width, grid.Height) * grid.CellSize * 1.5f, region);
        if (goal < 0) return false;

        SearchCount++;
        if (!pathfinder.Search(grid, start, goal, jumpPoints)) return false;

        rough.Clear();
        rough.Add(origin with { Y = grid.Y });
        for (var i = 1; i < jumpPoints.Count - 1; i++) rough.Add(grid.Centre(jumpPoints[i]));
        rough.Add(endsAtTarget ? target with { Y = grid.Y } : grid.Centre(goal));
        if (!grid.IsWalkable(grid.CellX(origin.X), grid.CellZ(origin.Z))) rough.Insert(1, grid.Centre(start));
        Pull(grid, rough, corners);
        return true;
    }

    /// <summary>String pulling: from each corner, straight on to the farthest later corner in sight.</summary>
    private static void Pull(NavGrid grid, List<Vector3> points, List<Vector3> corners)
    {
        corners.Add(points[0]);
        var i = 0;
        var last = points.Count - 1;
        while (i < last)
        {
            var j = last;
            while (j > i + 1 && !grid.LineOfSight(points[i], points[j])) j--;
            corners.Add(points[j]);
            i = j;
        }
    }

    /// <summary>Whether both points lie in walkable cells themselves (not just near them) of one region.</summary>
    internal bool InOneRegion(Vector3 a, Vector3 b, float radius)
    {
        if (GridAt(a, radius) is not { } grid || !grid.Contains(b)) return false;
        int x = grid.CellX(a.X), z = grid.CellZ(a.Z), bx = grid.CellX(b.X), bz = grid.CellZ(b.Z);
        return grid.IsWalkable(x, z) && grid.IsWalkable(bx, bz) && grid.Region[z * grid.Width + x] == grid.Region[bz * grid.Width + bx];
    }

    /// <summary>Whether every point of the segment stays near enough to walkable cells to count as on them.</summary>
    internal bool NearWalkableAllAlong(Vector3 a, Vector3 b, float radius)
    {
        var grid = GridAt(a, radius);
        if (grid is null || !grid.Contains(b)) return false;
        var length = (b - a).Flat().Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (grid.CellSize * 0.5f)));
        for (var i = 1; i <= steps; i++)
        {
            if (StartCell(grid, Vector3.Lerp(a, b, i / (float)steps)) < 0) return false;
        }
        return true;
    }

    internal static int StartCell(NavGrid grid, Vector3 p)
    {
        var x = grid.CellX(p.X);
        var z = grid.CellZ(p.Z);
        return grid.IsWalkable(x, z) ? z * grid.Width + x : grid.NearestWalkable(p, OnMeshTolerance(grid));
    }

    /// <summary>How far off the walkable cells an agent may be pushed and still count as on them.</summary>
    internal static float OnMeshTolerance(NavGrid grid) => MathF.Max(1f, grid.CellSize * 2);
}
