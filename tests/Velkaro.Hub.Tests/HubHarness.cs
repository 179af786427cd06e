using System.Net;
using Velkaro.Hub.Service;
using Velkaro.Relay;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Tests;

/// <summary>Where the phones of a harness join: the hub in the program, or the hub service with the game's screen linked to it.</summary>
public enum HubKind { Local, Service }

/// <summary>
/// A real hub on loopback with its own data folder; the test thread plays the game's main thread and
/// pumps. Records every event the game would see.
/// </summary>
internal sealed class HubHarness : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>Both hubs, for a test the phones must not be able to tell apart.</summary>
    public static TheoryData<HubKind> BothHubs => new(HubKind.Local, HubKind.Service);

    private readonly bool ownsData;
    private readonly RelayServer? service;

    private HubHarness(ControllerHubBase hub, RelayServer? service, string dataDirectory, bool ownsData, CapturedLines logLines)
    {
        Hub = hub;
        this.service = service;
        DataDirectory = dataDirectory;
        this.ownsData = ownsData;
        LogLines = logLines;
        hub.HubReady += code => Events.Add("ready " + code);
        hub.DeviceConnected += d => Events.Add("connected " + d);
        hub.DeviceDisconnected += d => Events.Add("disconnected " + d);
        hub.DeviceAway += d => Events.Add("away " + d);
        hub.DeviceBack += d => Events.Add("back " + d);
        hub.ProfileChanged += d => Events.Add("profile " + d);
        hub.HubMessage += (d, m) => Messages.Add((d, m));
        hub.AdvertShown += () => Events.Add("advert shown");
        hub.AdvertCompleted += shown => Events.Add("advert completed " + shown);
        hub.SessionEnded += () => Events.Add("session ended");
        hub.LeaderboardReceived += board => Boards.Add(board);
        hub.ScorePosted += entry => Posted.Add(entry);
        hub.UserDataLoaded += data => Loaded.Add(data);
        hub.UserDataStored += uid => Events.Add("stored " + uid);
    }

    public ControllerHubBase Hub { get; }

    /// <summary>The hub in the program, for what only it has (its counters, its port).</summary>
    public LocalHub Local => Hub as LocalHub ?? throw new InvalidOperationException("this harness runs on the hub service");
    public string DataDirectory { get; }
    public CapturedLines LogLines { get; }
    public List<string> Events { get; } = new();
    public List<(int Device, JsonValue Message)> Messages { get; } = new();
    public List<JsonValue> Boards { get; } = new();
    public List<JsonValue> Posted { get; } = new();
    public List<JsonValue> Loaded { get; } = new();

    /// <param name="time">The hub's clock; a <c>ManualClock</c> lets a test step the hello, rate and advert timings.</param>
    /// <param name="store">A PostgreSQL connection string; null keeps the SQLite store in the data folder.</param>
    /// <param name="kind">With the service, <paramref name="configure"/> sets the service's settings.</param>
    public static async Task<HubHarness> StartAsync(Action<HubSettings>? configure = null, string? dataDirectory = null, TimeProvider? time = null, string? store = null,
        HubKind kind = HubKind.Local)
    {
        var ownsData = dataDirectory is null;
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "velkaro-hub-test-" + Guid.NewGuid().ToString("N"));
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = dataDirectory, StoreConnection = store };
        configure?.Invoke(settings);
        var log = Log.Silent();
        var lines = log.Capture();
        if (kind == HubKind.Service) return await StartServiceAsync(settings, log, lines, ownsData);
        var hub = new LocalHub(settings, log, time);
        // As the game does: the hub knows none of its words.
        hub.SetTurnAwayView(TurnAwayView);
        var harness = new HubHarness(hub, null, dataDirectory, ownsData, lines);
        await hub.StartAsync();
        harness.PumpUntil(() => hub.IsHubReady());
        return harness;
    }

    private static async Task<HubHarness> StartServiceAsync(HubSettings settings, Log log, CapturedLines lines, bool ownsData)
    {
        var screenData = settings.DataDirectory;
        settings.DataDirectory = Path.Combine(screenData, "service");
        var service = new RelayServer(settings, log);
        await service.StartAsync();
        var screen = new ServiceHub(new Uri($"http://127.0.0.1:{service.Port}/"), new HubSettings { DataDirectory = screenData }, log);
        screen.SetTurnAwayView(TurnAwayView);
        var harness = new HubHarness(screen, service, screenData, ownsData, lines);
        screen.Start();
        harness.PumpUntil(() => screen.IsHubReady());
        return harness;
    }

    /// <summary>The view with which the harness's game turns phones away.</summary>
    public const string TurnAwayView = "MaxPlayers";

    /// <summary>Bad input dropped at the hub's edge, by reason.</summary>
    public HubCounters Counters => service?.Counters ?? Local.Counters;

    public string RoomCode => Hub.JoinInfo!.RoomCode;

    public Uri Address => service is null ? Local.LocalAddress : new Uri($"http://127.0.0.1:{service.Port}/");

    public Task<PhoneClient> ConnectAsync(string? token = null, string nickname = "") =>
        PhoneClient.ConnectAsync(Address, Hub.JoinInfo!.RoomCode, token ?? PhoneToken.NewToken(), nickname);

    /// <summary>Pumps as the frame loop would until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, string? what = null)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            Hub.Pump();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + (what ?? "the condition") + "; events: " + string.Join(", ", Events));
            Thread.Sleep(2);
        }
    }

    /// <summary>Stops the hub, keeping the data folder (for restart tests).</summary>
    public async Task StopAsync() => await Local.StopAsync();

    public async ValueTask DisposeAsync()
    {
        if (Hub is ServiceHub screen) await screen.DisposeAsync();
        else await Local.StopAsync();
        if (service is not null) await service.DisposeAsync();
        if (ownsData && Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
    }
}

internal static class Waiting
{
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + HubHarness.Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(5);
        }
    }
}
