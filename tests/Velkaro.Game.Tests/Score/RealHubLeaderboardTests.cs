using System.Net;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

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

    private Task<PhoneClient> Phone(string nickname) => Phone(hub, nickname);

    private static Task<PhoneClient> Phone(LocalHub on, string nickname) => PhoneClient.ConnectAsync(on.LocalAddress, on.RoomCode, PhoneToken.NewToken(), nickname);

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
        world.StepSeconds(0.6f);

        var totalBefore = logic.totalNumberOfWorldKilledZombies;
        world.EndRound(kills);
        world.StepSeconds(1f);
        world.WaitForHub(() => logic.totalNumberOfWorldKilledZombies != totalBefore, "the world total reply");
        // The summary opens five seconds after the round's end and counts the total up in two.
        world.StepSeconds(4f + 0.5f + 2.1f);

        await Answered(world, master.WaitForMessageAsync(PhoneViews.ContinueView, Patience));
        await master.SendMessageAsync(Message("pause", "continue"));
        world.WaitForHub(() => world.Level() is { wasContinuePreesed: true }, "the master's continue");
        // Back to the lobby once the map has faded out.
        world.StepSeconds(QF_SceneFader.fadeSpeed + 0.1f);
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
        world.WaitFor(() => logic.players.Count == 2, "ANA and BO in the lobby");

        await PlayRound(world, ana, [ana, bo], kills: 5, scorePerKill: 60);
        world.WaitFor(() => logic.localHighScore == 300, "the board after round one");

        Assert.Equal(0, logic.cellForCurrentScore);
        Assert.Equal("1|ANA and BO|300", world.RowText(0));
        Assert.True(world.RowHighlighted(0));
        Assert.Equal("5", logic.summaryWorldZombieUI!.Text);

        // Round two: CY has joined, so the three of them are a new team on the board.
        await using var cy = await Phone("CY");
        world.WaitFor(() => logic.players.Count == 3, "CY in the lobby");
        await PlayRound(world, ana, [ana, bo, cy], kills: 7, scorePerKill: 30);
        world.WaitFor(() => world.RowText(1) == "2|ANA, BO and CY|210", "the second board of round two");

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
        world.WaitFor(() => logic.totalNumberOfWorldKilledZombies == 12, "the stored world total");
    }

    /// <summary>
    /// A screen on a shared PostgreSQL store that goes away as a round ends: the frames go on, the summary opens
    /// on time without a world total, and once the server is back the round's kills and score are stored and the
    /// next round adds to them.
    /// </summary>
    [RestartablePostgresFact]
    public async Task A_round_that_ends_while_the_shared_store_is_down_shows_its_summary_and_is_stored_once_the_store_is_back()
    {
        using var held = TestPostgres.HoldRestartable();
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = dataDirectory, StoreConnection = TestPostgres.NewSchema(TestPostgres.Restartable!) };
        await using var shared = new LocalHub(settings, Log.Silent());
        await shared.StartAsync();
        var world = ScoreWorld.Create(shared);
        var logic = world.Logic;
        await using var ana = await Phone(shared, "ANA");
        world.WaitFor(() => logic.players.Count == 1 && logic.totalNumberOfWorldKilledZombies == 0, "ANA in the lobby and the total read");

        await ana.SendMessageAsync(Message("Select", "OK"));
        await Answered(world, ana.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, Patience));
        await ana.SendMessageAsync(Message("Ready", "true"));
        await Answered(world, ana.WaitForMessageAsync(PhoneViews.LoadingView, Patience));
        world.PlayOpening();
        for (var i = 0; i < 5; i++) logic.IncreaseScore(60);

        TestPostgres.Control("stop");
        try
        {
            world.EndRound(5);
            // The whole summary plays on the game's clock while the add and the post wait for the store.
            world.StepSeconds(1f + 4f + 0.5f + 2.1f);
            Assert.True(world.SummaryOverlay().ActiveSelf);
            Assert.Equal("", logic.summaryWorldZombieUI!.Text);
            Assert.Equal(0, logic.totalNumberOfWorldKilledZombies);
            Assert.Equal(8, logic.cellForCurrentScore);
            Assert.Equal("?|YOUR SCORE|300", world.RowText(8));
        }
        finally
        {
            TestPostgres.Control("resume");
        }

        world.WaitFor(() => logic.totalNumberOfWorldKilledZombies == 5 && logic.cellForCurrentScore == 0, "the round stored once the store is back");
        Assert.Equal("1|ANA|300", world.RowText(0));
        await Answered(world, ana.WaitForMessageAsync(PhoneViews.ContinueView, Patience));
        await ana.SendMessageAsync(Message("pause", "continue"));
        world.WaitForHub(() => world.Level() is { wasContinuePreesed: true }, "the master's continue");
        world.StepSeconds(QF_SceneFader.fadeSpeed + 0.1f);
        await Answered(world, ana.WaitForMessageAsync(PhoneViews.ModeSelectMaster, Patience));

        await PlayRound(world, ana, [ana], kills: 7, scorePerKill: 10);
        Assert.Equal(12, logic.totalNumberOfWorldKilledZombies);
        Assert.Equal("12", logic.summaryWorldZombieUI.Text);
    }
}
