using System.Runtime;

namespace Velkaro.Desktop.Memory;

/// <summary>A full collection, compacted (the large objects too), and the C library's free pages handed back.</summary>
internal static class HeapCompaction
{
    public static void Run()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
