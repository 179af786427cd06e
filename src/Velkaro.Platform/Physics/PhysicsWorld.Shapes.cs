/*
 * Turns each collider's outline into a fixture shape in plane units and keeps it matched to the
 * transform, layer and body. PlacementOf works out outline, offset and angle in the body's frame;
 * Attach builds a new shape from that, while SyncColliders reshapes the existing one in place
 * during a fixed step. UpdateBodyShape decides whether a body's frame stays flat at angle 0 or
 * turns with its transform, and PlacementOf reads that choice, so placements must be redone
 * whenever it flips.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Geometry;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

// Layer filters and the plane shapes of colliders, rebuilt when a collider moves, turns, grows or changes layer.
public sealed partial class PhysicsWorld
{
    private void ApplyFilter(Collider c)
    {
        var layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        // Keeps the raw layer, not the clamped one: SyncColliders compares it with the raw layer,
        // and a clamped copy of an out-of-range layer would differ at each step.
        c.FilterLayer = c.GameObject.Layer;
        var f = c.Fixture!;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)Layers.CollisionMaskOf(layer);
    }

    private void RefilterAll()
    {
        // Colliders still waiting for a fixture are skipped; Attach filters them once it has built
        // one.
        foreach (var c in colliders)
            if (c.Fixture is not null) ApplyFilter(c);
    }

    /// <summary>The collider's outline and where it sits in its body's frame (its own frame for a static collider).</summary>
    private static ShapePlacement PlacementOf(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var outline = c.Outline(t.LossyScale);
        // A static collider sits at the origin of its own body, which PlaceStaticBody moves, so a
        // move alone leaves the placement equal.
        if (rb is null) return new ShapePlacement(outline, 0, 0, 0);
        var bt = rb.Transform;
        if (rb.FlatFrame)
        {
            // The offset runs along the plane's axes because a flat frame does not turn. Angle 0
            // suits circles; a box just attached here is placed again when UpdateBodyShape drops
            // the flat frame.
            var offset = PlaneSpace.ToPlane(c.WorldCenter) - PlaneSpace.ToPlane(bt.Position);
            return new ShapePlacement(outline, offset.X, offset.Y, 0);
        }
        var bodyAngle = PlaneSpace.AngleOf(bt.Rotation);
        var bodyXf = new nkast.Aether.Physics2D.Common.Transform(PlaneSpace.ToPlane(bt.Position), bodyAngle);
        var local = nkast.Aether.Physics2D.Common.Transform.Divide(PlaneSpace.ToPlane(c.WorldCenter), ref bodyXf);
        // Relative to the body: a collider at 90 degrees on a body at 30 is stored as 60, in
        // radians.
        var angle = t == bt ? 0 : PlaneSpace.AngleOf(t.Rotation) - bodyAngle;
        return new ShapePlacement(outline, local.X, local.Y, angle);
    }

    private static Shape BuildShape(ShapePlacement p)
    {
        // The 0.001 floor is in metres, before scaling, so an outline shrunk to zero still has
        // some size.
        if (p.Outline.Kind == ShapeKind.Circle)
            return new CircleShape(MathF.Max(p.Outline.Radius, 0.001f) * PlaneSpace.UnitsPerMetre, 0) { Position = new AVector2(p.X, p.Y) };
        return new PolygonShape(Outline(p), 0);
    }

    /// <summary>
    /// The fixture and its class of shape stay; a change of kind goes through Reattach instead.
    /// </summary>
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
            // With hx 3 and hz 1, r is 1 and half is 2: the first end runs (2, -1), (2.87, -0.5),
            // (2.87, 0.5), (2, 1), and the second mirrors it through the centre, which keeps the
            // corners counter-clockwise.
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
        // Turned about the origin first; after the translation, the offset would swing round too.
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
            // Tested before the version, whose early continue would skip a layer change on an
            // unmoved collider.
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
                var reshaped = placement.Outline != c.Placement.Outline;
                c.Placement = placement;
                Reshape(c.Fixture, placement);
                // An offset or angle alone changes neither the smallest extent nor the circle
                // test, so only a new outline needs this.
                if (reshaped && c.AttachedRigidbody is { } rb) UpdateBodyShape(rb);
            }
            if (c.OwnBody is not null) PlaceStaticBody(c);
        }
    }

    /// <summary>After a body's colliders came, went or changed shape: its smallest solid extent, and whether its frame stays flat.</summary>
    private static void UpdateBodyShape(Rigidbody rb)
    {
        // Stays infinite without solid colliders, which keeps the body out of sweeps and sub-step
        // counting.
        var smallest = float.PositiveInfinity;
        var circles = true;
        foreach (var c in rb.Colliders)
        {
            var o = c.Placement.Outline;
            // Counted before triggers are skipped, since a box trigger needs a turning frame as
            // well.
            circles &= o.Kind == ShapeKind.Circle;
            if (c.IsTrigger) continue;
            var extent = o.Kind == ShapeKind.Circle ? o.Radius : MathF.Min(o.HalfX, o.HalfZ);
            smallest = MathF.Min(smallest, extent);
        }
        rb.SmallestExtent = smallest;
        if (circles == rb.FlatFrame || rb.Body is not { } body) return;
        // The frame changes: every collider is placed again in the new one, and the body turned to match.
        rb.FlatFrame = circles;
        foreach (var c in rb.Colliders)
        {
            c.Placement = PlacementOf(c, rb);
            Reshape(c.Fixture!, c.Placement);
        }
        body.SetTransform(body.Position, circles ? 0 : PlaneSpace.AngleOf(rb.Transform.Rotation));
    }
}
