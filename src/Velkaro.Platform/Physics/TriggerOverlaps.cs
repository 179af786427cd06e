using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform;

/// <summary>
/// Trigger volumes, followed here rather than by the solver: after each step every trigger asks the broad phase
/// what is near and tests the exact shapes, so overlaps are those of where the bodies ended the step, and the
/// differences to the last step become enter and exit reports. A pair needs a rigid body on at least one side
/// and layers that collide; two triggers form a pair once, kept by the older one.
/// </summary>
internal sealed class TriggerOverlaps
{
    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);
    private readonly World world;
    private readonly ContactReports reports;
    private readonly List<Collider> triggers = new(128);
    private readonly List<Fixture> candidates = new(64);
    private readonly List<Collider> now = new(32);
    private readonly QueryReportFixtureDelegate collect;
    private readonly List<SweptCollider> swept = new(64);

    // The fast colliders' ways binned into coarse cells, so each trigger looks only at the ways near it.
    private const float SweptCell = 0.5f; // plane units: two metres
    private const int SweptBuckets = 256;
    private readonly int[] bucketStart = new int[SweptBuckets + 1];
    private readonly int[] bucketFill = new int[SweptBuckets];
    private int[] binned = new int[256];
    private int[] seenStamp = new int[64];
    private int stamp;

    public TriggerOverlaps(World world, ContactReports reports)
    {
        this.world = world;
        this.reports = reports;
        collect = f =>
        {
            candidates.Add(f);
            return true;
        };
    }

    public void Add(Collider trigger)
    {
        trigger.Overlaps ??= new List<Collider>(4);
        triggers.Add(trigger);
    }

    /// <summary>Ends every overlap the collider takes part in, reporting the exits; used when it leaves the world.</summary>
    public void Remove(Collider c)
    {
        if (c.Overlaps is { } overlaps)
        {
            if (triggers.Remove(c))
            {
                for (var i = 0; i < overlaps.Count; i++)
                {
                    var other = overlaps[i];
                    other.InTriggers?.Remove(c);
                    Exit(c, other);
                }
                overlaps.Clear();
            }
        }
        if (c.InTriggers is { Count: > 0 } inside)
        {
            for (var i = 0; i < inside.Count; i++)
            {
                var trigger = inside[i];
                trigger.Overlaps?.Remove(c);
                Exit(trigger, c);
            }
            inside.Clear();
        }
    }

    /// <summary>A fast collider's way through the last step, so a trigger it crossed within the step still sees it.</summary>
    public void AddSwept(Collider c, AVector2 start, AVector2 end, float radius) =>
        swept.Add(new SweptCollider(c, start, end, radius,
            MathF.Min(start.X, end.X) - radius, MathF.Max(start.X, end.X) + radius,
            MathF.Min(start.Y, end.Y) - radius, MathF.Max(start.Y, end.Y) + radius));

    public void Update(PhysicsLayers layers)
    {
        BinSwept();
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var fixture = trigger.Fixture;
            if (fixture is null) continue;
            Find(trigger, fixture, layers);
            var before = trigger.Overlaps!;
            for (var i = before.Count - 1; i >= 0; i--)
            {
                var other = before[i];
                if (now.Contains(other)) continue;
                before.RemoveAt(i);
                other.InTriggers?.Remove(trigger);
                Exit(trigger, other);
            }
            for (var i = 0; i < now.Count; i++)
            {
                var other = now[i];
                if (before.Contains(other)) continue;
                before.Add(other);
                (other.InTriggers ??= new List<Collider>(2)).Add(trigger);
                reports.Add(ReportKind.TriggerEnter, trigger, trigger.AttachedRigidbody, other, other.AttachedRigidbody);
            }
        }
        swept.Clear();
    }

    private void Find(Collider trigger, Fixture fixture, PhysicsLayers layers)
    {
        now.Clear();
        candidates.Clear();
        // The shape's box where the body is now (the proxy's copy may lag behind).
        fixture.Body.GetTransform(out var xf);
        fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        world.QueryAABB(collect, ref box);
        var layer = PhysicsLayers.Clamp(trigger.GameObject.Layer);
        for (var i = 0; i < candidates.Count; i++)
        {
            var f = candidates[i];
            if (f == fixture || f.Body == fixture.Body) continue;
            var other = (Collider)f.Tag;
            if (other.IsTrigger && other.Id < trigger.Id) continue;
            if (trigger.AttachedRigidbody is null && other.AttachedRigidbody is null) continue;
            if ((layers.CollisionMaskOf(layer) & (1 << PhysicsLayers.Clamp(other.GameObject.Layer))) == 0) continue;
            if (ShapeMath.Overlap(fixture, f)) now.Add(other);
        }
        candidates.Clear();
        if (swept.Count > 0) FindSwept(fixture, layer, layers, box);
        if (now.Count > 1) now.Sort(ById);
    }

    private void BinSwept()
    {
        if (swept.Count == 0) return;
        Array.Clear(bucketFill);
        var total = 0;
        foreach (var w in swept)
            for (var z = CellOf(w.MinY); z <= CellOf(w.MaxY); z++)
                for (var x = CellOf(w.MinX); x <= CellOf(w.MaxX); x++)
                {
                    bucketFill[Bucket(x, z)]++;
                    total++;
                }
        var at = 0;
        for (var b = 0; b < SweptBuckets; b++)
        {
            bucketStart[b] = at;
            at += bucketFill[b];
            bucketFill[b] = 0;
        }
        bucketStart[SweptBuckets] = at;
        if (binned.Length < total) binned = new int[total * 2];
        if (seenStamp.Length < swept.Count) seenStamp = new int[swept.Count * 2];
        for (var i = 0; i < swept.Count; i++)
        {
            var w = swept[i];
            for (var z = CellOf(w.MinY); z <= CellOf(w.MaxY); z++)
                for (var x = CellOf(w.MinX); x <= CellOf(w.MaxX); x++)
                {
                    var b = Bucket(x, z);
                    binned[bucketStart[b] + bucketFill[b]++] = i;
                }
        }
    }

    private void FindSwept(Fixture fixture, int layer, PhysicsLayers layers, AABB box)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seenStamp);
            stamp = 1;
        }
        var ways = CollectionsMarshal.AsSpan(swept);
        for (var z = CellOf(box.LowerBound.Y); z <= CellOf(box.UpperBound.Y); z++)
        {
            for (var x = CellOf(box.LowerBound.X); x <= CellOf(box.UpperBound.X); x++)
            {
                var b = Bucket(x, z);
                for (var k = bucketStart[b]; k < bucketStart[b] + bucketFill[b]; k++)
                {
                    var i = binned[k];
                    if (seenStamp[i] == stamp) continue;
                    seenStamp[i] = stamp;
                    ref readonly var s = ref ways[i];
                    if (s.MaxX < box.LowerBound.X || s.MinX > box.UpperBound.X || s.MaxY < box.LowerBound.Y || s.MinY > box.UpperBound.Y) continue;
                    var other = s.Collider;
                    var f = other.Fixture;
                    if (f is null || f.Body == fixture.Body || now.Contains(other)) continue;
                    if ((layers.CollisionMaskOf(layer) & (1 << PhysicsLayers.Clamp(other.GameObject.Layer))) == 0) continue;
                    if (ShapeMath.Crosses(fixture, s.Start, s.End, s.Radius)) now.Add(other);
                }
            }
        }
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / SweptCell);

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (SweptBuckets - 1));

    /// <summary>A fast collider's way, with the box around it (grown by its radius) for a quick first test.</summary>
    private readonly record struct SweptCollider(Collider Collider, AVector2 Start, AVector2 End, float Radius, float MinX, float MaxX, float MinY, float MaxY);

    private void Exit(Collider trigger, Collider other) =>
        reports.Add(ReportKind.TriggerExit, trigger, trigger.AttachedRigidbody, other, other.AttachedRigidbody);
}
