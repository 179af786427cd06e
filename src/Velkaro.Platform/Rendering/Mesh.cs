using System.Numerics;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Rendering;

/// <summary>
/// A procedural triangle mesh in the object's local space. After changing the arrays call
/// <see cref="MarkChanged"/> so the renderer uploads it again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>One per vertex; null means worked out from the triangles.</summary>
    public Vector3[]? Normals { get; set; }

    /// <summary>Three per triangle. Either winding is drawn: procedural meshes are drawn two-sided.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>One per vertex, multiplied by the renderer's colour; null means white.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Changes whenever the mesh is marked changed.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = normals[i].NormalizedOrZero();
        Normals = normals;
        MarkChanged();
    }
}
