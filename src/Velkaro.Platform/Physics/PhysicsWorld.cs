using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Velkaro.Platform;

/// <summary>
/// The physics of one engine on the ground plane: bodies and colliders, the step, contact reports and queries.
/// Stepped in the fixed step after FixedUpdate and the routines waiting for it: transforms go to the bodies,
/// the solver runs, dynamic bodies come back to their transforms, and the reports go out.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <summary>Longest distance a query ray may reach.</summary>
    public const float MaxRayDistance = 10_000f;

    // The solver moves a body at most this far in one step (plane units); faster bodies get sub-steps.
    private const float MaxTravelPerStep = 1.8f;
    private const int MaxSubSteps = 4;

    private readonly World world;
    // Characters and bullets push each other gently; fewer solver passes than the library's default are plenty.
    private SolverIterations iterations = new() { VelocityIterations = 4, PositionIterations = 2, TOIVelocityIterations = 4, TOIPositionIterations = 20, AutoClearForces = true };
    private readonly List<Rigidbody> bodies = new(256);
    private readonly List<Collider> colliders = new(512);
    private readonly List<Rigidbody> pendingBodies = new(64);
    private readonly List<Collider> pendingColliders = new(64);
    private readonly List<Collider> subtreeScratch = new(16);
    private readonly List<Fixture> queryScratch = new(64);
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate overlapCallback;
    private readonly FastBodySweep sweep = new();
    private readonly List<Rigidbody> fastBodies = new(64);
    private ContactReports? reports;
    private TriggerOverlaps? triggerOverlaps;
    private long nextColliderId;

    // State of the ray cast under way (the solver's callback cannot capture without allocating).
    private int rayMask;
    private TriggerQuery rayTriggers;
    private Fixture? rayFixture;
    private AVector2 rayPoint, rayNormal;
    private float rayFraction;

    public PhysicsWorld()
    {
        // Fast bodies are swept by FastBodySweep, much cheaper than the solver sweeping every pair.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        world = new World(AVector2.Zero);
        // One thread keeps the step deterministic; the game's worlds are small.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        // Triggers are followed by TriggerOverlaps; the solver only handles solid pairs.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        rayCallback = OnRayHit;
        overlapCallback = OnOverlap;
        Layers = new PhysicsLayers();
        Layers.MatrixChanged += (_, _) => RefilterAll();
    }

    public override int Order => 100;

    public PhysicsLayers Layers { get; }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    private ContactReports Reports => reports ??= new ContactReports(Engine);

    private TriggerOverlaps Triggers => triggerOverlaps ??= new TriggerOverlaps(world, Reports);

    public override void FixedStep(float dt)
    {
        if (dt <= 0) return;
        Flush();
        SyncColliders();
        var fastest = SyncBodiesBeforeStep(dt);
        Reports.BeginStep();
        var steps = Math.Clamp((int)MathF.Ceiling(fastest * dt / MaxTravelPerStep), 1, MaxSubSteps);
        for (var i = 0; i < steps; i++) world.Step(dt / steps, ref iterations);
        SyncBodiesAfterStep(dt);
        Triggers.Update(Layers);
        Reports.Deliver();
    }

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.WorldIndex >= 0) return;
        rb.WorldIndex = bodies.Count;
        bodies.Add(rb);
        rb.PendingCreate = true;
        pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.WorldIndex < 0) return;
        RemoveAt(bodies, rb.WorldIndex, static (r, i) => r.WorldIndex = i);
        rb.WorldIndex = -1;
        if (rb.PendingCreate)
        {
            rb.PendingCreate = false;
            pendingBodies.Remove(rb);
        }
        if (rb.Body is null) return;
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            if (c.WorldIndex >= 0) QueueAttach(c);
        }
        world.Remove(rb.Body);
        rb.Body = null;
        rb.SyncedVersion = int.MinValue;
    }

    internal void Register(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        QueueAttach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.WorldIndex < 0) return;
        RemoveAt(colliders, c.WorldIndex, static (x, i) => x.WorldIndex = i);
        c.WorldIndex = -1;
        if (c.PendingAttach)
        {
            c.PendingAttach = false;
            pendingColliders.Remove(c);
        }
        Detach(c);
    }

    /// <summary>Rebuilds a collider's fixture at the next step or query (its kind changed).</summary>
    internal void Reattach(Collider c)
    {
        if (c.WorldIndex < 0) return;
        Detach(c);
        QueueAttach(c);
    }

    private void QueueAttach(Collider c)
    {
        if (c.PendingAttach) return;
        c.PendingAttach = true;
        pendingColliders.Add(c);
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>Builds the bodies and fixtures of what was enabled since the last step or query.</summary>
    private void Flush()
    {
        if (pendingBodies.Count > 0)
        {
            for (var i = 0; i < pendingBodies.Count; i++) CreateBody(pendingBodies[i]);
            pendingBodies.Clear();
        }
        if (pendingColliders.Count > 0)
        {
            // Attaching never queues more colliders, so the list is stable while we walk it.
            for (var i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.PendingAttach = false;
                if (c.WorldIndex >= 0) Attach(c);
            }
            pendingColliders.Clear();
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        rb.PendingCreate = false;
        var t = rb.Transform;
        var body = world.CreateBody(PlaneSpace.ToPlane(t.Position), PlaneSpace.AngleOf(t.Rotation), rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.LinearDamping = rb.Drag;
        body.Tag = rb;
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        rb.ApplyMass();
        rb.ApplyStoredVelocity();

        // Colliders below that went static (or to an outer body) before this body existed move over to it.
        subtreeScratch.Clear();
        CollectColliders(rb.GameObject, rb, subtreeScratch);
        foreach (var c in subtreeScratch)
        {
            if (c.WorldIndex < 0 || c.AttachedRigidbody == rb) continue;
            Detach(c);
            QueueAttach(c);
        }
    }

    private static void CollectColliders(GameObject go, Rigidbody owner, List<Collider> into)
    {
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null && rb != owner && rb.WorldIndex >= 0) return;
        go.GetComponents(into);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectColliders(t.GetChild(i).GameObject, owner, into);
    }

    private static Rigidbody? BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        Detach(c);
        var rb = BodyFor(c);
        Body body;
        if (rb is null)
        {
            body = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
            c.OwnBody = body;
        }
        else
        {
            body = rb.Body!;
            c.AttachedRigidbody = rb;
            rb.Colliders.Add(c);
        }
        var placement = PlacementOf(c, rb);
        var fixture = new Fixture(BuildShape(placement))
        {
            IsSensor = c.IsTrigger,
            Friction = 0,
            Restitution = 0,
            Tag = c,
        };
        c.Fixture = fixture;
        body.Add(fixture);
        ApplyFilter(c);
        c.Placement = placement;
        if (c.OwnBody is not null) PlaceStaticBody(c);
        c.SyncedVersion = c.Transform.Version;
        if (rb is not null) UpdateExtent(rb);
        if (c.IsTrigger) Triggers.Add(c);
    }

    private void Detach(Collider c)
    {
        var fixture = c.Fixture;
        if (fixture is null) return;
        Triggers.Remove(c);
        c.Fixture = null;
        if (c.OwnBody is not null)
        {
            world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.AttachedRigidbody is { } rb)
        {
            rb.Body?.Remove(fixture);
            rb.Colliders.Remove(c);
            UpdateExtent(rb);
        }
        c.AttachedRigidbody = null;
    }

    private static void UpdateExtent(Rigidbody rb)
    {
        var smallest = float.PositiveInfinity;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            var o = c.Placement.Outline;
            var extent = o.Kind == ShapeKind.Circle ? o.Radius : MathF.Min(o.HalfX, o.HalfZ);
            smallest = MathF.Min(smallest, extent);
        }
        rb.SmallestExtent = smallest;
    }

    // ---- filtering ----------------------------------------------------------------------------------

    private void ApplyFilter(Collider c)
    {
        var layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        c.FilterLayer = c.GameObject.Layer;
        var f = c.Fixture!;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)Layers.CollisionMaskOf(layer);
    }

    private void RefilterAll()
    {
        foreach (var c in colliders)
            if (c.Fixture is not null) ApplyFilter(c);
    }

    // ---- shapes -------------------------------------------------------------------------------------

    /// <summary>The collider's outline and where it sits in its body's frame (its own frame for a static collider).</summary>
    private static ShapePlacement PlacementOf(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var outline = c.Outline(t.LossyScale);
        if (rb is null) return new ShapePlacement(outline, 0, 0, 0);
        var bt = rb.Transform;
        var bodyAngle = PlaneSpace.AngleOf(bt.Rotation);
        var bodyXf = new nkast.Aether.Physics2D.Common.Transform(PlaneSpace.ToPlane(bt.Position), bodyAngle);
        var local = nkast.Aether.Physics2D.Common.Transform.Divide(PlaneSpace.ToPlane(c.WorldCenter), ref bodyXf);
        var angle = t == bt ? 0 : PlaneSpace.AngleOf(t.Rotation) - bodyAngle;
        return new ShapePlacement(outline, local.X, local.Y, angle);
    }

    private static Shape BuildShape(ShapePlacement p)
    {
        if (p.Outline.Kind == ShapeKind.Circle)
            return new CircleShape(MathF.Max(p.Outline.Radius, 0.001f) * PlaneSpace.UnitsPerMetre, 0) { Position = new AVector2(p.X, p.Y) };
        return new PolygonShape(Outline(p), 0);
    }

    private static void Reshape(Fixture fixture, ShapePlacement p)
    {
        if (fixture.Shape is CircleShape circle)
        {
            circle.Radius = MathF.Max(p.Outline.Radius, 0.001f) * PlaneSpace.UnitsPerMetre;
            circle.Position = new AVector2(p.X, p.Y);
        }
        else if (fixture.Shape is PolygonShape polygon)
        {
            polygon.Vertices = Outline(p);
        }
    }

    private static Vertices Outline(ShapePlacement p)
    {
        const float k = PlaneSpace.UnitsPerMetre;
        var o = p.Outline;
        var hx = MathF.Max(o.HalfX, 0.001f) * k;
        var hz = MathF.Max(o.HalfZ, 0.001f) * k;
        var v = new Vertices(8);
        if (o.Kind == ShapeKind.Box)
        {
            v.Add(new AVector2(-hx, -hz));
            v.Add(new AVector2(hx, -hz));
            v.Add(new AVector2(hx, hz));
            v.Add(new AVector2(-hx, hz));
        }
        else
        {
            // A stadium as two half-circles of four points each, around the longer axis.
            var alongX = hx >= hz;
            var r = (alongX ? hz : hx);
            var half = (alongX ? hx : hz) - r;
            for (var end = 0; end < 2; end++)
            {
                var sign = end == 0 ? 1f : -1f;
                for (var i = 0; i < 4; i++)
                {
                    var a = (-90f + 60f * i) * Rotation.Deg2Rad;
                    var along = sign * (half + r * MathF.Cos(a));
                    var across = sign * r * MathF.Sin(a);
                    v.Add(alongX ? new AVector2(along, across) : new AVector2(-across, along));
                }
            }
        }
        if (p.Angle != 0) v.Rotate(p.Angle);
        v.Translate(new AVector2(p.X, p.Y));
        return v;
    }

    private static void PlaceStaticBody(Collider c)
    {
        var t = c.Transform;
        c.OwnBody!.SetTransform(PlaneSpace.ToPlane(c.WorldCenter), PlaneSpace.AngleOf(t.Rotation));
    }

    /// <summary>Follows moved, rescaled or relayered colliders; untouched ones cost two comparisons.</summary>
    private void SyncColliders()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Fixture is null) continue;
            if (c.GameObject.Layer != c.FilterLayer) ApplyFilter(c);
            var version = c.Transform.Version;
            if (version == c.SyncedVersion) continue;
            c.SyncedVersion = version;
            if (BodyFor(c) != c.AttachedRigidbody)
            {
                // Moved under another body (or away from its own): rebuilt on the right one at once.
                Attach(c);
                continue;
            }
            var placement = PlacementOf(c, c.AttachedRigidbody);
            if (placement != c.Placement)
            {
                c.Placement = placement;
                Reshape(c.Fixture, placement);
                if (c.AttachedRigidbody is { } rb) UpdateExtent(rb);
            }
            if (c.OwnBody is not null) PlaceStaticBody(c);
        }
    }

    // ---- stepping -----------------------------------------------------------------------------------

    /// <summary>Hands transforms, moves and forces to the bodies; returns the fastest speed in plane units per second.</summary>
    private float SyncBodiesBeforeStep(float dt)
    {
        var fastest = 0f;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.Transform;
            var moved = t.Version != rb.SyncedVersion;
            var angle = moved ? PlaneSpace.AngleOf(t.Rotation) : body.Rotation;

            if (rb.IsKinematic)
            {
                var target = rb.HasMoveTarget ? PlaneSpace.ToPlane(rb.MoveTarget) : PlaneSpace.ToPlane(t.Position);
                if (moved && angle != body.Rotation) body.Rotation = angle;
                var v = new AVector2((target.X - body.Position.X) / dt, (target.Y - body.Position.Y) / dt);
                body.LinearVelocity = v;
                rb.SetKinematicVelocity(PlaneSpace.ToWorldFlat(v));
            }
            else
            {
                if (moved)
                {
                    var p = PlaneSpace.ToPlane(t.Position);
                    if (!PlaneSpace.Near(p, body.Position)) body.SetTransform(p, angle);
                    else if (angle != body.Rotation) body.Rotation = angle;
                }
                var velocity = body.LinearVelocity;
                var change = rb.PendingVelocityChange + rb.PendingForce * dt;
                if (change != Vector3.Zero)
                {
                    velocity += PlaneSpace.ToPlane(change);
                    body.LinearVelocity = velocity;
                }
                rb.PendingVelocityChange = Vector3.Zero;
                rb.PendingForce = Vector3.Zero;
                if (rb.HasMoveTarget)
                {
                    // Moved to the target through the solver, so walls stop it; its own velocity comes back after.
                    var target = PlaneSpace.ToPlane(rb.MoveTarget);
                    rb.SavedVelocity = velocity;
                    body.LinearVelocity = new AVector2((target.X - body.Position.X) / dt, (target.Y - body.Position.Y) / dt);
                }
            }

            var speed = body.LinearVelocity.Length();
            if (speed > fastest) fastest = speed;
            // A body that could pass through something within one step is swept along its way first.
            rb.IsFast = !rb.IsKinematic && speed * dt * PlaneSpace.MetresPerUnit > rb.SmallestExtent;
            if (rb.IsFast) fastBodies.Add(rb);
        }
        if (fastBodies.Count > 0)
        {
            sweep.Reset();
            foreach (var rb in fastBodies) Sweep(rb, rb.Body!, dt);
            fastBodies.Clear();
        }
        return fastest;
    }

    /// <summary>Holds a fast body back to touching the first solid collider on its way this step; its velocity comes back after.</summary>
    private void Sweep(Rigidbody rb, Body body, float dt)
    {
        var v = body.LinearVelocity;
        var from = body.Position;
        var speed = v.Length();
        var travel = speed * dt;
        var radius = rb.SmallestExtent * PlaneSpace.UnitsPerMetre;
        var reach = travel + radius;
        var to = new AVector2(from.X + v.X / speed * reach, from.Y + v.Y / speed * reach);
        var fraction = sweep.Cast(colliders, body, from, to);
        if (fraction >= 1) return;
        // Stop just inside touching range, so the broad phase and the next step's contact see it.
        var allowed = MathF.Max(0, fraction * reach - radius + nkast.Aether.Physics2D.Settings.LinearSlop);
        if (allowed >= travel) return;
        if (!rb.HasMoveTarget) rb.SavedVelocity = v;
        rb.Swept = true;
        body.LinearVelocity = v * (allowed / travel);
    }

    private void SyncBodiesAfterStep(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                body.LinearVelocity = AVector2.Zero;
                if (rb.HasMoveTarget) WriteBack(t, body.Position);
            }
            else
            {
                if (rb.HasMoveTarget || rb.Swept) body.LinearVelocity = rb.SavedVelocity;
                if (rb.IsFast) RecordSweep(rb, body);
                WriteBack(t, body.Position);
            }
            rb.HasMoveTarget = false;
            rb.Swept = false;
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders)
                if (c.SyncedVersion != int.MinValue) c.SyncedVersion = c.Transform.Version;
        }
    }

    /// <summary>Hands the way a fast body's solid colliders went this step to the triggers.</summary>
    private void RecordSweep(Rigidbody rb, Body body)
    {
        var end = body.Position;
        var start = PlaneSpace.ToPlane(rb.Transform.Position);
        var dx = end.X - start.X;
        var dy = end.Y - start.Y;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger || c.Fixture is null) continue;
            var o = c.Placement.Outline;
            var radius = (o.Kind == ShapeKind.Circle ? o.Radius : MathF.Max(o.HalfX, o.HalfZ)) * PlaneSpace.UnitsPerMetre;
            var centre = ShapeMath.Centre(c.Fixture);
            Triggers.AddSwept(c, new AVector2(centre.X - dx, centre.Y - dy), centre, radius);
        }
    }

    private static void WriteBack(Transform t, AVector2 plane)
    {
        var current = t.Position;
        var now = PlaneSpace.ToWorld(plane, current.Y);
        if (now != current) t.Position = now;
    }

    // ---- contact events -----------------------------------------------------------------------------

    private bool OnBeginContact(Contact contact)
    {
        var a = (Collider)contact.FixtureA.Tag;
        var b = (Collider)contact.FixtureB.Tag;
        contact.GetWorldManifold(out var normal, out var points);
        var point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.Position;
        Reports.Add(ReportKind.CollisionEnter, a, BodyOf(contact.FixtureA), b, BodyOf(contact.FixtureB),
            PlaneSpace.ToWorld(point, 0),
            new Vector3(normal.X, 0, normal.Y),
            PlaneSpace.ToWorldFlat(contact.FixtureA.Body.LinearVelocity),
            PlaneSpace.ToWorldFlat(contact.FixtureB.Body.LinearVelocity));
        return true;
    }

    private static Rigidbody? BodyOf(Fixture fixture) => fixture.Body?.Tag as Rigidbody;

    // ---- queries ------------------------------------------------------------------------------------

    /// <summary>The solid colliders without a rigid body, as they stand now (for baking walkable areas).</summary>
    internal IEnumerable<Collider> StaticSolidColliders()
    {
        Flush();
        SyncColliders();
        foreach (var c in colliders)
            if (c.Fixture is not null && c.OwnBody is not null && !c.IsTrigger) yield return c;
    }

    /// <summary>The corners of a collider's box on the ground plane (height 0).</summary>
    internal static (Vector3 Low, Vector3 High) BoundsOf(Collider c)
    {
        if (c.Fixture is null) return (c.Transform.Position, c.Transform.Position);
        c.Fixture.Body.GetTransform(out var xf);
        c.Fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        return (PlaneSpace.ToWorld(box.LowerBound, 0), PlaneSpace.ToWorld(box.UpperBound, 0));
    }

    /// <summary>
    /// The first collider on <paramref name="layerMask"/> met by a ray on the ground plane. Distances run along
    /// the 3D direction; colliders that hold the origin are not met.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0)) return false;
        var dir = direction / length;
        var flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        if (flat < 1e-6f) return false;
        Flush();
        var reach = MathF.Min(maxDistance, MaxRayDistance);
        var from = PlaneSpace.ToPlane(origin);
        var to = PlaneSpace.ToPlane(origin + dir * reach);
        rayMask = layerMask;
        rayTriggers = triggers;
        rayFixture = null;
        rayFraction = 1;
        world.RayCast(rayCallback, from, to);
        if (rayFixture is null) return false;
        var distance = reach * rayFraction;
        var point = origin + dir * distance;
        hit = new RaycastHit((Collider)rayFixture.Tag, point, Vector3.Normalize(new Vector3(rayNormal.X, 0, rayNormal.Y)), distance);
        rayFixture = null;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.Everything,
        TriggerQuery triggers = TriggerQuery.Ignore) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider on the mask between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, rayMask, rayTriggers)) return -1;
        rayFixture = fixture;
        rayPoint = point;
        rayNormal = normal;
        rayFraction = fraction;
        return fraction;
    }

    /// <summary>
    /// Every collider on the mask whose edge comes within <paramref name="radius"/> of <paramref name="centre"/>
    /// on the ground plane, in creation order, into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = PhysicsLayers.Everything,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        Flush();
        var c = PlaneSpace.ToPlane(centre);
        var r = radius * PlaneSpace.UnitsPerMetre;
        var box = new AABB(new AVector2(c.X - r, c.Y - r), new AVector2(c.X + r, c.Y + r));
        queryScratch.Clear();
        world.QueryAABB(overlapCallback, ref box);
        foreach (var fixture in queryScratch)
        {
            if (!Accepts(fixture, layerMask, triggers)) continue;
            var closest = ShapeMath.ClosestPoint(fixture, c);
            var dx = closest.X - c.X;
            var dy = closest.Y - c.Y;
            if (dx * dx + dy * dy <= r * r) results.Add((Collider)fixture.Tag);
        }
        queryScratch.Clear();
        results.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Whether any collider on the mask comes within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = checkScratch;
        var found = OverlapSphere(centre, radius, list, layerMask, triggers) > 0;
        list.Clear();
        return found;
    }

    private readonly List<Collider> checkScratch = new(8);

    private bool OnOverlap(Fixture fixture)
    {
        queryScratch.Add(fixture);
        return true;
    }

    private static bool Accepts(Fixture fixture, int mask, TriggerQuery triggers)
    {
        if (fixture.IsSensor && triggers == TriggerQuery.Ignore) return false;
        var c = (Collider)fixture.Tag;
        return (mask & (1 << PhysicsLayers.Clamp(c.GameObject.Layer))) != 0;
    }
}
