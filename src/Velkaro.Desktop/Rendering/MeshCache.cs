/*
 * Supplies the GPU mesh for whatever a renderer draws. Built-in shapes are all uploaded in the
 * constructor, which therefore needs a live graphics context, and stay until Dispose. Procedural
 * meshes go through the inherited Get, which uploads them on demand and replaces them when their
 * version changes.
 */
using Raylib_cs;
using Velkaro.Platform.Rendering;
using PlatformMesh = Velkaro.Platform.Rendering.Mesh;

namespace Velkaro.Desktop.Rendering;

/// <summary>GPU copies of the built-in shapes and of procedural meshes, re-uploaded when a mesh changes.</summary>
internal sealed class MeshCache : GpuResourceCache<PlatformMesh, Raylib_cs.Mesh>
{
    /// <summary>
    /// Both arrays are indexed by the enum's numeric value, so PrimitiveShape must run from 0
    /// without gaps or repeats.
    /// </summary>
    private readonly Raylib_cs.Mesh[] fine;
    private readonly Raylib_cs.Mesh[] coarse;

    public MeshCache()
    {
        var all = Enum.GetValues<PrimitiveShape>();
        fine = new Raylib_cs.Mesh[all.Length];
        coarse = new Raylib_cs.Mesh[all.Length];
        foreach (var shape in all)
        {
            fine[(int)shape] = GpuMesh.Upload(ShapeMeshes.Build(shape, ShapeMeshes.Fine));
            coarse[(int)shape] = GpuMesh.Upload(ShapeMeshes.Build(shape, ShapeMeshes.Coarse));
        }
    }

    public Raylib_cs.Mesh Shape(PrimitiveShape shape, bool small) => small ? coarse[(int)shape] : fine[(int)shape];

    protected override int VersionOf(PlatformMesh mesh) => mesh.Version;

    protected override Raylib_cs.Mesh Upload(PlatformMesh mesh) => GpuMesh.Upload(mesh);

    protected override void Unload(Raylib_cs.Mesh gpu) => Raylib.UnloadMesh(gpu);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var m in fine) Raylib.UnloadMesh(m);
            foreach (var m in coarse) Raylib.UnloadMesh(m);
        }
        // The base class unloads the procedural meshes; the shape arrays are unknown to it.
        base.Dispose(disposing);
    }
}
