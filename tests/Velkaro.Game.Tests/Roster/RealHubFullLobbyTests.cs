using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Roster;

/// <summary>Six phones on the real hub fill the lobby with new users' characters from the whole roster.</summary>
public sealed class RealHubFullLobbyTests
{
    private static readonly Type[] Classes =
    [
        typeof(QF_HumanPlayer), typeof(QF_Shotguner), typeof(QF_AAGun), typeof(QF_Ninja), typeof(QF_Nurse),
        typeof(QF_Flamethrower), typeof(QF_DogPlayer), typeof(QF_ChildPlayer), typeof(QF_WheelChairPlayer),
    ];

    // The types of which a new user has a variation: all but the AA gun and the flame-thrower.
    private static readonly int[] UnlockedTypes = [0, 1, 3, 4, 6, 7, 8];

    private static JsonValue Word(string key, string value) => JsonValue.Parse($$"""{"{{key}}":"{{value}}"}""")!;

    [Fact]
    public async Task Next_cycles_a_lone_phone_through_every_unlocked_type_and_six_phones_stand_as_six_types_under_the_panels()
    {
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 11);
        var logic = lobby.Logic;
        Assert.Equal(40, logic.totalVariationsNumber);
        QF_Player? CharacterOf(PhoneClient p) => logic.players.GetValueOrDefault(p.Device);
        int TypeOf(PhoneClient p) => logic.playersChacacterType[p.Device];

        var master = await lobby.JoinAsync("mia");
        lobby.WaitFor(() => CharacterOf(master) is not null, "the master's character");
        await master.SendMessageAsync(Word("Select", "OK"));
        lobby.WaitFor(() => master.Messages.Any(m => m.ValueText == PhoneViews.MenuChangeCharacter), "the lobby's character menu");
        // A new user has 8 of the 40 variations: the master's count on the Rescue card.
        lobby.WaitFor(() => logic.rescueUnlockedNumber?.Text == "8/40", "the master's label to read 8/40");

        // Alone, "next" passes over type 0 and the two locked types (2 and 5) and comes round again.
        lobby.Engine.StepSeconds(0.4f);
        var visited = new List<int> { TypeOf(master) };
        for (var press = 0; press < 6; press++)
        {
            var before = CharacterOf(master);
            await master.SendMessageAsync(Word("Character", "next"));
            lobby.WaitFor(() => CharacterOf(master) is { } now && now != before, "the next character");
            lobby.Engine.StepSeconds(0.4f);
            visited.Add(TypeOf(master));
        }
        Assert.Equal([1, 3, 4, 6, 7, 8], visited.Take(6).Order());
        Assert.Equal(visited[0], visited[6]);

        var others = new List<PhoneClient>();
        foreach (var name in new[] { "noa", "ravi", "sol", "tam", "uma" }) others.Add(await lobby.JoinAsync(name));
        var phones = others.Prepend(master).ToList();
        lobby.WaitFor(() => phones.All(p => CharacterOf(p) is not null), "six characters");
        // Past the last line-up.
        lobby.Engine.StepSeconds(0.5f);

        var types = phones.Select(TypeOf).ToList();
        Assert.Equal(6, types.Distinct().Count());
        Assert.All(types, t => Assert.Contains(t, UnlockedTypes));
        Assert.All(phones, p => Assert.IsType(Classes[TypeOf(p)], CharacterOf(p)));
        foreach (var phone in phones)
        {
            var root = CharacterOf(phone)!.Transform;
            while (root.Parent is not null) root = root.Parent;
            var under = logic.GetPlayerPositionUnderUI(phone.Device);
            Assert.Equal(under.X, root.Position.X, 1);
            Assert.Equal(under.Z, root.Position.Z, 1);
        }
        Assert.Equal("8/40", logic.rescueUnlockedNumber!.Text);
    }
}
