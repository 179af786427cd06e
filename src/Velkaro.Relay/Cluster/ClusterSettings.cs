using System.Net;
using StackExchange.Redis;

namespace Velkaro.Relay.Cluster;

/// <summary>How a node joins the others: the Redis that keeps the membership, the directory and the claims, and the address they reach it at.</summary>
public sealed class ClusterSettings
{
    /// <summary>The Redis every node shares; null runs the node alone.</summary>
    public ConfigurationOptions? Redis { get; set; }

    /// <summary>Where the other nodes reach this one.</summary>
    public IPAddress SiloAddress { get; set; } = IPAddress.Loopback;

    /// <summary>The port the nodes talk to each other on; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The front doors (HAProxy) whose X-Forwarded-For names the phone's address: their own connections have no per-address limit.</summary>
    public List<IPAddress> Proxies { get; } = new();

    /// <summary>
    /// Reads redis://[:PASSWORD@]HOST:PORT[/DB] (rediss:// for TLS) or a StackExchange.Redis connection
    /// string ("HOST:PORT,password=…").
    /// </summary>
    public static ConfigurationOptions ParseRedis(string given)
    {
        if (!given.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) && !given.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
            return ConfigurationOptions.Parse(given);
        var uri = new Uri(given);
        var options = new ConfigurationOptions { Ssl = uri.Scheme == "rediss", AbortOnConnectFail = false };
        options.EndPoints.Add(uri.Host, uri.IsDefaultPort ? 6379 : uri.Port);
        if (uri.UserInfo.Length > 0)
        {
            var parts = Uri.UnescapeDataString(uri.UserInfo).Split(':', 2);
            if (parts.Length == 2)
            {
                if (parts[0].Length > 0) options.User = parts[0];
                options.Password = parts[1];
            }
            else options.Password = parts[0];
        }
        if (uri.AbsolutePath.Trim('/') is { Length: > 0 } db) options.DefaultDatabase = int.Parse(db, System.Globalization.CultureInfo.InvariantCulture);
        return options;
    }
}
