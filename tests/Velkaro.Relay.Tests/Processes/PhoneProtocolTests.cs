using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;

using Xunit.Abstractions;

namespace Velkaro.Relay.Tests.Processes;

/// <summary>
/// The phones' protocol as a phone sees it, against the real game in its own process: once with the hub in
/// the game, once with the game linked out to the hub service and the phones at the service only. The same
/// test bodies run on both: a phone cannot tell the two apart except by the address.
/// </summary>
public sealed class PhoneProtocolTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task Phones_are_numbered_in_order_the_earliest_is_master_and_the_next_one_takes_over_when_it_leaves(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        var tokens = Enumerable.Range(0, 3).Select(_ => PhoneToken.NewToken()).ToList();
        var phones = new List<PhoneClient>();
        try
        {
            for (var i = 0; i < 3; i++) phones.Add(await hub.JoinAsync(tokens[i], "Phone " + i));
            Assert.Equal([1, 2, 3], phones.Select(p => p.Device));
            Assert.Equal(tokens.Select(PhoneToken.UidOf), phones.Select(p => p.Uid));
            await phones[0].WaitForMessageAsync(PhoneViews.ModeSelectMaster, GameOverHub.Wait);
            foreach (var other in phones.Skip(1)) await other.WaitForMessageAsync(PhoneViews.ModeSelect, GameOverHub.Wait);
            Assert.All(phones, p => Assert.Equal(1, p.Master));
            // Every phone reads the same screen state, the late joiner from its welcome: each character's colour.
            await GameOverHub.UntilAsync(() => phones.All(p => p.State["playerColors"]?.Count == 3), "the three players' colours in every phone's state");
            Assert.Single(phones.Select(p => p.State.ToJson()).Distinct());

            await phones[0].CloseAsync();
            await phones[1].WaitForFrameAsync(f => f["master"]?.AsInt == 2, GameOverHub.Wait);
            await phones[2].WaitForFrameAsync(f => f["master"]?.AsInt == 2, GameOverHub.Wait);
            await phones[1].WaitForMessageAsync(PhoneViews.ModeSelectMaster, GameOverHub.Wait);
        }
        finally
        {
            foreach (var phone in phones) await phone.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task A_phone_that_drops_without_a_goodbye_keeps_its_seat_within_the_grace_and_a_second_socket_replaces_the_first(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        var token = PhoneToken.NewToken();
        await using var first = await hub.JoinAsync(PhoneToken.NewToken(), "Ann");
        var dropping = await hub.JoinAsync(token, "Bob");
        await dropping.WaitForMessageAsync(PhoneViews.ModeSelect, GameOverHub.Wait);
        dropping.Abort();
        await dropping.DisposeAsync();

        // The held seat is nobody else's: a newcomer gets the next number.
        await using var newcomer = await hub.JoinAsync(PhoneToken.NewToken(), "Cy");
        Assert.Equal(3, newcomer.Device);
        await using var back = await hub.JoinAsync(token, "Bob");
        Assert.Equal(2, back.Device);
        Assert.Equal(1, back.Master);
        Assert.Equal(PhoneToken.UidOf(token), back.Uid);

        await using var again = await hub.JoinAsync(token, "Bob");
        await back.Closed.WaitAsync(GameOverHub.Wait);
        Assert.Equal("replaced", back.Error);
        Assert.Equal(2, again.Device);
        await again.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
    }

    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task The_game_turns_a_seventh_phone_away_and_the_six_play_on(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        var phones = new List<PhoneClient>();
        try
        {
            for (var i = 0; i < QF_Logic.MaxPlayers; i++) phones.Add(await hub.JoinAsync(PhoneToken.NewToken(), "P" + i));
            await using var seventh = await hub.JoinAsync(PhoneToken.NewToken(), "Late");
            await seventh.WaitForMessageAsync(PhoneViews.MaxPlayers, GameOverHub.Wait);
            await seventh.Closed.WaitAsync(GameOverHub.Wait);
            Assert.Equal("full", seventh.Error);

            await phones[0].SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
            foreach (var phone in phones) await phone.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, GameOverHub.Wait);
        }
        finally
        {
            foreach (var phone in phones) await phone.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task A_round_is_played_from_lobby_to_lobby(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output, ["--fast", "--seed", "7"]);
        await using var master = await hub.JoinAsync(PhoneToken.NewToken(), "Ann");
        await using var other = await hub.JoinAsync(PhoneToken.NewToken(), "Bob");
        PhoneClient[] phones = [master, other];
        // The master's two are sent at once, one after the other: a ready that overtook the choice would be
        // ignored in the lobby. Only one phone's own messages keep their order, so the other waits for its view.
        await master.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        await master.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await other.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, GameOverHub.Wait);
        await other.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await master.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, GameOverHub.Wait);
        foreach (var phone in phones)
        {
            await phone.WaitForMessageAsync(PhoneViews.LoadingView, GameOverHub.Wait);
            await phone.WaitForMessageAsync(PhoneViews.InGame, GameOverHub.Wait);
        }
        // Nobody moves: the zombies come and every character goes down.
        foreach (var phone in phones) await phone.WaitForMessageAsync(PhoneViews.Dead, ProgramProcess.Patience);
        await master.WaitForMessageAsync(PhoneViews.ContinueView, GameOverHub.Wait);
        await master.SendMessageAsync(JsonValue.Parse("""{"pause":"continue"}""")!);
        await master.WaitForMessageAsync(PhoneViews.ModeSelectMaster, GameOverHub.Wait);
        await other.WaitForMessageAsync(PhoneViews.ModeSelect, GameOverHub.Wait);
        Assert.Contains("Starting Game", hub.Game.Lines);
    }

    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task The_game_listens_for_phones_only_with_its_own_hub(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        var listening = hub.Game.ListeningPorts();
        if (kind == HubKind.InTheGame) Assert.Equal([hub.Address.Port], listening);
        else
        {
            Assert.Empty(listening);
            Assert.Equal([hub.Address.Port], hub.Service!.ListeningPorts().Where(p => p == hub.Address.Port));
        }
    }
}
