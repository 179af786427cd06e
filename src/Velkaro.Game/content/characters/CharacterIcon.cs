/*
 * Turns a figure's mesh parts into a small shaded picture by casting one parallel ray per pixel.
 * Draw takes a snapshot of each part's shape, colour and world matrix, lets Frame fit a square
 * around them on the view plane, then calls Trace for each pixel. Trace moves the ray into each
 * part's own space, where Hit picks the intersection routine for the unit shape, and keeps the
 * nearest result. Pixels whose ray meets nothing are left untouched. The methods share no changing
 * state; what they need travels in their arguments.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Draws a character's icon from its own figure: every primitive part is traced with parallel rays
/// from a three-quarter view, lit from the upper left, on a transparent background. No window needed.
/// </summary>
public static class CharacterIcon
{
    /// <summary>
    /// Points from the surface towards the light. It must have unit length, because Draw uses its
    /// dot product with the unit normal directly as the brightness.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.6f));

    /// <summary>The icon of the figure under <paramref name="root"/>, a blueprint or a live object.</summary>
    public static Picture Draw(GameObject root, int size = 96, string name = "icon")
    {
        // Hidden parts are left out, so a disabled object neither shows nor widens the frame. The
        // list is built once, so matrices are inverted per part and not per ray.
        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: false)
            .Select(r => new Traced(r.Shape, r.EffectiveColor, WorldMatrix(r.Transform))).ToList();
        // Three-quarter view from the front right, looking slightly down.
        var view = Rotation.Euler(18, 215, 0);
        var toWorld = Matrix4x4.CreateFromQuaternion(view);
        // The view looks along its own +Z, with +X as the picture's right and +Y as its top.
        // TransformNormal applies the rotation alone, so all three stay unit length and at right
        // angles.
        var rayDirection = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        var right = Vector3.TransformNormal(Vector3.UnitX, toWorld);
        var up = Vector3.TransformNormal(Vector3.UnitY, toWorld);

        var (centre, extent) = Frame(parts, right, up);
        var picture = new Picture(size, size) { Name = name };
        // World units per pixel: an extent of 1.08 at size 96 gives 2.16 / 96 = 0.0225.
        var pixel = extent * 2 / size;
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // Half a pixel is added to aim through pixel centres. Rows count downwards while
                // up points upwards, so the vertical term is reversed: at size 96, row 0 lies 47.5
                // pixels above the centre and row 95 lies 47.5 below.
                var offset = right * ((px + 0.5f - size / 2f) * pixel) + up * ((size / 2f - py - 0.5f) * pixel);
                // Frame's centre has no depth along the ray, so it lies on the view plane through
                // the world origin. Stepping back 50 units starts the ray in front of a figure
                // standing near that origin.
                var origin = centre + offset - rayDirection * 50;
                if (Trace(parts, origin, rayDirection, out var color, out var normal))
                {
                    // The ambient share keeps faces turned away from the light at 0.45 of their
                    // colour; a face pointing straight at it reaches 0.45 + 0.55 = 1. Max stops
                    // negative dot products from darkening further.
                    var light = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(normal, LightDirection));
                    picture.SetPixel(px, py, new Color(color.R * light, color.G * light, color.B * light));
                }
            }
        }
        picture.MarkChanged();
        return picture;
    }

    /// <summary>
    /// One part with its matrices worked out ahead, since each ray needs the inverse again.
    /// </summary>
    private sealed class Traced
    {
        public Traced(PrimitiveShape shape, Color color, Matrix4x4 world)
        {
            Shape = shape;
            Color = color;
            World = world;
            // A matrix with a zero scale on some axis has no inverse. Valid is then false and
            // Trace skips the part, though Frame still counts its corners.
            Valid = Matrix4x4.Invert(world, out Inverse);
            // Needs Inverse, so it must follow the inversion. The plain world matrix would tilt
            // normals wrongly on unevenly scaled parts.
            NormalToWorld = Matrix4x4.Transpose(Inverse);
        }

        public readonly PrimitiveShape Shape;
        public readonly Color Color;
        public readonly Matrix4x4 World;
        public readonly Matrix4x4 Inverse;
        public readonly Matrix4x4 NormalToWorld;
        public readonly bool Valid;
    }

    /// <summary>The centre and half-size of the square that holds every part on the view plane, with a margin.</summary>
    private static (Vector3 centre, float extent) Frame(List<Traced> parts, Vector3 right, Vector3 up)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var part in parts)
        {
            var m = part.World;
            // Cylinders and capsules run from -1 to 1 in their own space, as the hit routines also
            // assume, so their boxes are twice as tall.
            var halfHeight = part.Shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? 1f : 0.5f;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign on X, Y and Z. For i = 5 (binary 101)
                // the corner is +0.5, -halfHeight, +0.5.
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -halfHeight : halfHeight, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, m);
                minX = MathF.Min(minX, Vector3.Dot(p, right));
                maxX = MathF.Max(maxX, Vector3.Dot(p, right));
                minY = MathF.Min(minY, Vector3.Dot(p, up));
                maxY = MathF.Max(maxY, Vector3.Dot(p, up));
            }
        }
        // With no parts the limits still hold their starting extremes, whose difference would
        // overflow to infinity.
        if (parts.Count == 0) return (Vector3.Zero, 1);
        // The longer side decides, so the picture is square and undistorted: a figure 1 wide and 2
        // tall gets 2 / 2 * 1.08 = 1.08.
        var extent = MathF.Max(maxX - minX, maxY - minY) / 2 * 1.08f;
        var centre = right * ((minX + maxX) / 2) + up * ((minY + maxY) / 2);
        return (centre, extent);
    }

    /// <summary>
    /// Finds the nearest part along the ray. On a miss it returns false with a clear colour and an
    /// upward normal.
    /// </summary>
    private static bool Trace(List<Traced> parts, Vector3 origin, Vector3 direction, out Color color, out Vector3 normal)
    {
        var best = float.MaxValue;
        color = Color.Clear;
        normal = Vector3.UnitY;
        foreach (var part in parts)
        {
            if (!part.Valid) continue;
            var o = Vector3.Transform(origin, part.Inverse);
            // The direction is deliberately not normalised after the transform. That keeps t the
            // same in local and world space, so distances from differently scaled parts can be
            // compared in best.
            var d = Vector3.TransformNormal(direction, part.Inverse);
            // On equal distances the part that comes first in the list wins.
            if (!Hit(part.Shape, o, d, out var t, out var localNormal) || t >= best) continue;
            best = t;
            color = part.Color;
            // Normals go to the world with the inverse transpose.
            normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, part.NormalToWorld));
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
    /// rotation, then translation.
    /// </summary>
    private static Matrix4x4 WorldMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>Ray against a unit shape in its own space; t is along the (unnormalised) local direction.</summary>
    private static bool Hit(PrimitiveShape shape, Vector3 o, Vector3 d, out float t, out Vector3 n) => shape switch
    {
        PrimitiveShape.Sphere => HitSphere(o, d, Vector3.Zero, 0.5f, out t, out n),
        PrimitiveShape.Cylinder => HitCylinder(o, d, 0.5f, 1f, out t, out n),
        PrimitiveShape.Capsule => HitCapsule(o, d, out t, out n),
        PrimitiveShape.Cone => HitCone(o, d, out t, out n),
        PrimitiveShape.Plane => HitBox(o, d, new Vector3(5, 0.001f, 5), out t, out n),
        _ => HitBox(o, d, new Vector3(0.5f), out t, out n),
    };

    /// <summary>
    /// Intersects the ray with three pairs of parallel planes. The box is hit when the latest entry
    /// comes no later than the earliest exit. From z = -2 along +Z with half 0.5, entry is 1.5 and
    /// exit 2.5, so t is 1.5.
    /// </summary>
    private static bool HitBox(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 n)
    {
        float near = float.MinValue, far = float.MaxValue;
        n = Vector3.UnitY;
        var nearAxis = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                // A ray parallel to this pair of planes either misses outright or gets no limit
                // from them; dividing by da would be meaningless.
                if (oa < -h || oa > h) { t = 0; return false; }
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; nearAxis = axis; }
            far = MathF.Min(far, t2);
        }
        t = near;
        // A start inside the box still counts as a hit, with a negative t.
        if (near > far || far < 0) return false;
        var normal = Vector3.Zero;
        // The face entered last looks back against the ray along that axis.
        normal[nearAxis] = d[nearAxis] > 0 ? -1 : 1;
        n = normal;
        return true;
    }

    /// <summary>
    /// Solves the quadratic with a = d·d, since d need not have unit length. Only the nearer root
    /// is used, so a ray starting inside reports a miss.
    /// </summary>
    private static bool HitSphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        var oc = o - c;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(oc, d);
        var disc = b * b - a * (Vector3.Dot(oc, oc) - r * r);
        t = 0;
        n = Vector3.UnitY;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>An upright cylinder of radius r from -halfHeight to +halfHeight, with caps.</summary>
    private static bool HitCylinder(Vector3 o, Vector3 d, float r, float halfHeight, out float t, out Vector3 n)
    {
        // MaxValue means no hit yet; the caps below compare against it and the return value tests
        // it.
        t = float.MaxValue;
        n = Vector3.UnitY;
        var a = d.X * d.X + d.Z * d.Z;
        // A ray parallel to the axis cannot cross the side, so only the caps are tried.
        if (a > 1e-12f)
        {
            var b = o.X * d.X + o.Z * d.Z;
            var disc = b * b - a * (o.X * o.X + o.Z * o.Z - r * r);
            if (disc >= 0)
            {
                var side = (-b - MathF.Sqrt(disc)) / a;
                var y = o.Y + d.Y * side;
                if (side >= 0 && y >= -halfHeight && y <= halfHeight)
                {
                    t = side;
                    var p = o + d * side;
                    n = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                }
            }
        }
        if (MathF.Abs(d.Y) > 1e-12f)
        {
            foreach (var capY in new[] { halfHeight, -halfHeight })
            {
                var tc = (capY - o.Y) / d.Y;
                var p = o + d * tc;
                // A cap replaces the side hit only when it is nearer and the crossing lies within
                // the radius.
                if (tc >= 0 && tc < t && p.X * p.X + p.Z * p.Z <= r * r)
                {
                    t = tc;
                    n = new Vector3(0, MathF.Sign(capY), 0);
                }
            }
        }
        return t < float.MaxValue;
    }

    private static bool HitCapsule(Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        // The straight middle reaches from -0.5 to 0.5, and a ball at each end extends the whole
        // to -1 and 1. The cylinder's flat caps lie inside the balls, so a ray from outside meets
        // a ball first.
        var hit = HitCylinder(o, d, 0.5f, 0.5f, out t, out n);
        foreach (var cy in new[] { 0.5f, -0.5f })
        {
            if (HitSphere(o, d, new Vector3(0, cy, 0), 0.5f, out var ts, out var ns) && (!hit || ts < t))
            {
                hit = true;
                t = ts;
                n = ns;
            }
        }
        return hit;
    }

    /// <summary>A cone of base radius 0.5 at y = -0.5 narrowing to a point at y = 0.5, by marching the ray.</summary>
    private static bool HitCone(Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        n = Vector3.UnitY;
        if (!HitBox(o, d, new Vector3(0.5f), out var enter, out _)) { t = 0; return false; }
        // Dividing by the direction's length makes each step 0.01 in local units, whatever the
        // part's scale.
        var step = 0.01f / MathF.Max(d.Length(), 1e-6f);
        // Entry can be negative when the ray starts inside the box, hence the clamp. The limit of
        // 400 steps covers 4 local units, more than the unit box's diagonal of about 1.73.
        for (t = MathF.Max(0, enter); t < enter + 2 * step * 200; t += step)
        {
            var p = o + d * t;
            if (p.Y < -0.5f || p.Y > 0.5f) continue;
            // The radius shrinks linearly with height: 0.5 at y = -0.5, 0.25 at y = 0 and 0 at the
            // tip.
            var radius = 0.5f * (0.5f - p.Y);
            if (p.X * p.X + p.Z * p.Z <= radius * radius)
            {
                n = Vector3.Normalize(new Vector3(p.X, 0.5f, p.Z));
                return true;
            }
        }
        return false;
    }
}
