using System.Net;
using Velkaro.Game;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests;

/// <summary>
/// The lobby the game builds, on the real hub on loopback with a real data folder: phones join over
/// WebSockets while the test runs the frames.
/// </summary>
internal sealed class RealHubLobby : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly string data;
    private readonly bool ownsData;

    private RealHubLobby(string? dataDirectory)
    {
        ownsData = dataDirectory is null;
        data = dataDirectory ?? Path.Combine(Path.GetTempPath(), "velkaro-lobby-test-" + Guid.NewGuid().ToString("N"));
    }

    public LocalHub Hub { get; private set; } = null!;
    public Engine Engine { get; private set; } = null!;
    public QF_Logic Logic { get; private set; } = null!;
    public List<PhoneClient> Phones { get; } = new();

    private List<string> lines = null!;

    /// <summary>The log so far; hub threads write to it too.</summary>
    public string[] Lines()
    {
        lock (lines) return lines.ToArray();
    }

    /// <summary>
    /// Starts the hub and the lobby; <paramref name="beforeReady"/> may set editor values before the hub reports ready.
    /// A given <paramref name="dataDirectory"/> is the caller's and outlives the lobby, as across a restart.
    /// </summary>
    public static async Task<RealHubLobby> StartAsync(int seed, Action<QF_Logic>? beforeReady = null, string? dataDirectory = null,
        Action<HubSettings>? configure = null)
    {
        var lobby = new RealHubLobby(dataDirectory);
        var log = Log.Silent();
        lobby.lines = log.Capture();
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = lobby.data };
        configure?.Invoke(settings);
        lobby.Hub = new LocalHub(settings, log);
        await lobby.Hub.StartAsync();
        lobby.Engine = new Engine(new EngineOptions { Seed = seed, Log = log });
        GameSetup.Start(lobby.Engine, lobby.Hub, lobby.Hub.JoinInfo);
        lobby.Logic = lobby.Engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        beforeReady?.Invoke(lobby.Logic);
        lobby.RunUntil(() => lobby.Hub.IsHubReady(), "the hub to be ready");
        return lobby;
    }

    public async Task<PhoneClient> JoinAsync(string nickname, string? token = null)
    {
        var phone = await PhoneClient.ConnectAsync(Hub.LocalAddress, Hub.RoomCode, token ?? PhoneToken.NewToken(), nickname);
        Phones.Add(phone);
        return phone;
    }

    /// <summary>Runs frames until the condition holds; fails after <see cref="Timeout"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Engine.Frame(0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until a phone's task completes, then awaits it.</summary>
    public async Task RunUntilAsync(Task task)
    {
        RunUntil(() => task.IsCompleted, "the phone");
        await task;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in Phones) await phone.DisposeAsync();
        await Hub.DisposeAsync();
        if (!ownsData) return;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
