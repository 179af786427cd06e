using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Velkaro.Hub;

/// <summary>The web server's limits every hub keeps, the program's and the service's, and its address behind the connection gate.</summary>
internal static class HubKestrel
{
    /// <param name="upgraded">Sockets open at once at most.</param>
    public static void Configure(KestrelServerOptions kestrel, HubSettings settings, ConnectionGate gate, int upgraded)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxRequestBodySize = 16 * 1024;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        // A connection that sends nothing waits under the keep-alive timeout, one that sends part of a
        // request under the header timeout: both are the half-open connections of a flood.
        kestrel.Limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
        kestrel.Limits.KeepAliveTimeout = settings.RequestHeadersTimeout;
        // The gate and the socket table count and close connections over the limits themselves, closing an
        // idle one to make room for a new one; the server's own limits are the backstop, with room for the
        // hub's own pool and for as many again as are open while those closed to make room go.
        kestrel.Limits.MaxConcurrentUpgradedConnections = upgraded + settings.MaxPendingConnections;
        kestrel.Limits.MaxConcurrentConnections = 2 * settings.MaxHttpConnections + settings.MaxConnectionsPerAddress;
        if (settings.BindAddress is null) kestrel.ListenAnyIP(settings.Port, listen => listen.Use(gate.Wrap));
        else kestrel.Listen(settings.BindAddress, settings.Port, listen => listen.Use(gate.Wrap));
    }
}
