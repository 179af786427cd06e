/*
 * Plays rounds over the real hub until one phone has used six character types, and compares the
 * controls published for each with the expected table. Next changes a phone's character in the
 * lobby, and PlayUntilControls starts a round, records the controls in seen, then pauses and goes
 * back to the lobby. Both take a message count or the old character before they send, then wait
 * for a change. A second phone blocks one type for most of the test and moves off it at the end.
 */
using Velkaro.Game.Players;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Roster;

/// <summary>A phone on the real hub steps through every character type with "next" and gets each type's controls.</summary>
public sealed class RealHubCharacterTypesTests
{
    // The controls each type publishes, as the controller page's convention lists them.
    private static readonly Dictionary<Type, (string[] Names, string[] Descriptions)> Controls = new()
    {
        [typeof(QF_HumanPlayer)] = (["SHOOT"], ["Fire your gun"]),
        [typeof(QF_Shotguner)] = (["SHOOT"], ["Fire a volley"]),
        [typeof(QF_AAGun)] = (["FIRE", "TURN"], ["Hold to keep firing", "Turn the gun"]),
        [typeof(QF_Ninja)] = (["SLASH"], ["Swing your sword"]),
        [typeof(QF_Nurse)] = (["SLASH", "HEAL"], ["Swing your blade", "Revive a friend"]),
        [typeof(QF_Flamethrower)] = (["FLAME"], ["Hold to burn"]),
    };

    /// <summary>
    /// Key and value go into the JSON text unescaped, so neither may contain a quote or a
    /// backslash. Word("pause", "backToMenu") gives {"pause":"backToMenu"}.
    /// </summary>
    private static JsonValue Word(string key, string value) => JsonValue.Parse($$"""{"{{key}}":"{{value}}"}""")!;

    /// <summary>
    /// Messages keeps the earlier ones too and the same view comes back each round, so callers
    /// compare this count with one taken before they acted.
    /// </summary>
    private static int Count(PhoneClient phone, string view) => phone.Messages.Count(m => m.ValueText == view);

    [Fact]
    public async Task Next_reaches_each_of_the_six_types_and_a_round_gives_the_phone_its_controls()
    {
        // These users have unlocked a skin of the two types locked by default.
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 5, l => l.defaultUnlockedCharactersIDs = [1, 101, 21, 31, 41, 51]);
        var a = await lobby.JoinAsync("ada");
        var b = await lobby.JoinAsync("bo");
        var logic = lobby.Logic;
        QF_Player? CharacterOf(PhoneClient p) => logic.players.GetValueOrDefault(p.Device);
        int TypeOf(PhoneClient p) => logic.playersChacacterType[p.Device];
        lobby.WaitFor(() => CharacterOf(a) is not null && CharacterOf(b) is not null, "two characters");
        await a.SendMessageAsync(Word("Select", "OK"));
        lobby.WaitFor(() => Count(a, "Menu_ChangeCH") == 1, "the lobby's character menu");

        // Keyed by type number, so playing a type again overwrites its entry and Count stays the
        // number of different types played.
        var seen = new Dictionary<int, (string Names, string Descriptions)>();
        async Task PlayUntilControls()
        {
            // Read before the Ready messages go out. Read later, it could already include the new
            // round, and the wait would never end.
            var rounds = Count(a, "InGame");
            await a.SendMessageAsync(Word("Ready", "true"));
            await b.SendMessageAsync(Word("Ready", "true"));
            lobby.WaitFor(() => Count(a, "InGame") > rounds, "the round to start");
            var id = a.Device.ToString();
            // Each entry in the state is a JSON array held as text, so it is compared with the
            // JSON of the expected array, such as ["FIRE","TURN"] for the AA gun.
            seen[TypeOf(a)] = (a.State["buttons"]![id]!.ValueText, a.State["buttonsDesc"]![id]!.ValueText);
            var character = CharacterOf(a)!;
            var (names, descriptions) = Controls[character.GetType()];
            Assert.Equal(JsonValue.ArrayOf(names).ToJson(), seen[TypeOf(a)].Names);
            Assert.Equal(JsonValue.ArrayOf(descriptions).ToJson(), seen[TypeOf(a)].Descriptions);

            var menus = Count(a, "ModeSelectMaster");
            await a.SendMessageAsync(Word("pause", "pause"));
            await a.SendMessageAsync(Word("pause", "backToMenu"));
            // The menu message alone is not enough: the wait also needs the loaded scenes to be
            // back down to one before the lobby is opened again.
            lobby.WaitFor(() => Count(a, "ModeSelectMaster") > menus && lobby.Engine.Scenes.LoadedCount == 1, "the menu");
            var lobbies = Count(a, "Menu_ChangeCH");
            await a.SendMessageAsync(Word("Select", "OK"));
            lobby.WaitFor(() => Count(a, "Menu_ChangeCH") > lobbies && CharacterOf(a) is not null, "the lobby again");
            // Past the new character's swap delay.
            lobby.Engine.StepSeconds(0.4f);
        }

        // Shared by both phones over the whole test, so the limit covers every press and ends a
        // loop that makes no progress.
        var presses = 0;
        async Task Next(PhoneClient phone)
        {
            // Six types: a dozen presses are more than enough to see them all.
            Assert.True(++presses <= 12, "next kept coming back to types already seen");
            var before = CharacterOf(phone);
            await phone.SendMessageAsync(Word("Character", "next"));
            lobby.WaitFor(() => CharacterOf(phone) is { } now && now != before, "the next character");
            lobby.Engine.StepSeconds(0.4f);
        }

        // While b holds this type, a can reach only the other five, which is why the loop below
        // stops at five.
        var held = TypeOf(b);
        await PlayUntilControls();
        // "next" passes over the type the other phone holds.
        while (seen.Count < 5)
        {
            await Next(a);
            Assert.NotEqual(held, TypeOf(a));
            await PlayUntilControls();
        }
        // Moving b on frees the type it held. Phone a then steps until it has that type and plays
        // the sixth round with it.
        await Next(b);
        while (TypeOf(a) != held) await Next(a);
        await PlayUntilControls();

        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Keys.Order());
    }
}
