using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Navigation;

/// <summary>
/// The agents binned by position into a uniform grid on the ground plane, so that keeping apart looks only at
/// the agents in the cells within reach instead of at the whole crowd. Built at the start of each agent pass
/// and kept true as the pass moves agents; its positions are those of the transforms.
/// </summary>
internal sealed class AgentGrid
{
    // The grid never has more cells than this many per agent (cells grow instead), so building it stays linear.
    private const int CellsPerAgent = 4;
    private const float SmallestCell = 0.25f;

    // Every buffer is sized by the number of agents alone, never by how they stand: a crowd that spreads out,
    // packs together or leaves the ground allocates nothing once the grid has held that many agents.
    private Vector3[] positions = new Vector3[128];
    private float[] radii = new float[128];
    private int[] versions = new int[128];
    private int[] cellOf = new int[128];
    private int[] next = new int[128];
    private int[] heads = new int[CellLimit(128)];
    private int[] found = new int[128];
    // Agents standing at no finite point are near everyone, as a plain distance test would find.
    private int[] unplaced = new int[128];
    private int unplacedCount;
    private int count;
    private float minX, minZ, cell = 1;
    private int width = 1, height = 1;

    private float maxRadius;

    /// <summary>Where the agent in <paramref name="slot"/> stands now.</summary>
    public Vector3 PositionOf(int slot) => positions[slot];

    /// <summary>The agent's radius as the pass began.</summary>
    public float RadiusOf(int slot) => radii[slot];

    /// <summary>Places every agent; an agent's slot is its index in <paramref name="agents"/>.</summary>
    public void Build(IReadOnlyList<NavMeshAgent> agents)
    {
        count = agents.Count;
        Grow(count);
        unplacedCount = 0;
        maxRadius = 0;
        float loX = float.PositiveInfinity, loZ = float.PositiveInfinity, hiX = float.NegativeInfinity, hiZ = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var a = agents[i];
            var t = a.Transform;
            var p = t.Position;
            positions[i] = p;
            versions[i] = t.Version;
            radii[i] = a.Radius;
            maxRadius = MathF.Max(maxRadius, a.Radius);
            if (!IsPlaced(p)) continue;
            loX = MathF.Min(loX, p.X);
            hiX = MathF.Max(hiX, p.X);
            loZ = MathF.Min(loZ, p.Z);
            hiZ = MathF.Max(hiZ, p.Z);
        }
        if (loX > hiX)
        {
            loX = hiX = loZ = hiZ = 0;
        }
        minX = loX;
        minZ = loZ;
        cell = MathF.Max(SmallestCell, 2 * maxRadius);
        var limit = CellLimit(count);
        while (true)
        {
            width = (int)MathF.Min((hiX - loX) / cell + 1, 1 << 15);
            height = (int)MathF.Min((hiZ - loZ) / cell + 1, 1 << 15);
            if ((long)width * height <= limit) break;
            cell *= 2;
        }
        Array.Fill(heads, -1, 0, width * height);
        for (var i = 0; i < count; i++) Place(i);
    }

    /// <summary>Follows an agent whose transform the pass changed since the grid was built.</summary>
    public void Refresh(int slot, Transform t)
    {
        if (t.Version == versions[slot]) return;
        versions[slot] = t.Version;
        Unplace(slot);
        positions[slot] = t.Position;
        Place(slot);
    }

    /// <summary>
    /// The slots of the other agents that the agent in <paramref name="self"/>, standing at <paramref name="p"/>,
    /// overlaps on the ground plane (closer than the sum of their radii), in slot order.
    /// </summary>
    public ReadOnlySpan<int> Near(int self, Vector3 p)
    {
        var n = 0;
        var radius = radii[self];
        if (!IsPlaced(p))
        {
            for (var i = 0; i < count; i++)
                if (i != self) Add(ref n, i, p, radius);
            return found.AsSpan(0, n);
        }
        // Widened a little past the reach, so rounding in the distance never finds an agent the cells left out.
        var r = (radius + maxRadius) * 1.001f + (MathF.Abs(p.X) + MathF.Abs(p.Z)) * 1e-5f;
        var x1 = CellX(p.X + r);
        var z0 = CellZ(p.Z - r);
        var z1 = CellZ(p.Z + r);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = CellX(p.X - r); x <= x1; x++)
            {
                for (var i = heads[z * width + x]; i >= 0; i = next[i])
                    if (i != self) Add(ref n, i, p, radius);
            }
        }
        for (var k = 0; k < unplacedCount; k++)
            if (unplaced[k] != self) Add(ref n, unplaced[k], p, radius);
        // In slot order, so the pushes add up in the same order as a walk over every agent would.
        var span = found.AsSpan(0, n);
        span.Sort();
        return span;
    }

    private void Add(ref int n, int slot, Vector3 p, float radius)
    {
        // The same test as the separation's, so a non-finite distance (which compares with nothing) passes too.
        var reach = radius + radii[slot];
        if ((p - positions[slot]).Flat().LengthSquared() >= reach * reach) return;
        found[n++] = slot;
    }

    private void Place(int slot)
    {
        var p = positions[slot];
        if (!IsPlaced(p))
        {
            cellOf[slot] = -1;
            unplaced[unplacedCount++] = slot;
            return;
        }
        var c = CellZ(p.Z) * width + CellX(p.X);
        cellOf[slot] = c;
        next[slot] = heads[c];
        heads[c] = slot;
    }

    private void Unplace(int slot)
    {
        var c = cellOf[slot];
        if (c < 0)
        {
            var k = Array.IndexOf(unplaced, slot, 0, unplacedCount);
            unplaced[k] = unplaced[--unplacedCount];
            return;
        }
        if (heads[c] == slot)
        {
            heads[c] = next[slot];
            return;
        }
        var i = heads[c];
        while (next[i] != slot) i = next[i];
        next[i] = next[slot];
    }

    // Cells outside the grid's box fold onto its edge, which keeps the cell of a point monotonic in the point.
    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cell), 0, width - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cell), 0, height - 1);

    private static bool IsPlaced(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Z);

    private static int CellLimit(int agents) => CellsPerAgent * agents + 16;

    private void Grow(int n)
    {
        if (positions.Length >= n) return;
        var size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref versions, size);
        Array.Resize(ref radii, size);
        Array.Resize(ref cellOf, size);
        Array.Resize(ref next, size);
        Array.Resize(ref found, size);
        Array.Resize(ref unplaced, size);
        // Not copied: every build fills the cells afresh.
        heads = new int[CellLimit(size)];
    }
}
