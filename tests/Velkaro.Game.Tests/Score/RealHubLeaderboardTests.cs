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

    /// <summary>A round as the level script plays it: score from kills, the round's end, the world total a second later, the summary's count.</summary>
    private static void PlayRound(ScoreWorld world, int kills, int scorePerKill)
    {
        var logic = world.Logic;
        logic.ResetScore();
        logic.SetScoreActive(true);
        for (var i = 0; i < kills; i++) logic.IncreaseScore(scorePerKill);
        world.Seconds(0.6f);

        var totalBefore = logic.totalNumberOfWorldKilledZombies;
        world.EndRound(kills);
        world.Seconds(1f);
        logic.RequestWorldTotalZombieKilled();
        world.FramesUntil(() => logic.totalNumberOfWorldKilledZombies != totalBefore, "the world total reply");
        logic.AnimateGlobalKills();
        world.Seconds(2.1f);
    }

    [Fact]
    public async Task Two_rounds_in_a_row_on_an_empty_store_show_the_first_round_and_the_team_at_its_rank()
    {
        var world = ScoreWorld.Create(hub);
        var logic = world.Logic;
        await using var ana = await Phone("ANA");
        await using var bo = await Phone("BO");
        world.FramesUntil(() => logic.players.Count == 2, "ANA and BO in the lobby");

        PlayRound(world, kills: 5, scorePerKill: 60);
        world.FramesUntil(() => logic.localHighScore == 300, "the board after round one");

        Assert.Equal(0, logic.cellForCurrentScore);
        Assert.Equal("1|ANA and BO|300", world.RowText(0));
        Assert.True(world.RowHighlighted(0));
        Assert.Equal("5", logic.summaryWorldZombieUI!.Text);

        // Round two: CY has joined, so the three of them are a new team on the board.
        await using var cy = await Phone("CY");
        world.FramesUntil(() => logic.players.Count == 3, "CY in the lobby");
        PlayRound(world, kills: 7, scorePerKill: 30);
        world.FramesUntil(() => world.RowText(1) == "2|ANA, BO and CY|210", "the second board of round two");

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
        world.FramesUntil(() => logic.totalNumberOfWorldKilledZombies == 12, "the stored world total");
    }
}
