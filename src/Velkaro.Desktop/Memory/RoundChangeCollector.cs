using Velkaro.Platform.Core;
using Velkaro.Shared;

namespace Velkaro.Desktop.Memory;

/// <summary>
/// When a round's map has been unloaded (the screen is faded to black between rounds), collects the old
/// world at once, compacted, and hands what the native side freed back to the system. The map lived through
/// a round, so it sits in the collector's oldest generation, where otherwise it waits for a background
/// collection that leaves holes; and each round's peak would stay with the C library. So a long evening holds
/// about one round's memory instead of the peaks of all of them. Costs a frame a count compared.
/// </summary>
internal sealed class RoundChangeCollector(Engine engine) : IFramePump
{
    private int loaded;

    /// <summary>Collections done after a map went.</summary>
    public int Collections { get; private set; }

    public void Pump()
    {
        var now = engine.Scenes.LoadedCount;
        if (now < loaded) Collect();
        loaded = now;
    }

    private void Collect()
    {
        HeapCompaction.Run();
        Collections++;
    }
}
