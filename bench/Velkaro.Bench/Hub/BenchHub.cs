using System.Net;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Relay;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Hub;

/// <summary>A hub the phones of a measurement join: the program's own on loopback, or a service node with a screen linked to it.</summary>
internal sealed class BenchHub : IAsyncDisposable
{
    private readonly string data;
    private readonly Func<Task> stop;

    private BenchHub(ControllerHubBase game, Uri address, string room, HubCounters counters, string data, Func<Task> stop)
    {
        Game = game;
        Address = address;
        Room = room;
        Counters = counters;
        this.data = data;
        this.stop = stop;
    }

    /// <summary>The game's side: what it pumps and hears.</summary>
    public ControllerHubBase Game { get; }

    public Uri Address { get; }

    public string Room { get; }

    public HubCounters Counters { get; }

    public static async Task<BenchHub> LocalAsync(Action<HubSettings>? adjust = null)
    {
        var data = Directory.CreateTempSubdirectory("velkaro-bench-hub-").FullName;
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = data };
        adjust?.Invoke(settings);
        var hub = new LocalHub(settings, Log.Silent());
        await hub.StartAsync();
        return new BenchHub(hub, hub.LocalAddress, hub.RoomCode, hub.Counters, data, hub.StopAsync);
    }

    /// <summary>A service node on loopback with <paramref name="screens"/> screens linked, each in a room of its own; <see cref="Game"/> is the first.</summary>
    public static async Task<BenchHub> ServiceAsync(Action<HubSettings>? adjust = null, int screens = 1)
    {
        var data = Directory.CreateTempSubdirectory("velkaro-bench-service-").FullName;
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = Path.Combine(data, "service") };
        adjust?.Invoke(settings);
        var node = new RelayServer(settings, Log.Silent());
        await node.StartAsync();
        var address = new Uri($"http://127.0.0.1:{node.Port}/");
        var linked = new List<ServiceHub>();
        for (var i = 0; i < screens; i++)
        {
            var screen = new ServiceHub(address, new HubSettings { DataDirectory = Path.Combine(data, "screen" + i) }, Log.Silent());
            screen.Start();
            while (!screen.IsLinked) await Task.Delay(5);
            linked.Add(screen);
        }
        return new BenchHub(linked[0], address, linked[0].JoinInfo!.RoomCode, node.Counters, data, async () =>
        {
            foreach (var screen in linked) await screen.DisposeAsync();
            await node.DisposeAsync();
        })
        {
            Screens = linked,
        };
    }

    /// <summary>The linked screens of a service, the first being <see cref="Game"/>; empty for the program's hub.</summary>
    public IReadOnlyList<ServiceHub> Screens { get; private init; } = [];

    public async ValueTask DisposeAsync()
    {
        await stop();
        Directory.Delete(data, recursive: true);
    }
}
