using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>Counts dropped input by reason and logs it: one line for the 1st, 10th, 100th… drop of a kind from one source.</summary>
internal sealed class DropLog(HubCounters counters, RepeatedLines lines, Log log)
{
    public HubCounters Counters => counters;

    public void Drop(DropReason reason, string who, string detail)
    {
        counters.Count(reason);
        if (lines.Count(who + " " + reason, out var count, out var lumped))
            log.Warning($"hub: dropped input from {who}{(lumped ? " and others" : "")}: {detail}" + (count > 1 ? $" ({count} times so far)" : ""));
    }
}
