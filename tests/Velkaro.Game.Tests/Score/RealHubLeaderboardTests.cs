using System.Net;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Score;

/// <summary>The score's road through the real hub: phones on loopback WebSockets, boards in a fresh SQLite store.</summary>
public sealed class RealHubLeaderboardTests : IAsyncLifetime, IAsyncDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "velkaro-score-test-" + Guid.NewGuid().ToString("N"));
    private LocalHub hub = null!;

    public async Task InitializeAsync()
    {
        hub = new LocalHub(new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = dataDirectory }, Log.Silent());
        await hub.StartAsync();
    }

    public Task DisposeAsync() => ((IAsyncDisposable)this).DisposeAsync().AsTask();

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        await hub.DisposeAsync();
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    private Task<PhoneClient> Phone(string nickname) => PhoneClient.ConnectAsync(hub.LocalAddress, hub.RoomCode, PhoneToken.NewToken(), nickname);

    /// <summary>
    /// A round as the phones and the level script play it: the master's "OK", everybody "Ready", the map's
    /// opening, score from kills, every player down. The level script ends the round, asks for the world
    /// total a second later and counts it up on the summary; the master's "continue" ends the round.
    /// </summary>
    private static async Task PlayRound(WorldHarness world, PhoneClient master, PhoneClient[] phones, int kills, int scorePerKill)
    {
        var logic = world.Logic;
        await master.SendMessageAsync(Message("Select", "OK"));
        foreach (var p in phones) await Answered(world, p.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, Patience));
        foreach (var p in phones) await p.SendMessageAsync(Message("Ready", "true"));
        foreach (var p in phones) await Answered(world, p.WaitForMessageAsync(PhoneViews.LoadingView, Patience));
        world.PlayOpening();

        for (var i = 0; i < kills; i++) logic.IncreaseScore(scorePerKill);
        world.Seconds(0.6f);

        var totalBefore = logic.totalNumberOfWorldKilledZombies;
        world.EndRound(kills);
        world.Seconds(1f);
        world.WaitForHub(() => logic.totalNumberOfWorldKilledZombies != totalBefore, "the world total reply");
        // The summary opens five seconds after the round's end and counts the total up in two.
        world.Seconds(4f + 0.5f + 2.1f);

        await Answered(world, master.WaitForMessageAsync(PhoneViews.ContinueView, Patience));
        await master.SendMessageAsync(Message("pause", "continue"));
        world.WaitForHub(() => world.Level() is { wasContinuePreesed: true }, "the master's continue");
        // Back to the lobby once the map has faded out.
        world.Seconds(QF_SceneFader.fadeSpeed + 0.1f);
        await Answered(world, master.WaitForMessageAsync(PhoneViews.ModeSelectMaster, Patience));
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Pumps the hub until the phone has what it waits for.</summary>
    private static async Task Answered(WorldHarness world, Task<JsonValue> phoneWaits)
    {
        world.WaitForHub(() => phoneWaits.IsCompleted, "the phone");
        await phoneWaits;
    }

    private static JsonValue Message(string key, string value)
    {
        var m = JsonValue.NewObject();
        m[key] = value;
        return m;
    }

    [Fact]
    public async Task Two_rounds_in_a_row_on_an_empty_store_show_the_first_round_and_the_team_at_its_rank()
    {
        var world = ScoreWorld.Create(hub);
        var logic = world.Logic;
        await using var ana = await Phone("ANA");
        await using var bo = await Phone("BO");
        world.RunUntil(() => logic.players.Count == 2, "ANA and BO in the lobby");

        await PlayRound(world, ana, [ana, bo], kills: 5, scorePerKill: 60);
        world.RunUntil(() => logic.localHighScore == 300, "the board after round one");

        Assert.Equal(0, logic.cellForCurrentScore);
        Assert.Equal("1|ANA and BO|300", world.RowText(0));
        Assert.True(world.RowHighlighted(0));
        Assert.Equal("5", logic.summaryWorldZombieUI!.Text);

        // Round two: CY has joined, so the three of them are a new team on the board.
        await using var cy = await Phone("CY");
        world.RunUntil(() => logic.players.Count == 3, "CY in the lobby");
        await PlayRound(world, ana, [ana, bo, cy], kills: 7, scorePerKill: 30);
        world.RunUntil(() => world.RowText(1) == "2|ANA, BO and CY|210", "the second board of round two");

        Assert.Equal(1, logic.cellForCurrentScore);
        Assert.True(world.RowHighlighted(1));
        Assert.Equal("1|ANA and BO|300", world.RowText(0));
        Assert.False(world.RowHighlighted(0));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i <= 1), Enumerable.Range(0, 9).Select(world.RowShown));
        Assert.Equal("300", logic.summaryHighscoreUI!.Text);
        Assert.Equal((5, 12), (logic.lastKills, logic.animateKillsToValue));
        Assert.Equal("12", logic.summaryWorldZombieUI.Text);

        // The store holds the sum: a fresh read answers 12 and, with nothing pending, adds nothing more.
        logic.RequestWorldTotalZombieKilled();
        world.RunUntil(() => logic.totalNumberOfWorldKilledZombies == 12, "the stored world total");
    }
}
