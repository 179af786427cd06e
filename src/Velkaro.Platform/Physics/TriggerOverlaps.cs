using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform;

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

    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);
    private readonly ContactReports reports;
    private readonly List<Collider> triggers = new(128);
    private readonly List<Collider> now = new(32);
    private readonly List<int> near = new(64);
    private readonly PlaneCells cells = new(0.25f, 4096); // one-metre cells, about a trigger's size
    private Entry[] entries = new Entry[512];
    // The fast colliders' ways through the step, in cells of their own.
    private readonly List<SweptCollider> swept = new(64);
    private readonly PlaneCells sweptCells = new(0.5f, 256);

    public TriggerOverlaps(ContactReports reports) => this.reports = reports;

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
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var fixture = trigger.Fixture;
            if (fixture is null) continue;
            Find(trigger, layers);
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
        sweptCells.Clear();
    }

    /// <summary>Every collider in the world, placed where its body ended the step, with what the pairing tests read.</summary>
    private void BinColliders(IReadOnlyList<Collider> colliders)
    {
        cells.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var f = c.Fixture;
            if (f is null) continue;
            f.Body.GetTransform(out var xf);
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var at = cells.Add(box);
            if (at == entries.Length) Array.Resize(ref entries, at * 2);
            entries[at] = Entry.Of(c, f, ref xf);
            c.CellEntry = at;
        }
        cells.Bin();
    }

    private void Find(Collider trigger, PhysicsLayers layers)
    {
        now.Clear();
        // The trigger's own entry, binned with the rest: nothing of it is read from the objects again.
        ref readonly var self = ref entries[trigger.CellEntry];
        var fixture = self.Fixture;
        var box = cells.BoxOf(trigger.CellEntry);
        var wider = new AABB(new AVector2(box.LowerBound.X - Margin, box.LowerBound.Y - Margin), new AVector2(box.UpperBound.X + Margin, box.UpperBound.Y + Margin));
        cells.Gather(wider, near);
        var mask = layers.CollisionMaskOf(self.Layer);
        foreach (var i in near)
        {
            ref readonly var e = ref entries[i];
            if (e.Fixture == fixture || e.Body == self.Body) continue;
            if (e.IsTrigger && e.Id < self.Id) continue;
            if (!self.HasRigidbody && !e.HasRigidbody) continue;
            if ((mask & e.LayerBit) == 0) continue;
            // Two circles (the usual pair: a reach volume and a character) are met without touching either fixture again.
            var meets = self.IsCircle && e.IsCircle ? ShapeMath.CirclesMeet(self.Centre, self.Radius, e.Centre, e.Radius) : ShapeMath.Overlap(fixture, e.Fixture);
            if (meets) now.Add(e.Collider);
        }
        if (swept.Count > 0) FindSwept(fixture, mask, box);
        if (now.Count > 1) now.Sort(ById);
    }

    private void FindSwept(Fixture fixture, int mask, AABB box)
    {
        sweptCells.Gather(box, near);
        foreach (var i in near)
        {
            var s = swept[i];
            var other = s.Collider;
            var f = other.Fixture;
            if (f is null || f.Body == fixture.Body || now.Contains(other)) continue;
            if ((mask & (1 << PhysicsLayers.Clamp(other.GameObject.Layer))) == 0) continue;
            if (ShapeMath.Crosses(fixture, s.Start, s.End, s.Radius)) now.Add(other);
        }
    }

    /// <summary>What pairing reads of a collider, copied side by side once per step so the tests stay in one array.</summary>
    private readonly struct Entry(Collider collider, Fixture fixture, long id, int layer, bool isTrigger, bool hasRigidbody, bool isCircle, AVector2 centre, float radius)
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

        public static Entry Of(Collider c, Fixture f, ref ATransform xf)
        {
            var circle = f.Shape as CircleShape;
            return new Entry(c, f, c.Id, PhysicsLayers.Clamp(c.GameObject.Layer), c.IsTrigger, c.AttachedRigidbody is not null,
                circle is not null, circle is null ? default : ATransform.Multiply(circle.Position, ref xf), circle?.Radius ?? 0);
        }
    }

    /// <summary>A fast collider's way: from where it started the step to where it ended it.</summary>
    private readonly record struct SweptCollider(Collider Collider, AVector2 Start, AVector2 End, float Radius);

    private void Exit(Collider trigger, Collider other) =>
        reports.Add(ReportKind.TriggerExit, trigger, trigger.AttachedRigidbody, other, other.AttachedRigidbody);
}
