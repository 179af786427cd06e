using Velkaro.Shared;

namespace Velkaro.Desktop.Memory;

/// <summary>
/// When a crowd of phone requests is over (at least <see cref="Burst"/> of them, none more than <see cref="Quiet"/>
/// after the one before, then none for as long), collects and trims as between rounds. A crowd of joins, refused or let in, leaves its connections' buffers
/// in the collector's heap and in the C library, which otherwise keep them while the lobby allocates too little
/// to collect; so the program goes back to about what it held before. Once per crowd; a frame reads a count.
/// </summary>
internal sealed class CrowdCollector(Func<long> requests, TimeProvider time) : IFramePump
{
    public const int Burst = 64;
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(3);

    private long counted;
    private long burstStart;
    private long lastChange;
    private bool quiet = true;

    /// <summary>Collections done after a crowd.</summary>
    public int Collections { get; private set; }

    public void Pump()
    {
        var now = requests();
        if (now == counted && !quiet && time.GetElapsedTime(lastChange) >= Quiet)
        {
            quiet = true;
            if (now - burstStart < Burst) return;
            HeapCompaction.Run();
            Collections++;
        }
        else if (now != counted)
        {
            // After a quiet while, a request starts a new crowd.
            if (quiet) burstStart = counted;
            counted = now;
            quiet = false;
            lastChange = time.GetTimestamp();
        }
    }
}
