using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Velkaro.Platform.Physics;

// Bodies before and after the solver: transforms, moves and forces in, positions and velocities out; fast bodies swept.
public sealed partial class PhysicsWorld
{
    private readonly FastBodySweep sweep = new();
    private readonly List<Rigidbody> fastBodies = new(64);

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
            var angle = rb.FlatFrame ? 0 : moved ? PlaneSpace.AngleOf(t.Rotation) : body.Rotation;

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
                    // Drag would slow the move itself and leave it short of the target; it comes back after.
                    body.LinearDamping = 0;
                }
            }

            var speed = body.LinearVelocity.Length();
            // Only solid colliders meet anything in the solver; a body of triggers alone (a downed character) needs no sub-steps.
            if (speed > fastest && float.IsFinite(rb.SmallestExtent)) fastest = speed;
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
        var fraction = sweep.Cast(colliders.Items, body, from, to);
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
                if (rb.HasMoveTarget) body.LinearDamping = rb.Drag;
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
}
