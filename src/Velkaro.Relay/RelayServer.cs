/*
 * Hosts the web endpoints and the Orleans silo of a node in one process. StartAsync opens the
 * stores and the room claims first, then builds and starts the host whose handlers use them. A
 * phone passes the door, takes a place in the shared socket set and then runs a PhoneSession, with
 * a RelayPhone joining it to its room's grain; a screen runs a ScreenLink. The socket set is
 * guarded by a lock on itself. DisposeAsync stops the host before it releases what the handlers
 * use.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.FileProviders;
using Orleans.Configuration;
using Velkaro.Hub;
using Velkaro.Hub.Avatars;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Stores;
using Velkaro.Relay.Cluster;
using Velkaro.Relay.Edge;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay;

/// <summary>
/// One node of the hub service: the controller page and the phones' socket as the local hub serves them,
/// the screens' link, and an Orleans silo whose grains are the rooms.
/// </summary>
public sealed class RelayServer : IAsyncDisposable
{
    private readonly HubSettings settings;
    private readonly ClusterSettings cluster;
    private readonly Log log;
    /// <summary>
    /// Null until StartAsync has run; the handlers use it with "!" because no request arrives
    /// before then.
    /// </summary>
    private RoomClaims? claims;
    private StackExchange.Redis.ConnectionMultiplexer? redis;
    private readonly RepeatedLines repeatedLines = new();
    private readonly ConnectionGate connectionGate;
    private readonly DropLog drops;
    private readonly PhoneDoor door;
    /// <summary>
    /// Phones being served on this node, counted from before their handshake. Requests run in
    /// parallel, so hold the lock on this set for each read or change.
    /// </summary>
    private readonly HashSet<PhoneConnection> sockets = new();
    private WebApplication? app;
    private StoreJobs? stores;
    private readonly RecentUsers users = new();
    private readonly AvatarEndpoint avatars;
    private readonly NodeLoad load = new();

    public RelayServer(HubSettings settings, Log log) : this(settings, new ClusterSettings(), log) { }

    public RelayServer(HubSettings settings, ClusterSettings cluster, Log log)
    {
        this.settings = settings;
        this.cluster = cluster;
        this.log = log;
        connectionGate = new ConnectionGate(settings, Counters, repeatedLines, log);
        connectionGate.TrustOwn(cluster.Proxies);
        drops = new DropLog(Counters, repeatedLines, log);
        // The lambda reads stores when it is called, not here, so the endpoint can be built before
        // StartAsync opens them.
        avatars = new AvatarEndpoint(uid => users.Knows(uid) || uid == stores?.ScreenUid);
        door = new PhoneDoor(settings, drops, repeatedLines, log, TimeProvider.System);
    }

    public HubCounters Counters { get; } = new();

    /// <summary>
    /// Zero until StartAsync has finished, then the port really bound, which matters when the
    /// settings ask for port 0.
    /// </summary>
    public int Port { get; private set; }

    public async Task StartAsync()
    {
        // Stores and claims open before the host is built, so a failure here leaves no port
        // listening.
        stores = new StoreJobs(StoreFactory.Open(settings, log), settings, log);
        if (cluster.Redis is { } options)
        {
            // Kept in a field because this class owns the connection and closes it after the
            // claims that use it.
            redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(options);
            claims = new RedisRoomClaims(redis, ServiceId + ":");
        }
        else claims = new SqliteRoomClaims(settings.DataDirectory);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The program says when to stop (its signals), not the web host's own console handling.
        builder.Services.AddSingleton<IHostLifetime, HubHostLifetime>();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(log);
        // The same object Health reads, so what the container's services count on it shows up
        // there.
        builder.Services.AddSingleton(load);
        // Phones and screens: a screen's link is one socket more for each room.
        builder.WebHost.ConfigureKestrel(kestrel => HubKestrel.Configure(kestrel, settings, connectionGate, upgraded: 2 * settings.MaxConnections));
        builder.UseOrleans(silo =>
        {
            // Alone, the silo takes whatever ports are free, so several nodes can run on one
            // machine without clashing on Orleans's fixed defaults.
            if (cluster.Redis is { } options) Join(silo, options);
            else silo.UseLocalhostClustering(FreePort(), FreePort());
            // Grain state kept with this provider lives in the silo's memory and goes when the
            // silo does.
            silo.AddMemoryGrainStorageAsDefault();
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = "velkaro";
                o.ServiceId = ServiceId;
            });
        });
        var web = builder.Build();
        if (cluster.Proxies.Count > 0)
        {
            // Behind a front door, the phone's address is the one it names; nobody else may name one.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            // The defaults include loopback, so without clearing both lists a local process that
            // is not a listed proxy could also name the phone's address.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in cluster.Proxies) forwarded.KnownProxies.Add(proxy);
            // Runs ahead of the endpoints, so RemoteIpAddress is already the phone's when
            // AcceptPhoneAsync reads it.
            web.UseForwardedHeaders(forwarded);
        }
        web.MapGet("/health", Health);
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = settings.PingInterval });
        web.Map("/ws", AcceptPhoneAsync);
        web.Map("/screen", AcceptScreenAsync);
        web.MapGet("/avatar/{file}", (string file, HttpContext context) => avatars.Serve(file, context));
        var webRoot = settings.WebRoot ?? Path.Combine(AppContext.BaseDirectory, "wwwroot");
        // PhysicalFileProvider throws on a missing directory; the empty provider lets the node
        // start and serve its sockets without a page.
        IFileProvider files = Directory.Exists(webRoot) ? new PhysicalFileProvider(Path.GetFullPath(webRoot)) : new NullFileProvider();
        if (files is NullFileProvider) log.Warning("relay: no controller page at " + webRoot);
        // This only rewrites a directory's path to its default page, so it must come before the
        // static files that send it.
        web.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        web.UseStaticFiles(new StaticFileOptions { FileProvider = files });
        // Set before the start, so DisposeAsync also reaches a host whose start failed.
        app = web;
        await web.StartAsync();
        // Read after the start, since port 0 gets its number on binding. Wildcard hosts are
        // replaced because Uri cannot parse all of them: "+:7780" becomes "localhost:7780", which
        // gives 7780.
        Port = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost").Replace("+", "localhost")).Port).First();
        log.Info($"relay: listening on port {Port}; {claims.Count} rooms claimed; data in {settings.DataDirectory}"
            + (cluster.Redis is null ? "" : $"; in the cluster as {Node.Endpoint}"));
    }

    /// <summary>
    /// Also the prefix of the room claims in Redis, so changing it loses sight of the claims
    /// already there.
    /// </summary>
    private const string ServiceId = "velkaro-relay";

    /// <summary>Membership and the rooms' directory in Redis, and a dead node found within a few seconds instead of Orleans's half minute.</summary>
    private void Join(ISiloBuilder silo, StackExchange.Redis.ConfigurationOptions redisOptions)
    {
        silo.UseRedisClustering(o => o.ConfigurationOptions = redisOptions.Clone());
        // One activation of a room in the whole cluster, also while a dead node's rooms come back elsewhere.
        silo.UseRedisGrainDirectoryAsDefault(o => o.ConfigurationOptions = redisOptions.Clone());
        var siloPort = cluster.SiloPort == 0 ? FreePort() : cluster.SiloPort;
        // Gateway port 0 means no gateway: Orleans clients outside the cluster cannot connect. The
        // silo listens on this address alone, so the other nodes must be able to reach it.
        silo.ConfigureEndpoints(cluster.SiloAddress, siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // With two missed probes allowed, a silent node comes under suspicion after about two
            // seconds.
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        });
        // A call to a room on a node that just died fails after five seconds, so its caller is not
        // held for longer.
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }

    // For the front door's health check: up while the node's silo is; and what it holds.
    private IResult Health(HttpContext context)
    {
        int phones;
        lock (sockets) phones = sockets.Count;
        // Doubled braces are literal ones in an interpolated string; three phones, one screen and
        // one room give {"phones":3,"screens":1,"rooms":1}.
        return Results.Text($"{{\"phones\":{phones},\"screens\":{load.Screens},\"rooms\":{load.Rooms}}}", "application/json");
    }

    /// <summary>
    /// Usable once StartAsync has set app; before that it throws.
    /// </summary>
    private IGrainFactory Grains => app!.Services.GetRequiredService<IGrainFactory>();

    private SiloAddress Node => app!.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

    private static int FreePort()
    {
        // Port 0 lets the system choose, and the listener closes on return so that the silo can
        // bind the number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task AcceptPhoneAsync(HttpContext context)
    {
        var code = "";
        // The lambda fills code while the door checks the room, so code means something only after
        // a true answer. IsOwnOrigin compares host and port, not the scheme.
        if (!await door.AdmitsAsync(context, origin => IsOwnOrigin(origin, context.Request.Host), room => claims!.Opens(room ?? "", out code))) return;
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var link = new WebSocketLink();
        var peer = address.ToString();
        var phone = new PhoneConnection(peer, link);
        // The check and the add share one lock; apart, two phones arriving together could both
        // take the last place.
        lock (sockets)
        {
            if (door.Refusal(sockets, peer) is not null)
            {
                // The handshake has not happened yet, so the refusal can still be a plain HTTP
                // status.
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            sockets.Add(phone);
        }
        ConnectionGate.Holds(context, phone);
        using var relay = new RelayPhone(phone, Grains.GetGrain<IRoomGrain>(code), Node, Grains, Counters, log, users.Add);
        // Stands if the handshake or the session throws, so the room is told of a goodbye in that
        // case.
        var end = PhoneEnd.Goodbye;
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The link was made without a socket so the phone could be counted first; it gets its
            // socket here, before the session uses it.
            link.Attach(socket, context.RequestAborted);
            end = await new PhoneSession(phone, settings, relay, drops, log, TimeProvider.System, TimeProvider.System).RunAsync();
        }
        finally
        {
            // The room is told of the leave before the observer it sends to is deleted, and the
            // phone's place is freed last.
            await relay.LeftAsync(end);
            Grains.DeleteObjectReference<IPhoneObserver>(relay.Observer);
            lock (sockets) sockets.Remove(phone);
        }
    }

    private async Task AcceptScreenAsync(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // A screen is a program, never a page: a browser always names the page a socket comes from.
        if (context.Request.Headers.Origin.Count > 0 || !context.WebSockets.IsWebSocketRequest)
        {
            drops.Drop(DropReason.Origin, "a screen's link from " + address, "it came from a web page or was no socket");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // Runs for as long as the screen stays connected; returning earlier would dispose the
        // socket under it.
        await new ScreenLink(claims!, stores!, Grains, Node, load, log, address.ToString()).RunAsync(socket, context.RequestAborted);
    }

    // The controller page comes from this service, so a phone's socket names the address it was opened at.
    private static bool IsOwnOrigin(string origin, HostString host) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && string.Equals(uri.Authority, host.Value, StringComparison.OrdinalIgnoreCase);

    public async ValueTask DisposeAsync()
    {
        // Null when the start failed before the host was built; the null checks below cover the
        // same case.
        if (app is not null)
        {
            // Bounds the wait for open sockets, which could otherwise hold up the stop.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }
        door.Dispose();
        stores?.Dispose();
        claims?.Dispose();
        redis?.Dispose();
        log.Info("relay: stopped");
    }
}
