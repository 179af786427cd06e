using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// The first thing every TCP connection meets: so many open at once, and so many from one address, so a
/// flood of half-open connections is closed and counted instead of eating the program's memory. When the
/// table is full a new connection takes the place of one that has not said hello, the oldest of the
/// address holding the most, so idle connections cannot keep a phone out; a connection whose phone has
/// said hello is never closed for another. The hub's own addresses (the program downloads its players'
/// pictures from them) have a pool of their own and take no phone's place.
/// </summary>
internal sealed class ConnectionGate(HubSettings settings, HubCounters counters, RepeatedLines lines, Log log)
{
    private static readonly object EntryKey = new();

    private sealed class Entry(IPAddress address, ConnectionContext connection)
    {
        public readonly IPAddress Address = address;
        public readonly ConnectionContext Connection = connection;
        public PhoneConnection? Phone;
        public bool Own;
        public bool Counted = true;

        public bool SaidHello => Phone is { Device: > 0 };
    }

    private readonly Dictionary<IPAddress, List<Entry>> open = new();
    private readonly HashSet<IPAddress> own = new();
    private readonly HashSet<IPAddress> proxies = new();
    private int total;
    private int ownTotal;

    /// <summary>The hub's own addresses: the program downloads its players' pictures from them.</summary>
    public void TrustOwn(IEnumerable<IPAddress> addresses)
    {
        lock (open) own.UnionWith(addresses.Select(Plain));
    }

    /// <summary>
    /// Front doors that every phone comes through: no per-address limit for them here, as the address that
    /// counts is the phone's own, which the request names and the phone door limits.
    /// </summary>
    public void TrustProxies(IEnumerable<IPAddress> addresses)
    {
        lock (open) proxies.UnionWith(addresses.Select(Plain));
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = Plain((connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None);
        var entry = new Entry(address, connection);
        if (!TryEnter(entry, out var why, out var evicted))
        {
            Count("connections from ", address, $"refused a connection from {{0}}: {why}", "refused");
            connection.Abort();
            return;
        }
        if (evicted is not null)
        {
            Count("closed idle from ", evicted.Address,
                $"closed a connection from {{0}} that had not said hello, to make room: {settings.MaxHttpConnections} connections are open", "closed");
            evicted.Connection.Abort();
        }
        connection.Items[EntryKey] = entry;
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(entry);
        }
    };

    /// <summary>Ties the request's connection to its phone, so once the phone has said hello it is never closed for another.</summary>
    public static void Holds(HttpContext context, PhoneConnection phone)
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(EntryKey, out var entry) == true)
            ((Entry)entry!).Phone = phone;
    }

    public int OpenCount
    {
        get
        {
            lock (open) return total;
        }
    }

    // One line for the 1st, 10th, 100th… of a kind from an address; {0} in the text is the address.
    private void Count(string kind, IPAddress address, string text, string done)
    {
        counters.Count(DropReason.ConnectionLimit);
        if (lines.Count(kind + address, out var count, out var lumped))
            log.Warning("hub: " + string.Format(CultureInfo.InvariantCulture, text, lumped ? address + " and other addresses" : address) + $" ({count} {done} so far)");
    }

    private bool TryEnter(Entry entry, out string why, out Entry? evicted)
    {
        why = "";
        evicted = null;
        lock (open)
        {
            if (own.Contains(entry.Address))
            {
                if (ownTotal >= settings.MaxConnectionsPerAddress)
                {
                    why = $"{settings.MaxConnectionsPerAddress} connections from the hub's own address are open";
                    return false;
                }
                ownTotal++;
                entry.Own = true;
                Add(entry);
                return true;
            }
            var mine = open.TryGetValue(entry.Address, out var list) ? list.Count : 0;
            if (mine >= settings.MaxConnectionsPerAddress && !proxies.Contains(entry.Address))
            {
                why = $"{settings.MaxConnectionsPerAddress} connections from that address are open";
                return false;
            }
            if (total >= settings.MaxHttpConnections)
            {
                evicted = OldestWithoutHelloOfTheBiggest();
                if (evicted is null)
                {
                    why = $"{settings.MaxHttpConnections} connections are open";
                    return false;
                }
                Remove(evicted);
            }
            total++;
            Add(entry);
            return true;
        }
    }

    private Entry? OldestWithoutHelloOfTheBiggest()
    {
        Entry? victim = null;
        var most = 0;
        foreach (var list in open.Values)
        {
            if (list.Count <= most) continue;
            var idle = list.Find(e => !e.SaidHello && !e.Own);
            if (idle is null) continue;
            victim = idle;
            most = list.Count;
        }
        return victim;
    }

    private void Add(Entry entry)
    {
        if (!open.TryGetValue(entry.Address, out var list)) open[entry.Address] = list = new List<Entry>(4);
        list.Add(entry);
    }

    // Takes the entry out of the counts at once; its connection's own end then finds it gone.
    private void Remove(Entry entry)
    {
        entry.Counted = false;
        if (entry.Own) ownTotal--;
        else total--;
        var list = open[entry.Address];
        list.Remove(entry);
        if (list.Count == 0) open.Remove(entry.Address);
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private void Leave(Entry entry)
    {
        lock (open)
            if (entry.Counted) Remove(entry);
    }
}
