using System.Net;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests;

/// <summary>A service node on loopback with its own data folder, and screens linked to it as the game links.</summary>
internal sealed class RelayFixture : IAsyncDisposable
{
    private readonly List<ServiceHub> screens = new();

    private readonly HubSettings settings;

    private RelayFixture(RelayServer server, HubSettings settings, string data, Log log)
    {
        Server = server;
        this.settings = settings;
        Data = data;
        Log = log;
    }

    public RelayServer Server { get; private set; }

    public string Data { get; }

    public Log Log { get; }

    public Uri Address => new($"http://127.0.0.1:{Server.Port}/");

    public static async Task<RelayFixture> StartAsync(Action<HubSettings>? adjust = null)
    {
        var data = Directory.CreateTempSubdirectory("velkaro-relay-").FullName;
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = Path.Combine(data, "service") };
        adjust?.Invoke(settings);
        var log = Log.Silent();
        var server = new RelayServer(settings, log);
        await server.StartAsync();
        return new RelayFixture(server, settings, data, log);
    }

    /// <summary>Stops the node (its rooms go with it, as they are kept in memory) and starts a new one on the same port and data.</summary>
    public async Task RestartAsync()
    {
        var port = Server.Port;
        await Server.DisposeAsync();
        settings.Port = port;
        Server = new RelayServer(settings, Log);
        await Server.StartAsync();
    }

    /// <summary>A screen with its own data folder (named, so a second screen can share or not share it), linked and ready.</summary>
    public async Task<ServiceHub> LinkScreenAsync(string folder = "screen", Log? log = null)
    {
        var screen = new ServiceHub(Address, new HubSettings { DataDirectory = Path.Combine(Data, folder) }, log ?? Log);
        screens.Add(screen);
        screen.Start();
        await PumpUntilAsync(screen, () => screen.IsHubReady(), "the screen's room is ready");
        return screen;
    }

    /// <summary>Pumps the screen as the game's frames would until the condition holds.</summary>
    public static async Task PumpUntilAsync(ServiceHub screen, Func<bool> done, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            screen.Pump();
            if (done()) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for: " + what);
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var screen in screens) await screen.DisposeAsync();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
            // A file the node still closes: the temp folder is cleaned by the system.
        }
    }
}
