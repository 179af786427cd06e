using System.Globalization;
using Velkaro.Hub;
using Xunit.Abstractions;

namespace Velkaro.Relay.Tests.Processes;

/// <summary>Where the phones of a game join: the hub inside the game's program, or the hub service the game links to.</summary>
public enum HubKind { InTheGame, Service }

/// <summary>
/// The real game, headless in a process of its own, and the hub its phones join: its own, or a node of the
/// hub service (a process too) that it links out to with <c>--hub-service</c>. The phones see only <see cref="Address"/>
/// and <see cref="Room"/>, so a test written against one runs unchanged against the other.
/// </summary>
internal sealed class GameOverHub : IAsyncDisposable
{
    private readonly string data;
    private readonly ITestOutputHelper output;

    private GameOverHub(ProgramProcess game, ProgramProcess? service, string data, Uri address, string room, ITestOutputHelper output)
    {
        this.output = output;
        Game = game;
        Service = service;
        this.data = data;
        Address = address;
        Room = room;
    }

    /// <summary>How long a phone waits for what the game sends it.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    public static TheoryData<HubKind> BothHubs => new(HubKind.InTheGame, HubKind.Service);

    public ProgramProcess Game { get; }

    /// <summary>A folder of the test's own, removed with it.</summary>
    public string Data => data;

    /// <summary>The service's node, null with the game's own hub.</summary>
    public ProgramProcess? Service { get; }

    /// <summary>Where the phones open the controller page and their socket.</summary>
    public Uri Address { get; }

    /// <summary>The room code the game shows.</summary>
    public string Room { get; }

    /// <param name="gameArguments">More of the game's options (--fast, --seed …).</param>
    /// <param name="window">The game in its window (on the display the tests run on), not headless.</param>
    /// <param name="output">Where both programs' lines go when the test ends, shown if it failed.</param>
    public static async Task<GameOverHub> StartAsync(HubKind kind, ITestOutputHelper output, IEnumerable<string>? gameArguments = null, bool window = false)
    {
        var data = Directory.CreateTempSubdirectory("velkaro-game-over-hub-").FullName;
        ProgramProcess? service = null;
        ProgramProcess? game = null;
        try
        {
            List<string> linkage = ["--port", "0", "--address", "127.0.0.1"];
            if (kind == HubKind.Service)
            {
                service = ProgramProcess.Start("Velkaro.Relay.dll", ["--port", "0", "--bind", "127.0.0.1", "--data", Path.Combine(data, "service")]);
                var port = (await service.WaitForLineAsync(@"^relay: listening on port (\d+)")).Groups[1].Value;
                linkage = ["--hub-service", $"ws://127.0.0.1:{port}/"];
            }
            game = ProgramProcess.Start("velkaro.dll",
                [window ? "--window" : "--headless", "--seconds", "100000", "--data", Path.Combine(data, "game"), .. linkage, .. gameArguments ?? []]);
            var join = await game.WaitForLineAsync(@"^hub: join at http://127\.0\.0\.1:(\d+)/\?room=([A-Z]{4})$");
            var address = new Uri($"http://127.0.0.1:{int.Parse(join.Groups[1].Value, CultureInfo.InvariantCulture)}/");
            return new GameOverHub(game, service, data, address, join.Groups[2].Value, output);
        }
        catch
        {
            if (game is not null) await game.DisposeAsync();
            if (service is not null) await service.DisposeAsync();
            Directory.Delete(data, recursive: true);
            throw;
        }
    }

    public Task<PhoneClient> JoinAsync(string token, string nickname) => PhoneClient.ConnectAsync(Address, Room, token, nickname, Wait);

    /// <summary>Waits until the condition holds (what the phones have read), failing after <see cref="Wait"/>.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        if (Service is not null) await Service.DisposeAsync();
        output.WriteLine("the game's lines:\n" + string.Join("\n", Game.Lines));
        if (Service is not null) output.WriteLine("the service's lines:\n" + string.Join("\n", Service.Lines));
        Directory.Delete(data, recursive: true);
    }
}
