/*
 * Plays a round over real hub connections and checks that a second connection with the same token
 * gets the first one's device number and the very same character object. Each test takes its
 * phones from the lobby to the round with Select and Ready, then either aborts the old connection
 * or leaves it open before joining again. Messages cross sockets, so the tests wait with WaitFor
 * on a view or a game state before asserting, instead of counting frames.
 */
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>A phone on the real hub loses its connection in a round and comes back with its token within the grace.</summary>
public sealed class RealHubAwayTests
{
    /// <summary>
    /// Searches everything the client has received so far, so a view stays "got" even after another
    /// replaced it. That is enough for a first arrival; the returning phone is a new client with
    /// its own message list, so its InGame cannot be the earlier one.
    /// </summary>
    private static bool Got(PhoneClient phone, string view) => phone.Messages.Any(m => m.ValueText == view);

    [Fact]
    public async Task A_phone_that_drops_and_returns_with_its_token_is_back_on_its_seat_with_its_colour_and_character()
    {
        // The hub's clock stands still, so the grace cannot run out while the test runs.
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 5, hubTime: new ManualClock());
        var a = await lobby.JoinAsync("ada");
        var token = PhoneToken.NewToken();
        var b = await lobby.JoinAsync("bo", token);
        lobby.WaitFor(() => lobby.Logic.players.Count == 2 && lobby.Logic.players.Values.All(p => p is not null), "two characters");
        // Only the first phone to join, the master, chooses the mode; afterwards each phone sends
        // its own Ready.
        await a.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        lobby.WaitFor(() => Got(a, PhoneViews.MenuChangeCharacter) && Got(b, PhoneViews.MenuChangeCharacter), "the ready screens");
        await a.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await b.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        lobby.WaitFor(() => Got(b, PhoneViews.InGame), "the round's controls");

        // Noted before the connection breaks, to compare with what the returning phone finds.
        var device = b.Device;
        var character = lobby.Logic.players[device];
        var colour = lobby.Logic.playerColors[device];
        var type = lobby.Logic.playersChacacterType[device];
        // Abort ends the connection without a goodbye, so the hub reports the phone as away and
        // not as gone. The character stays in the round and its AI plays it in the meantime.
        b.Abort();
        lobby.WaitFor(() => lobby.Logic.IsAway(device), "the game to hear the phone is away");
        Assert.True(character!.GetComponent<QF_Player_AI>()!.enableAI);

        var back = await lobby.JoinAsync("bo", token);
        lobby.WaitFor(() => !lobby.Logic.IsAway(device) && Got(back, PhoneViews.InGame), "the phone back in the round");
        Assert.Equal(device, back.Device);
        Assert.Same(character, lobby.Logic.players[device]);
        Assert.Equal(colour, lobby.Logic.playerColors[device]);
        Assert.Equal(type, lobby.Logic.playersChacacterType[device]);
        // Its page takes its colour and buttons from the welcome.
        Assert.Equal(colour, back.State["playerColors"]?[device.ToString()]?.ValueText);
        Assert.NotNull(back.State["buttons"]?[device.ToString()]);
        Assert.False(character.GetComponent<QF_Player_AI>()!.enableAI);
        // The line would mean the seat had been given up on the way. Its absence is matched letter
        // for letter, so a change to the log's wording has to be made here too.
        Assert.DoesNotContain(lobby.Lines, l => l == "Device:" + device + " disconected");
    }

    [Fact]
    public async Task A_page_that_reconnects_before_the_hub_saw_its_old_connection_break_does_not_keep_firing()
    {
        // With 51 as the one unlocked character, the join gives a QF_Flamethrower, which the type
        // check further down needs.
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 6, hubTime: new ManualClock(),
            beforeReady: l => l.defaultUnlockedCharactersIDs = [51]);
        var token = PhoneToken.NewToken();
        var old = await lobby.JoinAsync("bo", token);
        lobby.WaitFor(() => lobby.Logic.players.Values.Any(p => p is not null), "a character");
        await old.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        lobby.WaitFor(() => Got(old, PhoneViews.MenuChangeCharacter), "the ready screen");
        await old.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        lobby.WaitFor(() => Got(old, PhoneViews.InGame), "the round's controls");
        var flamer = Assert.IsType<QF_Flamethrower>(lobby.Logic.players[old.Device]);
        // The press is sent and its release never is, so actionPressed stays true until the
        // takeover.
        await old.SendMessageAsync(JsonValue.Parse("""{"Attack":"true"}""")!);
        lobby.WaitFor(() => flamer.actionPressed, "the flame");

        // The old socket is still open as far as the hub knows: the new one takes the seat over.
        var page = await lobby.JoinAsync("bo", token);
        lobby.WaitFor(() => Got(page, PhoneViews.InGame), "the page back in the round");
        Assert.Equal(old.Device, page.Device);
        Assert.Same(flamer, lobby.Logic.players[page.Device]);
        // No release can come from the old page any more, so the takeover itself must let the
        // button go; otherwise the same character would keep firing under the new connection.
        Assert.False(flamer.actionPressed);
        Assert.Contains("Device:" + page.Device + " back on a new connection", lobby.Lines);
    }
}
