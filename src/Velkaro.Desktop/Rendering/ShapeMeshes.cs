using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Desktop.Rendering;

/// <summary>Vertex data of the built-in shapes, centred on the origin as the shapes are documented.</summary>
internal static class ShapeMeshes
{
    private const int Slices = 20;
    private const int Rings = 12;

    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Lathe(SphereProfile(), "Sphere"),
        PrimitiveShape.Capsule => Lathe(CapsuleProfile(), "Capsule"),
        PrimitiveShape.Cylinder => Lathe([(0, 1, 0, 1), (0.5f, 1, 0, 1), (0.5f, 1, 1, 0), (0.5f, -1, 1, 0), (0.5f, -1, 0, -1), (0, -1, 0, -1)], "Cylinder"),
        PrimitiveShape.Cone => Lathe(ConeProfile(), "Cone"),
        PrimitiveShape.Plane => Plane(),
        _ => Cube(),
    };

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

    private static (float r, float y, float nr, float ny)[] SphereProfile()
    {
        var p = new (float, float, float, float)[Rings + 1];
        for (var i = 0; i <= Rings; i++)
        {
            var a = MathF.PI * i / Rings;
            p[i] = (0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a));
        }
        return p;
    }

    private static (float r, float y, float nr, float ny)[] CapsuleProfile()
    {
        var half = Rings / 2;
        var p = new List<(float, float, float, float)>();
        for (var i = 0; i <= half; i++)
        {
            var a = MathF.PI / 2 * i / half;
            p.Add((0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        for (var i = 0; i <= half; i++)
        {
            var a = MathF.PI / 2 + MathF.PI / 2 * i / half;
            p.Add((0.5f * MathF.Sin(a), -0.5f + 0.5f * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        return [.. p];
    }

    private static (float r, float y, float nr, float ny)[] ConeProfile()
    {
        // Slant normal of a cone of radius 0.5 and height 1: (1, 0.5) normalised.
        var s = 1f / MathF.Sqrt(1.25f);
        return [(0, 0.5f, s, 0.5f * s), (0.5f, -0.5f, s, 0.5f * s), (0.5f, -0.5f, 0, -1), (0, -0.5f, 0, -1)];
    }

    /// <summary>
    /// Sweeps a profile (radius, height, normal) from top to bottom around the Y axis. Each segment gets
    /// its own vertices, so a profile that repeats a point with a new normal makes a hard edge.
    /// </summary>
    private static Mesh Lathe((float r, float y, float nr, float ny)[] profile, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var top = profile[i];
            var bottom = profile[i + 1];
            var start = vertices.Count;
            for (var s = 0; s <= Slices; s++)
            {
                var a = 2 * MathF.PI * s / Slices;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                vertices.Add(new Vector3(top.r * sin, top.y, top.r * cos));
                normals.Add(Normal(top, sin, cos));
                vertices.Add(new Vector3(bottom.r * sin, bottom.y, bottom.r * cos));
                normals.Add(Normal(bottom, sin, cos));
            }
            for (var s = 0; s < Slices; s++)
            {
                int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
                indices.AddRange([a, b, c, b, d, c]);
            }
        }
        return new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Indices = [.. indices] };
    }

    private static Vector3 Normal((float r, float y, float nr, float ny) p, float sin, float cos) =>
        Vector3.Normalize(new Vector3(p.nr * sin, p.ny, p.nr * cos));
}
