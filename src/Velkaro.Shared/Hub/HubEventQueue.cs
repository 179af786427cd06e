using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velkaro.Shared.Hub;

/// <summary>
/// Events from any thread to the main thread. Two lists swap at each drain, so a drain hands out exactly
/// what was queued before it began, and nothing allocates once the lists have grown.
/// </summary>
public sealed class HubEventQueue
{
    private readonly object gate = new();
    private List<HubEvent> pending = new();
    private List<HubEvent> draining = new();

    public void Enqueue(HubEvent e)
    {
        e = e with { QueuedAt = Stopwatch.GetTimestamp() };
        lock (gate) pending.Add(e);
    }

    /// <summary>Takes everything queued so far. The list stays valid until the next call.</summary>
    public List<HubEvent> Drain()
    {
        lock (gate)
        {
            draining.Clear();
            (pending, draining) = (draining, pending);
            return draining;
        }
    }

    /// <summary>Puts events a drain did not deliver back in front of anything queued since.</summary>
    public void Requeue(List<HubEvent> events, int from)
    {
        if (from >= events.Count) return;
        lock (gate) pending.InsertRange(0, CollectionsMarshal.AsSpan(events)[from..]);
    }
}
