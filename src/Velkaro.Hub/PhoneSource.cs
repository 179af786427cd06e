using System.Net;
using System.Net.Sockets;

namespace Velkaro.Hub;

/// <summary>
/// Where phones come from, as the limits count them: one IPv4 address, or one IPv6 /64 (a device on an
/// IPv6 network may take any number of addresses of its /64).
/// </summary>
internal static class PhoneSource
{
    /// <summary>The address itself for IPv4 (also written as IPv6), its /64 for IPv6.</summary>
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>The source of an address as written in a peer's text; text that is no address stands for itself.</summary>
    public static string Of(string address) => IPAddress.TryParse(address, out var parsed) ? Of(parsed).ToString() : address;
}
