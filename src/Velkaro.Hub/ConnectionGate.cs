using System.Net;
using Microsoft.AspNetCore.Connections;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// The first thing every TCP connection meets: at most so many open at once, and so many from one
/// address, so a flood of half-open connections is closed at once and counted instead of eating the
/// program's memory. Phones already joined keep their connections.
/// </summary>
internal sealed class ConnectionGate(HubSettings settings, HubCounters counters, RepeatedLines lines, Log log)
{
    private readonly Dictionary<IPAddress, int> open = new();
    private readonly HashSet<IPAddress> own = new();
    private int total;

    /// <summary>The hub's own addresses: the program downloads its players' pictures from them, so they have no per-address limit.</summary>
    public void TrustOwn(IEnumerable<IPAddress> addresses)
    {
        lock (open) own.UnionWith(addresses.Select(Plain));
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = Plain((connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None);
        if (!TryEnter(address, out var why))
        {
            counters.Count(DropReason.ConnectionLimit);
            if (lines.Count("connections from " + address, out var refused, out var lumped))
                log.Warning($"hub: refused a connection from {address}{(lumped ? " and other addresses" : "")}: {why} ({refused} refused so far)");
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
                : mine >= settings.MaxConnectionsPerAddress && !own.Contains(address) ? $"{settings.MaxConnectionsPerAddress} connections from that address are open"
                : "";
            if (why.Length > 0) return false;
            open[address] = mine + 1;
            total++;
            return true;
        }
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private void Leave(IPAddress address)
    {
        lock (open)
        {
            total--;
            if (--open[address] == 0) open.Remove(address);
        }
    }
}
