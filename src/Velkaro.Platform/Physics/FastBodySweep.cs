using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform;

/// <summary>
/// Continuous collision for fast bodies (bullets): before the step, the solid colliders of the slow bodies and
/// the static ones are dropped into a coarse hash of cells; each fast body casts a ray along its step through
/// the cells it crosses and is held back to touching the first collider met, so the contact starts at the
/// next step instead of the body tunnelling through. Much cheaper than sweeping every contact pair.
/// </summary>
internal sealed class FastBodySweep
{
    private const float Cell = 0.5f; // plane units: two metres
    private const int Buckets = 1024;

    private readonly int[] bucketStart = new int[Buckets + 1];
    private readonly int[] bucketFill = new int[Buckets];
    private Fixture[] entries = new Fixture[512];
    private AABB[] entryBoxes = new AABB[512];
    private readonly List<(Fixture Fixture, int X0, int Z0, int X1, int Z1, AABB Box)> pending = new(512);
    private int stamp;
    private bool built;

    /// <summary>Forgets the cells; they are built again when the next fast body asks.</summary>
    public void Reset() => built = false;

    /// <summary>The fraction of the way from <paramref name="from"/> to <paramref name="to"/> at which the first solid collider is met, or 1.</summary>
    public float Cast(IReadOnlyList<Collider> colliders, Body mover, AVector2 from, AVector2 to)
    {
        if (!built) Build(colliders);
        var own = mover.FixtureList.Count > 0 ? mover.FixtureList[0] : null;
        var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1 };
        var best = 1f;
        if (++stamp == int.MaxValue) stamp = 1;
        var minX = MathF.Min(from.X, to.X);
        var maxX = MathF.Max(from.X, to.X);
        var minY = MathF.Min(from.Y, to.Y);
        var maxY = MathF.Max(from.Y, to.Y);
        var x0 = CellOf(minX);
        var x1 = CellOf(maxX);
        var z0 = CellOf(minY);
        var z1 = CellOf(maxY);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var b = Bucket(x, z);
                for (var i = bucketStart[b]; i < bucketStart[b + 1]; i++)
                {
                    ref readonly var box = ref entryBoxes[i];
                    if (box.LowerBound.X > maxX || box.UpperBound.X < minX || box.LowerBound.Y > maxY || box.UpperBound.Y < minY) continue;
                    var f = entries[i];
                    var c = (Collider)f.Tag;
                    if (c.SweepStamp == stamp) continue;
                    c.SweepStamp = stamp;
                    if (f.Body == mover) continue;
                    if (own is not null && ((own.CollidesWith & f.CollisionCategories) == 0 || (f.CollidesWith & own.CollisionCategories) == 0)) continue;
                    input.MaxFraction = best;
                    if (f.RayCast(out var output, ref input, 0) && output.Fraction < best) best = output.Fraction;
                }
            }
        }
        return best;
    }

    private void Build(IReadOnlyList<Collider> colliders)
    {
        built = true;
        pending.Clear();
        Array.Clear(bucketFill);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var f = c.Fixture;
            if (f is null || c.IsTrigger) continue;
            if (c.AttachedRigidbody is { } rb && rb.IsFast) continue;
            f.Body.GetTransform(out var xf);
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var entry = (f, CellOf(box.LowerBound.X), CellOf(box.LowerBound.Y), CellOf(box.UpperBound.X), CellOf(box.UpperBound.Y), box);
            pending.Add(entry);
            for (var z = entry.Item3; z <= entry.Item5; z++)
                for (var x = entry.Item2; x <= entry.Item4; x++)
                    bucketFill[Bucket(x, z)]++;
        }
        var total = 0;
        for (var b = 0; b < Buckets; b++)
        {
            bucketStart[b] = total;
            total += bucketFill[b];
            bucketFill[b] = 0;
        }
        bucketStart[Buckets] = total;
        if (entries.Length < total)
        {
            entries = new Fixture[total * 2];
            entryBoxes = new AABB[total * 2];
        }
        foreach (var entry in pending)
        {
            for (var z = entry.Z0; z <= entry.Z1; z++)
                for (var x = entry.X0; x <= entry.X1; x++)
                {
                    var b = Bucket(x, z);
                    // A big collider may land in one bucket through two cells; once is enough.
                    var at = bucketStart[b];
                    var end = at + bucketFill[b];
                    var seen = false;
                    for (var i = at; i < end && !seen; i++) seen = entries[i] == entry.Fixture;
                    if (seen) continue;
                    entryBoxes[at + bucketFill[b]] = entry.Box;
                    entries[at + bucketFill[b]++] = entry.Fixture;
                }
        }
        // Close the gaps left where duplicates were skipped.
        for (var b = 0; b < Buckets; b++)
        {
            var unused = bucketStart[b + 1] - bucketStart[b] - bucketFill[b];
            for (var i = bucketStart[b] + bucketFill[b]; i < bucketStart[b] + bucketFill[b] + unused; i++) entries[i] = null!;
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var b = 0; b < Buckets; b++)
        {
            var start = bucketStart[b];
            var count = bucketFill[b];
            bucketStart[b] = w;
            for (var i = 0; i < count; i++)
            {
                entryBoxes[w] = entryBoxes[start + i];
                entries[w++] = entries[start + i];
            }
        }
        bucketStart[Buckets] = w;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));
}
