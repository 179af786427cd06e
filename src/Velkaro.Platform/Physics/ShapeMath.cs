/*
 * Answers geometric questions about fixtures in the physics plane: nearest point, middle, overlap,
 * and whether a moving circle meets a shape. Tests involving a circle mostly reduce to one idea:
 * find the shape's point closest to the circle's centre, then compare the squared distance with
 * the squared radius. Two polygons are instead searched for an edge normal that separates them.
 * Methods taking a Fixture read its body's transform at the moment of the call, while CirclesMeet
 * and PolygonWithin work from copied geometry through the same helpers, which keeps their answers
 * in step with Overlap. Nothing is stored between calls.
 */
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

/// <summary>Distances between points and the plane shapes of fixtures.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// The shapes count as filled: a point inside or on the border comes back unchanged, so its
    /// distance to the shape is zero. Input and result are both in world plane coordinates.
    /// </summary>
    public static AVector2 ClosestPoint(Fixture fixture, AVector2 p)
    {
        fixture.Body.GetTransform(out var xf);
        switch (fixture.Shape)
        {
            case CircleShape circle:
                return ClosestOnCircle(ATransform.Multiply(circle.Position, ref xf), circle.Radius, p);
            case PolygonShape polygon:
                return ClosestOnPolygon(in xf, CollectionsMarshal.AsSpan(polygon.Vertices), CollectionsMarshal.AsSpan(polygon.Normals), p);
            default:
                return p;
        }
    }

    /// <summary>The world centre of a fixture's shape: a circle's centre, a polygon's middle.</summary>
    public static AVector2 Centre(Fixture fixture)
    {
        fixture.Body.GetTransform(out var xf);
        if (fixture.Shape is CircleShape circle) return ATransform.Multiply(circle.Position, ref xf);
        // The middle of the bounding box, not the centroid: a triangle with corners (0,0), (4,0)
        // and (0,4) gives (2,2), which lies on its long side.
        fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        return new AVector2((box.LowerBound.X + box.UpperBound.X) / 2, (box.LowerBound.Y + box.UpperBound.Y) / 2);
    }

    /// <summary>Whether two fixtures' shapes overlap (touching counts).</summary>
    public static bool Overlap(Fixture a, Fixture b)
    {
        if (a.Shape is CircleShape ca)
        {
            a.Body.GetTransform(out var xa);
            var centre = ATransform.Multiply(ca.Position, ref xa);
            return Within(b, centre, ca.Radius);
        }
        if (b.Shape is CircleShape cb)
        {
            b.Body.GetTransform(out var xb);
            var centre = ATransform.Multiply(cb.Position, ref xb);
            return Within(a, centre, cb.Radius);
        }
        // Each call tries only its first polygon's normals, so both orders are needed before an
        // overlap is certain.
        if (a.Shape is not PolygonShape pa || b.Shape is not PolygonShape pb) return false;
        a.Body.GetTransform(out var xfa);
        b.Body.GetTransform(out var xfb);
        return !Separated(pa, ref xfa, pb, ref xfb) && !Separated(pb, ref xfb, pa, ref xfa);
    }

    /// <summary>Whether a circle of <paramref name="radius"/> moving from <paramref name="start"/> to <paramref name="end"/> touches the fixture on the way.</summary>
    public static bool Crosses(Fixture f, AVector2 start, AVector2 end, float radius)
    {
        if (f.Shape is CircleShape circle)
        {
            f.Body.GetTransform(out var xf);
            var c = ATransform.Multiply(circle.Position, ref xf);
            var ex = end.X - start.X;
            var ey = end.Y - start.Y;
            var len2 = ex * ex + ey * ey;
            // Projects the circle's centre onto the path and clamps to its ends; a path of no
            // length tests the start alone. From (0,0) to (4,0) with a centre at (1,1), t is 4/16
            // = 0.25 and the nearest path point is (1,0), at distance 1.
            var t = len2 > 0 ? Math.Clamp(((c.X - start.X) * ex + (c.Y - start.Y) * ey) / len2, 0f, 1f) : 0f;
            var dx = start.X + ex * t - c.X;
            var dy = start.Y + ey * t - c.Y;
            var reach = circle.Radius + radius;
            return dx * dx + dy * dy <= reach * reach;
        }
        // The ends are tested before the ray because a ray that begins inside a polygon reports no
        // hit.
        if (Within(f, start, radius) || Within(f, end, radius)) return true;
        var input = new RayCastInput { Point1 = start, Point2 = end, MaxFraction = 1 };
        return f.RayCast(out _, ref input, 0);
    }

    /// <summary>Whether a circle meets another circle (touching counts): what <see cref="Overlap"/> answers for two circle fixtures.</summary>
    public static bool CirclesMeet(AVector2 centre, float radius, AVector2 otherCentre, float otherRadius) =>
        Reaches(ClosestOnCircle(otherCentre, otherRadius, centre), centre, radius);

    /// <summary>
    /// Whether a circle meets a polygon given by its corners and edge normals in the frame <paramref name="xf"/>:
    /// what <see cref="Overlap"/> answers for a circle and that polygon's fixture.
    /// </summary>
    public static bool PolygonWithin(in ATransform xf, ReadOnlySpan<AVector2> corners, ReadOnlySpan<AVector2> normals, AVector2 centre, float radius) =>
        Reaches(ClosestOnPolygon(in xf, corners, normals, centre), centre, radius);

    private static bool Within(Fixture f, AVector2 centre, float radius) => Reaches(ClosestPoint(f, centre), centre, radius);

    private static AVector2 ClosestOnPolygon(in ATransform xf, ReadOnlySpan<AVector2> corners, ReadOnlySpan<AVector2> normals, AVector2 p)
    {
        // The point is moved into the polygon's frame rather than each corner and normal out of
        // it; rotation and translation keep distances, so the answer carries back unchanged. The
        // local copy exists because an in parameter cannot be passed by ref.
        var frame = xf;
        var closest = ClosestOnPolygon(corners, normals, ATransform.Divide(p, ref frame));
        return ATransform.Multiply(closest, ref frame);
    }

    private static bool Reaches(AVector2 c, AVector2 centre, float radius)
    {
        var dx = c.X - centre.X;
        var dy = c.Y - centre.Y;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static AVector2 ClosestOnCircle(AVector2 c, float radius, AVector2 p)
    {
        var dx = p.X - c.X;
        var dy = p.Y - c.Y;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        // Also keeps a point at the very centre, where d is 0, away from the division below.
        if (d <= radius) return p;
        var s = radius / d;
        return new AVector2(c.X + dx * s, c.Y + dy * s);
    }

    /// <summary>Whether one of <paramref name="p"/>'s edge normals separates the two polygons.</summary>
    private static bool Separated(PolygonShape p, ref ATransform xp, PolygonShape q, ref ATransform xq)
    {
        var verts = p.Vertices;
        var normals = p.Normals;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = ATransform.Multiply(verts[i], ref xp);
            // Transforming both the corner and the corner plus its normal, then subtracting,
            // cancels the translation and leaves the normal merely rotated.
            var tip = ATransform.Multiply(new AVector2(verts[i].X + normals[i].X, verts[i].Y + normals[i].Y), ref xp);
            var nx = tip.X - v.X;
            var ny = tip.Y - v.Y;
            var edge = nx * v.X + ny * v.Y;
            var min = float.PositiveInfinity;
            foreach (var w in q.Vertices)
            {
                var ww = ATransform.Multiply(w, ref xq);
                min = MathF.Min(min, nx * ww.X + ny * ww.Y);
            }
            // Even q's nearest corner lies beyond this edge. With an edge at x = 1 facing +X, a q
            // starting at 1.5 is separated, while one starting at 1 is not, so touching counts as
            // overlap.
            if (min > edge) return true;
        }
        return false;
    }

    /// <summary>
    /// Works in the polygon's own frame. It relies on a convex outline with outward normals, where
    /// normals[i] belongs to the edge from corner i to the next one.
    /// </summary>
    private static AVector2 ClosestOnPolygon(ReadOnlySpan<AVector2> verts, ReadOnlySpan<AVector2> normals, AVector2 p)
    {
        var inside = true;
        for (var i = 0; i < verts.Length; i++)
        {
            var n = normals[i];
            var v = verts[i];
            // Being in front of a single edge is enough to be outside a convex shape; a point
            // exactly on an edge gives 0 and stays inside.
            if (n.X * (p.X - v.X) + n.Y * (p.Y - v.Y) > 0) { inside = false; break; }
        }
        if (inside) return p;

        var best = p;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < verts.Length; i++)
        {
            var a = verts[i];
            var b = verts[(i + 1) % verts.Length];
            var ex = b.X - a.X;
            var ey = b.Y - a.Y;
            var len2 = ex * ex + ey * ey;
            // Clamping keeps the point on the edge, so corners are covered too, and the length
            // check avoids dividing by zero when two corners coincide. For p (3,1) and the edge
            // (2,0) to (2,2), t is 2/4 = 0.5, giving (2,1).
            var t = len2 > 0 ? Math.Clamp(((p.X - a.X) * ex + (p.Y - a.Y) * ey) / len2, 0f, 1f) : 0f;
            var qx = a.X + ex * t;
            var qy = a.Y + ey * t;
            var d = (p.X - qx) * (p.X - qx) + (p.Y - qy) * (p.Y - qy);
            if (d < bestD)
            {
                bestD = d;
                best = new AVector2(qx, qy);
            }
        }
        return best;
    }
}
