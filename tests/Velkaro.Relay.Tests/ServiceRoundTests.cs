using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Json;
using Velkaro.TestSupport;

namespace Velkaro.Relay.Tests;

/// <summary>The game, linked to the hub service, plays a round with phones that joined only there.</summary>
public sealed class ServiceRoundTests
{
    private static bool Got(PhoneClient phone, string view) => phone.Messages.Any(m => m.ValueText == view);

    [Fact]
    public async Task A_round_is_played_from_lobby_to_lobby_and_its_score_kept_by_the_service()
    {
        await using var relay = await RelayFixture.StartAsync();
        await using var screen = new ServiceHub(relay.Address, new HubSettings { DataDirectory = Path.Combine(relay.Data, "screen") }, relay.Log);
        screen.Start();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!screen.IsLinked && DateTime.UtcNow < until) await Task.Delay(10);
        await using var world = new WorldHarness(screen, seed: 11);
        world.WaitFor(screen.IsHubReady, "the service's room");
        JsonValue? posted = null;
        screen.ScorePosted += entry => posted = entry;

        var code = screen.JoinInfo!.RoomCode;
        await using var a = await PhoneClient.ConnectAsync(relay.Address, code, PhoneToken.NewToken(), "ada");
        await using var b = await PhoneClient.ConnectAsync(relay.Address, code, PhoneToken.NewToken(), "bo");
        var logic = world.Logic;
        world.WaitFor(() => logic.players.Count == 2 && logic.players.Values.All(p => p is not null), "two characters");
        await a.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        world.WaitFor(() => Got(a, PhoneViews.MenuChangeCharacter) && Got(b, PhoneViews.MenuChangeCharacter), "the ready screens");
        await a.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await b.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        world.WaitFor(() => Got(a, PhoneViews.InGame) && Got(b, PhoneViews.InGame), "the round's controls");
        world.StepSeconds(3);

        foreach (var player in logic.players.Values) player!.Die();
        // The summary opens after the round's end; the master's continue ends it.
        var continueShown = a.WaitForMessageAsync(PhoneViews.ContinueView, WorldHarness.Timeout);
        world.WaitFor(() => continueShown.IsCompleted, "the master's continue button");
        await continueShown;
        await a.SendMessageAsync(JsonValue.Parse("""{"pause":"continue"}""")!);
        var lobbyShown = a.WaitForMessageAsync(PhoneViews.ModeSelectMaster, WorldHarness.Timeout);
        world.WaitFor(() => lobbyShown.IsCompleted && posted is not null, "the lobby again, and the round's score");
        Assert.Equal(QF_Logic.GameView.ModeSelect, logic.gameView);
        Assert.Contains("-- No players - level", world.Lines);
        Assert.Equal(["ada", "bo"], posted!["nicknames"]!.Items.Select(n => n.ValueText).Order());
        Assert.True(File.Exists(Path.Combine(relay.Data, "service", "hub.db")));
        Assert.False(File.Exists(Path.Combine(relay.Data, "screen", "hub.db")));
    }
}
