namespace Velkaro.Desktop.Rendering;

/// <summary>
/// GPU copies of engine resources, uploaded on first draw and refreshed when a resource's version changes.
/// Copies of resources nobody draws for about ten seconds are released.
/// </summary>
internal abstract class GpuResourceCache<TResource, TGpu> : IDisposable where TResource : class
{
    private const int ReleaseAfterFrames = 600;

    private sealed class Entry(TGpu gpu, int version)
    {
        public TGpu Gpu = gpu;
        public int Version = version;
        public long LastUsedFrame;
    }

    private readonly Dictionary<TResource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TResource> stale = new();
    private long frame;

    public TGpu Get(TResource resource)
    {
        var version = VersionOf(resource);
        if (!entries.TryGetValue(resource, out var entry))
        {
            entry = new Entry(Upload(resource), version);
            entries[resource] = entry;
        }
        else if (entry.Version != version)
        {
            entry.Gpu = Refresh(resource, entry.Gpu);
            entry.Version = version;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % ReleaseAfterFrames != 0) return;
        stale.Clear();
        foreach (var (resource, entry) in entries)
            if (frame - entry.LastUsedFrame > ReleaseAfterFrames) stale.Add(resource);
        foreach (var resource in stale)
        {
            Unload(entries[resource].Gpu);
            entries.Remove(resource);
        }
    }

    protected abstract int VersionOf(TResource resource);

    protected abstract TGpu Upload(TResource resource);

    /// <summary>The copy of a resource whose version changed; by default a fresh upload in place of the old one.</summary>
    protected virtual TGpu Refresh(TResource resource, TGpu old)
    {
        Unload(old);
        return Upload(resource);
    }

    protected abstract void Unload(TGpu gpu);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        foreach (var entry in entries.Values) Unload(entry.Gpu);
        entries.Clear();
    }
}
