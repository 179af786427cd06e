using Raylib_cs;
using Velkaro.Platform;
using PlatformMesh = Velkaro.Platform.Mesh;

namespace Velkaro.Desktop.Rendering;

/// <summary>GPU copies of the built-in shapes and of procedural meshes, re-uploaded when a mesh changes.</summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    private readonly Raylib_cs.Mesh[] fine;
    private readonly Raylib_cs.Mesh[] coarse;
    private readonly Dictionary<PlatformMesh, Entry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PlatformMesh> stale = new();
    private long frame;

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

    public Raylib_cs.Mesh Get(PlatformMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Gpu = GpuMesh.Upload(mesh), Version = mesh.Version };
            meshes[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = GpuMesh.Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        stale.Clear();
        foreach (var (mesh, entry) in meshes)
            if (frame - entry.LastUsedFrame > 600) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Raylib.UnloadMesh(meshes[mesh].Gpu);
            meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var m in fine) Raylib.UnloadMesh(m);
        foreach (var m in coarse) Raylib.UnloadMesh(m);
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Gpu);
        meshes.Clear();
    }
}
