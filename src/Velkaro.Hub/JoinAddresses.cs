using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velkaro.Hub;

/// <summary>The addresses at which phones on the LAN reach the hub.</summary>
internal static class JoinAddresses
{
    public static List<string> For(IPAddress? bound, int port, string room)
    {
        var hosts = new List<string>();
        if (bound is not null && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
            hosts.Add(HostText(bound));
        else
            hosts.AddRange(LanAddresses().Select(HostText));
        if (hosts.Count == 0) hosts.Add("localhost");
        return hosts.Select(h => $"http://{h}:{port}/?room={room}").ToList();
    }

    private static IEnumerable<IPAddress> LanAddresses()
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
                    yield return unicast.Address;
        }
    }

    private static string HostText(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
}
