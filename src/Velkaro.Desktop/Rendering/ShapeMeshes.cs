using System.Numerics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// Vertex data of the built-in shapes, centred on the origin as the shapes are documented, in a fine
/// and a coarse version: a software renderer pays for every vertex, and a shape a few pixels tall
/// looks the same with fewer.
/// </summary>
internal static class ShapeMeshes
{
    public readonly record struct Detail(int Slices, int Rings);

    public static readonly Detail Fine = new(18, 10);
    public static readonly Detail Coarse = new(8, 6);

    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadius, float NormalY);

    public static Mesh Build(PrimitiveShape shape, Detail detail) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Sphere => Lathe("Sphere", detail.Slices, Arc(0.5f, 0f, 0f, MathF.PI, detail.Rings)),
        PrimitiveShape.Capsule => Lathe("Capsule", detail.Slices,
            [.. Arc(0.5f, 0.5f, 0f, MathF.PI / 2, detail.Rings / 2), .. Arc(0.5f, -0.5f, MathF.PI / 2, MathF.PI, detail.Rings / 2)]),
        PrimitiveShape.Cylinder => Lathe("Cylinder", detail.Slices,
            [new(0, 1, 0, 1), new(0.5f, 1, 0, 1)],
            [new(0.5f, 1, 1, 0), new(0.5f, -1, 1, 0)],
            [new(0.5f, -1, 0, -1), new(0, -1, 0, -1)]),
        PrimitiveShape.Cone => Lathe("Cone", detail.Slices,
            // The slant of a cone of radius 0.5 and height 1 has the normal (1, 0.5), normalised.
            [new(0, 0.5f, 0.894f, 0.447f), new(0.5f, -0.5f, 0.894f, 0.447f)],
            [new(0.5f, -0.5f, 0, -1), new(0, -0.5f, 0, -1)]),
        _ => Cube(),
    };

    private static ProfilePoint[] Arc(float radius, float centreY, float from, float to, int steps)
    {
        var points = new ProfilePoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            points[i] = new ProfilePoint(radius * s, centreY + radius * c, s, c);
        }
        return points;
    }

    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
            }
            // Counter-clockwise seen from outside (u × v = n).
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = [.. vertices], Normals = [.. normals], Indices = [.. indices] };
    }

    private static Mesh Plane()
    {
        Vector3[] v = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)];
        return new Mesh { Name = "Plane", Vertices = v, Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], Indices = [0, 2, 1, 0, 3, 2] };
    }

    /// <summary>
    /// Sweeps profiles (top to bottom) around the Y axis. Points of one strip share their rings, so the
    /// strip is smooth; separate strips meet at hard edges (a cylinder's rim).
    /// </summary>
    private static Mesh Lathe(string name, int slices, params ProfilePoint[][] strips)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var strip in strips)
        {
            var start = vertices.Count;
            foreach (var p in strip)
            {
                for (var s = 0; s <= slices; s++)
                {
                    var a = 2 * MathF.PI * s / slices;
                    float sin = MathF.Sin(a), cos = MathF.Cos(a);
                    vertices.Add(new Vector3(p.Radius * sin, p.Y, p.Radius * cos));
                    normals.Add(Vector3.Normalize(new Vector3(p.NormalRadius * sin, p.NormalY, p.NormalRadius * cos)));
                }
            }
            var ring = slices + 1;
            for (var r = 0; r + 1 < strip.Length; r++)
            {
                for (var s = 0; s < slices; s++)
                {
                    int a = start + r * ring + s, b = a + ring, c = a + 1, d = b + 1;
                    // Counter-clockwise seen from outside.
                    indices.AddRange([a, b, c, b, d, c]);
                }
            }
        }
        return new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Indices = [.. indices] };
    }
}
