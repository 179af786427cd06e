using System.Net;
using Microsoft.AspNetCore.Connections;
using Velkaro.Platform;

namespace Velkaro.Hub;

/// <summary>
/// The first thing every TCP connection meets: at most so many open at once, and so many from one
/// address, so a flood of half-open connections is closed at once and counted instead of eating the
/// program's memory. Phones already joined keep their connections.
/// </summary>
internal sealed class ConnectionGate(HubSettings settings, HubCounters counters, RepeatedLines lines, Log log)
{
    private readonly Dictionary<IPAddress, int> open = new();
    private int total;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (!TryEnter(address, out var why))
        {
            counters.Count(DropReason.ConnectionLimit);
            if (lines.Count("connections from " + address, out var refused))
                log.Warning($"hub: refused a connection from {address}: {why} ({refused} refused so far)");
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    public int OpenCount
    {
        get
        {
            lock (open) return total;
        }
    }

    private bool TryEnter(IPAddress address, out string why)
    {
        lock (open)
        {
            var mine = open.GetValueOrDefault(address);
            why = total >= settings.MaxHttpConnections ? $"{settings.MaxHttpConnections} connections are open"
                : mine >= settings.MaxConnectionsPerAddress ? $"{settings.MaxConnectionsPerAddress} connections from that address are open"
                : "";
            if (why.Length > 0) return false;
            open[address] = mine + 1;
            total++;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (open)
        {
            total--;
            if (--open[address] == 0) open.Remove(address);
        }
    }
}
