using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>A phone on the real hub loses its connection in a round and comes back with its token within the grace.</summary>
public sealed class RealHubAwayTests
{
    private static bool Got(PhoneClient phone, string view) => phone.Messages.Any(m => m.ValueText == view);

    [Fact]
    public async Task A_phone_that_drops_and_returns_with_its_token_is_back_on_its_seat_with_its_colour_and_character()
    {
        // The hub's clock stands still, so the grace cannot run out while the test runs.
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 5, hubTime: new ManualClock());
        var a = await lobby.JoinAsync("ada");
        var token = PhoneToken.NewToken();
        var b = await lobby.JoinAsync("bo", token);
        lobby.RunUntil(() => lobby.Logic.players.Count == 2 && lobby.Logic.players.Values.All(p => p is not null), "two characters");
        await a.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        lobby.RunUntil(() => Got(a, PhoneViews.MenuChangeCharacter) && Got(b, PhoneViews.MenuChangeCharacter), "the ready screens");
        await a.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await b.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        lobby.RunUntil(() => Got(b, PhoneViews.InGame), "the round's controls");

        var device = b.Device;
        var character = lobby.Logic.players[device];
        var colour = lobby.Logic.playerColors[device];
        var type = lobby.Logic.playersChacacterType[device];
        b.Abort();
        lobby.RunUntil(() => lobby.Logic.IsAway(device), "the game to hear the phone is away");
        Assert.True(character!.GetComponent<QF_Player_AI>()!.enableAI);

        var back = await lobby.JoinAsync("bo", token);
        lobby.RunUntil(() => !lobby.Logic.IsAway(device) && Got(back, PhoneViews.InGame), "the phone back in the round");
        Assert.Equal(device, back.Device);
        Assert.Same(character, lobby.Logic.players[device]);
        Assert.Equal(colour, lobby.Logic.playerColors[device]);
        Assert.Equal(type, lobby.Logic.playersChacacterType[device]);
        // Its page takes its colour and buttons from the welcome.
        Assert.Equal(colour, back.State["playerColors"]?[device.ToString()]?.ValueText);
        Assert.NotNull(back.State["buttons"]?[device.ToString()]);
        Assert.False(character.GetComponent<QF_Player_AI>()!.enableAI);
        Assert.DoesNotContain(lobby.LinesNow(), l => l == "Device:" + device + " disconected");
    }
}
