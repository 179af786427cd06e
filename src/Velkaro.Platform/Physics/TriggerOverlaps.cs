using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

/// <summary>
/// Trigger volumes, followed here rather than by the solver: after each step the colliders' boxes are binned
/// into coarse cells, every trigger tests the exact shapes of those in the cells under its own box, so overlaps
/// are those of where the bodies ended the step, and the differences to the last step become enter and exit
/// reports. A pair needs a rigid body on at least one side and layers that collide; two triggers form a pair
/// once, kept by the older one.
/// </summary>
internal sealed class TriggerOverlaps
{
    // The exact shape test decides; the cells' boxes only need to hold everything it could accept.
    private const float Margin = 0.01f; // plane units

    private readonly ContactReports reports;
    private readonly List<Collider> triggers = new(128);
    // What each trigger holds, sorted by id, in one run per trigger (OverlapStart, OverlapCount): the step
    // writes the new runs into the other buffer and swaps, so storage grows to the world's peak, not each trigger's.
    private Held[] held = new Held[1024];
    private Held[] next = new Held[1024];
    // This step's overlaps of one trigger, sorted by id; as structs, so storing one skips the check a Collider[] makes.
    private Held[] now = new Held[32];
    private int nowCount;
    private readonly List<int> near = new(64);
    private readonly PlaneCells cells = new(0.25f, 4096); // one-metre cells, about a trigger's size
    private Entry[] entries = new Entry[512];
    private int binned;
    private int heldCount;
    // Polygon outlines in their bodies' frames, copied while binning so the pairing reads no shape again.
    private AVector2[] outlines = new AVector2[1024];
    private int outlineCount;
    // The fast colliders' ways through the step, in cells of their own.
    private readonly List<SweptCollider> swept = new(64);
    private readonly PlaneCells sweptCells = new(0.5f, 256);

    public TriggerOverlaps(ContactReports reports) => this.reports = reports;

    public void Add(Collider trigger)
    {
        trigger.OverlapCount = 0;
        triggers.Add(trigger);
    }

    /// <summary>Ends every overlap the collider takes part in, reporting the exits; used when it leaves the world.</summary>
    public void Remove(Collider c)
    {
        if (triggers.Remove(c))
        {
            for (var i = c.OverlapStart; i < c.OverlapStart + c.OverlapCount; i++)
            {
                var other = held[i].Collider;
                other.TriggerCount--;
                Exit(c, other);
            }
            c.OverlapCount = 0;
        }
        for (var t = 0; t < triggers.Count && c.TriggerCount > 0; t++)
        {
            var trigger = triggers[t];
            var start = trigger.OverlapStart;
            var end = start + trigger.OverlapCount;
            for (var i = start; i < end; i++)
            {
                if (held[i].Collider != c) continue;
                Array.Copy(held, i + 1, held, i, end - i - 1);
                trigger.OverlapCount--;
                c.TriggerCount--;
                Exit(trigger, c);
                break;
            }
        }
    }

    /// <summary>A fast collider's way through the last step, so a trigger it crossed within the step still sees it.</summary>
    public void AddSwept(Collider c, AVector2 start, AVector2 end, float radius)
    {
        swept.Add(new SweptCollider(c, start, end, radius));
        sweptCells.Add(new AABB(new AVector2(MathF.Min(start.X, end.X) - radius, MathF.Min(start.Y, end.Y) - radius),
            new AVector2(MathF.Max(start.X, end.X) + radius, MathF.Max(start.Y, end.Y) + radius)));
    }

    public void Update(PhysicsLayers layers, IReadOnlyList<Collider> colliders)
    {
        if (triggers.Count > 0)
        {
            BinColliders(colliders);
            sweptCells.Bin();
        }
        var written = 0;
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var start = trigger.OverlapStart;
            var count = trigger.OverlapCount;
            if (trigger.Fixture is null)
            {
                nowCount = 0;
                for (var i = start; i < start + count; i++) Keep(held[i].Id, held[i].Collider);
            }
            else
            {
                Find(trigger, layers);
                Compare(trigger, start, start + count);
            }
            if (next.Length < written + nowCount) Array.Resize(ref next, Math.Max(next.Length * 2, written + nowCount));
            Array.Copy(now, 0, next, written, nowCount);
            Array.Clear(now, 0, nowCount);
            trigger.OverlapStart = written;
            trigger.OverlapCount = nowCount;
            written += nowCount;
        }
        (held, next) = (next, held);
        // Scratch that outlives the step must not hold colliders that have left the world (and their maps).
        Array.Clear(next, 0, heldCount);
        heldCount = written;
        swept.Clear();
        sweptCells.Clear();
    }

    /// <summary>Reports what left and what came into the trigger: a walk over two lists sorted by id.</summary>
    private void Compare(Collider trigger, int from, int to)
    {
        var i = from;
        var j = 0;
        while (i < to || j < nowCount)
        {
            var order = i == to ? 1 : j == nowCount ? -1 : held[i].Id.CompareTo(now[j].Id);
            if (order < 0)
            {
                var other = held[i++].Collider;
                other.TriggerCount--;
                Exit(trigger, other);
            }
            else if (order > 0)
            {
                var other = now[j++].Collider;
                other.TriggerCount++;
                reports.Add(ReportKind.TriggerEnter, trigger, trigger.AttachedRigidbody, other, other.AttachedRigidbody);
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    /// <summary>Every collider in the world, placed where its body ended the step, with what the pairing tests read.</summary>
    private void BinColliders(IReadOnlyList<Collider> colliders)
    {
        cells.Clear();
        outlineCount = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var f = c.Fixture;
            if (f is null) continue;
            f.Body.GetTransform(out var xf);
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var at = cells.Add(box);
            if (at == entries.Length) Array.Resize(ref entries, at * 2);
            var outline = f.Shape is PolygonShape polygon ? CopyOutline(polygon) : -1;
            entries[at] = Entry.Of(c, f, ref xf, outline);
            c.CellEntry = at;
        }
        var count = cells.Count;
        if (count < binned) Array.Clear(entries, count, binned - count);
        binned = count;
        cells.Bin();
        // One trigger may meet every collider (a zone over the whole crowd): its scratch is sized to the world
        // here, so a crowd setting a new peak inside one trigger does not make the pass allocate.
        if (now.Length < count) now = new Held[count * 2];
        near.EnsureCapacity(count);
    }

    /// <summary>Copies a polygon's corners, then its edge normals; returns where they start.</summary>
    private int CopyOutline(PolygonShape polygon)
    {
        var corners = CollectionsMarshal.AsSpan(polygon.Vertices);
        var normals = CollectionsMarshal.AsSpan(polygon.Normals);
        var start = outlineCount;
        if (outlines.Length < start + corners.Length * 2) Array.Resize(ref outlines, Math.Max(outlines.Length * 2, start + corners.Length * 2));
        corners.CopyTo(outlines.AsSpan(start));
        normals.CopyTo(outlines.AsSpan(start + corners.Length));
        outlineCount += corners.Length * 2;
        return start;
    }

    private void Find(Collider trigger, PhysicsLayers layers)
    {
        nowCount = 0;
        // The trigger's own entry, binned with the rest: nothing of it is read from the objects again.
        ref readonly var self = ref entries[trigger.CellEntry];
        var fixture = self.Fixture;
        var box = cells.BoxOf(trigger.CellEntry);
        var wider = new AABB(new AVector2(box.LowerBound.X - Margin, box.LowerBound.Y - Margin), new AVector2(box.UpperBound.X + Margin, box.UpperBound.Y + Margin));
        cells.Gather(wider, near);
        var mask = layers.CollisionMaskOf(self.Layer);
        foreach (var i in CollectionsMarshal.AsSpan(near))
        {
            ref readonly var e = ref entries[i];
            if (e.Fixture == fixture || e.Body == self.Body) continue;
            if (e.IsTrigger && e.Id < self.Id) continue;
            if (!self.HasRigidbody && !e.HasRigidbody) continue;
            if ((mask & e.LayerBit) == 0) continue;
            if (Meets(in self, in e)) Keep(e.Id, e.Collider);
        }
        if (swept.Count > 0) FindSwept(fixture, mask, box);
        // Few at a time: an insertion sort.
        for (var k = 1; k < nowCount; k++)
        {
            var h = now[k];
            var j = k - 1;
            for (; j >= 0 && now[j].Id > h.Id; j--) now[j + 1] = now[j];
            now[j + 1] = h;
        }
    }

    /// <summary>What <see cref="ShapeMath.Overlap"/> answers for the two fixtures, from the copies where it can.</summary>
    private bool Meets(in Entry a, in Entry b)
    {
        if (a.IsCircle)
        {
            if (b.IsCircle) return ShapeMath.CirclesMeet(a.Centre, a.Radius, b.Centre, b.Radius);
            if (b.Outline >= 0) return ShapeMath.PolygonWithin(in b.Frame, Corners(in b), Normals(in b), a.Centre, a.Radius);
        }
        else if (b.IsCircle && a.Outline >= 0)
        {
            return ShapeMath.PolygonWithin(in a.Frame, Corners(in a), Normals(in a), b.Centre, b.Radius);
        }
        return ShapeMath.Overlap(a.Fixture, b.Fixture);
    }

    private ReadOnlySpan<AVector2> Corners(in Entry e) => outlines.AsSpan(e.Outline, e.Corners);

    private ReadOnlySpan<AVector2> Normals(in Entry e) => outlines.AsSpan(e.Outline + e.Corners, e.Corners);

    private void Keep(long id, Collider c)
    {
        if (nowCount == now.Length) Array.Resize(ref now, nowCount * 2);
        now[nowCount++] = new Held(id, c);
    }

    private bool Holds(Collider c)
    {
        for (var i = 0; i < nowCount; i++)
            if (now[i].Collider == c) return true;
        return false;
    }

    private void FindSwept(Fixture fixture, int mask, AABB box)
    {
        sweptCells.Gather(box, near);
        foreach (var i in near)
        {
            var s = swept[i];
            var other = s.Collider;
            var f = other.Fixture;
            if (f is null || f.Body == fixture.Body || Holds(other)) continue;
            if ((mask & (1 << PhysicsLayers.Clamp(other.GameObject.Layer))) == 0) continue;
            if (ShapeMath.Crosses(fixture, s.Start, s.End, s.Radius)) Keep(other.Id, other);
        }
    }

    /// <summary>What pairing reads of a collider, copied side by side once per step so the tests stay in one array.</summary>
    private readonly struct Entry(Collider collider, Fixture fixture, long id, int layer, bool isTrigger, bool hasRigidbody, bool isCircle, AVector2 centre, float radius, ATransform frame, int outline, int corners)
    {
        public readonly Collider Collider = collider;
        public readonly Fixture Fixture = fixture;
        public readonly Body Body = fixture.Body;
        public readonly long Id = id;
        public readonly int Layer = layer;
        public readonly int LayerBit = 1 << layer;
        public readonly bool IsTrigger = isTrigger;
        public readonly bool HasRigidbody = hasRigidbody;
        public readonly bool IsCircle = isCircle;
        public readonly AVector2 Centre = centre;
        public readonly float Radius = radius;
        // The body's frame, and a polygon's copied outline (-1 for other shapes).
        public readonly ATransform Frame = frame;
        public readonly int Outline = outline;
        public readonly int Corners = corners;

        public static Entry Of(Collider c, Fixture f, ref ATransform xf, int outline)
        {
            var circle = f.Shape as CircleShape;
            var corners = outline >= 0 ? ((PolygonShape)f.Shape).Vertices.Count : 0;
            return new Entry(c, f, c.Id, PhysicsLayers.Clamp(c.GameObject.Layer), c.IsTrigger, c.AttachedRigidbody is not null,
                circle is not null, circle is null ? default : ATransform.Multiply(circle.Position, ref xf), circle?.Radius ?? 0, xf, outline, corners);
        }
    }

    /// <summary>A collider a trigger holds, with its id so the comparison reads no collider.</summary>
    private readonly record struct Held(long Id, Collider Collider);

    /// <summary>A fast collider's way: from where it started the step to where it ended it.</summary>
    private readonly record struct SweptCollider(Collider Collider, AVector2 Start, AVector2 End, float Radius);

    private void Exit(Collider trigger, Collider other) =>
        reports.Add(ReportKind.TriggerExit, trigger, trigger.AttachedRigidbody, other, other.AttachedRigidbody);
}
