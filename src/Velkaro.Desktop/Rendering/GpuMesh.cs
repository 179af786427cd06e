/*
 * Turns an engine mesh into unmanaged arrays, uploads them and returns the Raylib mesh that refers
 * to them. Upload settles the normals first, then copies positions, normals, optional colours and
 * indices through the small write helpers. Indices are 16-bit on the GPU side, which is why a mesh
 * with too many vertices is refused with an exception.
 */
using System.Numerics;
using Raylib_cs;
using Color = Velkaro.Platform.Rendering.Color;
using PlatformMesh = Velkaro.Platform.Rendering.Mesh;

namespace Velkaro.Desktop.Rendering;

/// <summary>Uploads vertex data to the GPU as a Raylib mesh. Raylib frees the arrays when the mesh is unloaded.</summary>
internal static unsafe class GpuMesh
{
    public static Raylib_cs.Mesh Upload(PlatformMesh source)
    {
        var count = source.Vertices.Length;
        if (count > ushort.MaxValue) throw new InvalidOperationException($"mesh {source.Name} has {count} vertices; at most {ushort.MaxValue} can be drawn");
        var normals = source.Normals;
        if (normals is null || normals.Length != count)
        {
            // Works on the source mesh itself, so the caller's mesh has the new normals
            // afterwards.
            source.RecalculateNormals();
            normals = source.Normals!;
        }
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = source.Indices.Length / 3,
        };
        // These arrays must come from Raylib's own allocator, because UnloadMesh later frees them
        // with it.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            Write(mesh.Vertices, i, source.Vertices[i]);
            Write(mesh.Normals, i, normals[i]);
        }
        if (source.Colors is { } colors && colors.Length == count)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
            for (var i = 0; i < count; i++) WriteColor(mesh.Colors, i, colors[i]);
        }
        // Only whole triangles are kept: 7 indices give 2 triangles, so 6 are copied.
        var indexCount = mesh.TriangleCount * 3;
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(indexCount, 1) * sizeof(ushort)));
        for (var i = 0; i < indexCount; i++)
        {
            var index = source.Indices[i];
            // An index outside the vertex array becomes 0, so the GPU never reads past the
            // buffers.
            mesh.Indices[i] = (ushort)(index >= 0 && index < count ? index : 0);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Write(float* array, int i, Vector3 v)
    {
        array[i * 3] = v.X;
        array[i * 3 + 1] = v.Y;
        array[i * 3 + 2] = v.Z;
    }

    private static void WriteColor(byte* array, int i, Color c)
    {
        array[i * 4] = ToByte(c.R);
        array[i * 4 + 1] = ToByte(c.G);
        array[i * 4 + 2] = ToByte(c.B);
        array[i * 4 + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Clamps before scaling, so 1.7 gives 255; 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
