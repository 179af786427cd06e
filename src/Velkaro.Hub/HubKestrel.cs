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
        kestrel.Limits.MaxConcurrentUpgradedConnections = upgraded;
        // The gate counts and closes connections over the limits itself; the server's own limit is the backstop.
        kestrel.Limits.MaxConcurrentConnections = settings.MaxHttpConnections + settings.MaxHttpConnections / 4;
        if (settings.BindAddress is null) kestrel.ListenAnyIP(settings.Port, listen => listen.Use(gate.Wrap));
        else kestrel.Listen(settings.BindAddress, settings.Port, listen => listen.Use(gate.Wrap));
    }
}
