using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velkaro.Hub;

/// <summary>The addresses at which phones on the LAN reach the hub.</summary>
internal static class JoinAddresses
{
    /// <param name="joinHost">The host the phones are to open, when it was given (<see cref="HubSettings.JoinHost"/>).</param>
    public static List<string> For(IPAddress? bound, int port, string room, string? joinHost = null)
    {
        var hosts = new List<string>();
        if (joinHost is not null)
            hosts.Add(IPAddress.TryParse(joinHost.Trim('[', ']'), out var given) ? HostText(given) : joinHost);
        else if (bound is not null && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
            hosts.Add(HostText(bound));
        else
            hosts.AddRange(LanAddresses().OrderBy(a => a.Rank).Select(a => HostText(a.Address)));
        if (hosts.Count == 0) hosts.Add("localhost");
        return hosts.Select(h => $"http://{h}:{port}/?room={room}").ToList();
    }

    /// <summary>Every IPv4 address of an interface that is up, ranked so the one a phone most likely reaches comes first.</summary>
    private static IEnumerable<(IPAddress Address, int Rank)> LanAddresses()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            yield break;
        }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    yield return (unicast.Address, RankOf(nic, unicast.Address));
        }
    }

    // Home networks first; container and VM bridges (docker0, virbr0, veth…) last, since phones cannot reach them.
    private static int RankOf(NetworkInterface nic, IPAddress address)
    {
        var bridge = nic.Name.StartsWith("docker", StringComparison.Ordinal) || nic.Name.StartsWith("br-", StringComparison.Ordinal)
                     || nic.Name.StartsWith("veth", StringComparison.Ordinal) || nic.Name.StartsWith("virbr", StringComparison.Ordinal);
        var b = address.GetAddressBytes();
        var lan = b[0] == 192 && b[1] == 168 ? 0 : b[0] == 10 ? 1 : b[0] == 172 && b[1] is >= 16 and < 32 ? 2 : 3;
        return (bridge ? 10 : 0) + lan;
    }

    private static string HostText(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
}
