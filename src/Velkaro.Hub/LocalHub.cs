using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velkaro.Hub.Avatars;
using Velkaro.Hub.Seats;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// The controller hub the phones join: the controller page, the phones' WebSocket, avatars, adverts and
/// the stores. Network and store threads only queue events; the game sees them when it pumps.
/// </summary>
public sealed partial class LocalHub : ControllerHubBase, IAsyncDisposable
{
    private readonly HubSettings settings;
    private readonly Log log;
    private readonly TimeProvider time;
    private readonly TimeProvider networkTime;
    private readonly AvatarEndpoint avatars;
    private readonly RepeatedLines repeatedLines;
    private readonly ConnectionGate connectionGate;
    private readonly DropLog drops;
    private WebApplication? app;
    private StoreJobs? storeJobs;
    private JoinInfo? join;
    private DeviceProfile screen = new(0, "", "Screen");
    private string pictureBase = "";
    private int stopped;

    /// <param name="time">The clock of the message rate, adverts and the grace; tests hand in one they step.</param>
    /// <param name="networkTime">
    /// The clock of the hello timeout, the pings and the ping timeout; <paramref name="time"/> when not given. How long
    /// a phone takes to say hello or to answer is a matter of real time even when the game's clock runs many times faster.
    /// </param>
    public LocalHub(HubSettings settings, Log log, TimeProvider? time = null, TimeProvider? networkTime = null)
    {
        var problem = settings.Validate();
        if (problem is not null) throw new ArgumentException(problem, nameof(settings));
        this.settings = settings;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.networkTime = networkTime ?? this.time;
        repeatedLines = new RepeatedLines(time: this.time);
        connectionGate = new ConnectionGate(settings, Counters, repeatedLines, log);
        drops = new DropLog(Counters, repeatedLines, log);
        avatars = new AvatarEndpoint(KnowsUid);
        door = new PhoneDoor(settings, drops, repeatedLines, log, this.time);
        seats = new SeatRegistry(settings, this.time, this, log);
        RoomCode = (settings.RoomCode ?? Hub.RoomCode.Draw()).ToUpperInvariant();
    }

    /// <summary>The room's code; without one in the settings, the one kept in the data folder once started.</summary>
    public string RoomCode { get; private set; }

    /// <summary>Dropped bad input by reason.</summary>
    public HubCounters Counters { get; } = new();

    /// <summary>The port the hub listens on (the one drawn when the settings asked for 0).</summary>
    public int Port { get; private set; }

    /// <summary>The hub's own address from this machine, for the game's downloads and for tests.</summary>
    public Uri LocalAddress => new(pictureBase.Length > 0 ? pictureBase : $"http://127.0.0.1:{Port}/");

    public override JoinInfo? JoinInfo => join;

    protected override DeviceProfile Screen => screen;

    /// <summary>Opens the stores and starts listening; HubReady follows on the next pump.</summary>
    public async Task StartAsync()
    {
        if (app is not null) throw new InvalidOperationException("the hub is already started");
        var store = StoreFactory.Open(settings, log);
        if (settings.RoomCode is null) RoomCode = KeptRoomCode.LoadOrKeep(settings.DataDirectory, RoomCode, log);
        storeJobs = new StoreJobs(store, settings, log);
        screen = new DeviceProfile(0, store.ScreenUid, "Screen");
        app = BuildApp();
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            app = null;
            storeJobs.Dispose();
            storeJobs = null;
            throw;
        }
        Port = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost")).Port).First();

        var urls = JoinAddresses.For(settings.BindAddress, Port, RoomCode, settings.JoinHost);
        join = new JoinInfo(urls, RoomCode);
        // The phones are told the given host; the game itself still fetches its pictures where this machine listens,
        // as a name only the phones resolve (or a router's outside address) may not lead back here.
        var own = settings.JoinHost is null ? urls : JoinAddresses.For(settings.BindAddress, Port, RoomCode);
        foreach (var host in urls.Concat(own).Select(u => new Uri(u).Host).Concat(["localhost", "127.0.0.1", "[::1]"]))
            ownOrigins.Add($"{host}:{Port}");
        connectionGate.TrustOwn(urls.Concat(own).Select(u => IPAddress.TryParse(new Uri(u).Host.Trim('[', ']'), out var a) ? a : null).OfType<IPAddress>());
        pictureBase = new Uri(own[0]).GetLeftPart(UriPartial.Authority) + "/";
        log.Info($"hub: room {RoomCode}");
        foreach (var url in urls) log.Info("hub: join at " + url);
        QueueReady(RoomCode);
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    private WebApplication BuildApp()
    {
        var webRoot = settings.WebRoot ?? Path.Combine(AppContext.BaseDirectory, "wwwroot");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, HubHostLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel => HubKestrel.Configure(kestrel, settings, connectionGate, upgraded: settings.MaxConnections));
        var web = builder.Build();

        // The socket layer's own pings keep idle connections open through routers; whether a phone is
        // still there is the heartbeat's to say (Phones/Heartbeat), on the hub's clock.
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = settings.PingInterval });
        web.Map("/ws", AcceptPhoneAsync);
        web.MapGet("/avatar/{file}", (string file, HttpContext context) => avatars.Serve(file, context));

        IFileProvider files;
        if (Directory.Exists(webRoot)) files = new PhysicalFileProvider(Path.GetFullPath(webRoot));
        else
        {
            log.Warning("hub: no controller page at " + webRoot);
            files = new NullFileProvider();
        }
        web.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        web.UseStaticFiles(new StaticFileOptions { FileProvider = files });
        return web;
    }

    protected override string PictureUrlOf(string uid, int size, string? colorDigits) => AvatarEndpoint.UrlOf(pictureBase, uid, size, colorDigits);

    /// <summary>Closes every phone, stops listening, finishes pending store writes; SessionEnded follows.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        StopAdverts();
        CloseAllPhones();
        if (app is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }
        door.Dispose();
        var started = storeJobs is not null;
        storeJobs?.Dispose();
        QueueSessionEnded();
        // A hub whose start failed has said why; a "stopped" after it would only blur that one line.
        if (started) log.Info("hub: stopped");
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync();
}
