/*
 * Tests character choice in the lobby with phones on the real hub, where the unlocked ids cover
 * exactly three types. Three phones take all three, so "next" first has nowhere to go, and once
 * one phone leaves it has a single free type to move to. The helpers read a phone's character and
 * type from the session's tables by device number. Changes arrive over the network, so the test
 * waits for a new character object or a higher message count before it asserts.
 */
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Platform.Core;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Roster;

/// <summary>Phones on the real hub choose their characters in the lobby the game builds.</summary>
public sealed class RealHubRosterTests : IAsyncLifetime
{
    private WorldHarness lobby = null!;

    private List<PhoneClient> phones => lobby.Phones;
    private QF_Logic logic => lobby.Logic;
    private Engine engine => lobby.Engine;

    // The AA gun is locked by default; these users have unlocked one of its skins.
    public async Task InitializeAsync() =>
        lobby = await WorldHarness.StartRealHubAsync(seed: 3, l => l.defaultUnlockedCharactersIDs = [1, 101, 102, 21]);

    public async Task DisposeAsync() => await lobby.DisposeAsync();

    [Fact]
    public async Task Three_phones_stand_under_their_panels_as_three_types_and_next_moves_one_to_the_free_type()
    {
        var a = await Join("anna");
        var b = await Join("ben");
        var c = await Join("chloe");
        WaitFor(() => phones.All(p => Character(p) is not null), "three characters");
        // Past the new characters' swap delay.
        engine.StepSeconds(0.4f);

        // Id 1 belongs to type 0, ids 101 and 102 to type 1, and 21 to type 2. Three phones
        // therefore hold one type each, in an order that depends on the draws.
        Assert.Equal([0, 1, 2], phones.Select(TypeOf).Order());
        Assert.All(phones, StandsUnderItsPanel);
        Assert.All(phones, p => Assert.IsType(ClassOf(TypeOf(p)), Character(p)));

        // Every type is held, so "next" makes the same type again, as a new character.
        var before = Character(a)!;
        await a.SendMessageAsync(JsonValue.Parse("""{"Character": "next"}""")!);
        WaitFor(() => Character(a) != before, "a's character to be made again");
        Assert.Equal(before.playerTemplate, Character(a)!.playerTemplate);
        // The count runs over the whole test: this first change must bring it to 1, and the change
        // after the leave to 2.
        WaitFor(() => SkinMessages(a) == 1, "a's skin button message");

        // Read before the phone closes, because TypeOf looks the device up in a table that a leave
        // clears, and a missing key throws.
        var freed = TypeOf(c);
        await c.CloseAsync();
        WaitFor(() => !logic.players.ContainsKey(c.Device), "chloe to leave");
        // Past the swap delay, and time for the leave's line-up.
        engine.StepSeconds(0.4f);
        var stayed = new[] { a, b };
        Assert.All(stayed, StandsUnderItsPanel);

        before = Character(a)!;
        await a.SendMessageAsync(JsonValue.Parse("""{"Character": "next"}""")!);
        WaitFor(() => Character(a) != before && SkinMessages(a) == 2, "a's character to change type");
        // With b still on its type, the only free one is the type the third phone gave up.
        Assert.Equal(freed, TypeOf(a));
        Assert.IsType(ClassOf(freed), Character(a));
        StandsUnderItsPanel(a);
        // Of the unlocked ids only the shotgunner has two skins.
        Assert.Equal(freed == 1 ? "SkinEnable" : "SkinDisable", a.Messages.Last(m => m.ValueText.StartsWith("Skin")).ValueText);
        // A replaced character may still be found while it waits to be destroyed, so marked ones
        // are left out. One live character for each of the two remaining phones must be left.
        Assert.Equal(2, engine.FindObjectsOfType<QF_Player>().Count(p => !p.GameObject.IsMarkedForDestroy));
    }

    /// <summary>
    /// The last arm takes every number other than 0 and 1. That is right only while the unlocked
    /// ids reach no type above 2.
    /// </summary>
    private static Type ClassOf(int type) => type switch { 0 => typeof(QF_HumanPlayer), 1 => typeof(QF_Shotguner), _ => typeof(QF_AAGun) };

    private QF_Player? Character(PhoneClient phone) => logic.players.GetValueOrDefault(phone.Device);

    private int TypeOf(PhoneClient phone) => logic.playersChacacterType[phone.Device];

    private static int SkinMessages(PhoneClient phone) => phone.Messages.Count(m => m.ValueText is "SkinEnable" or "SkinDisable");

    private void StandsUnderItsPanel(PhoneClient phone)
    {
        // The character may sit below other objects, so the check climbs to the topmost parent and
        // compares that position. X and Z may differ slightly, to one decimal, while the height is
        // held to two.
        var root = Character(phone)!.Transform;
        while (root.Parent is not null) root = root.Parent;
        var under = logic.GetPlayerPositionUnderUI(phone.Device);
        Assert.Equal(under.X, root.Position.X, 1);
        Assert.Equal(under.Z, root.Position.Z, 1);
        Assert.Equal(QF_Logic.LobbyFloorHeight, root.Position.Y, 2);
    }

    private async Task<PhoneClient> Join(string nickname)
    {
        var phone = await lobby.JoinAsync(nickname);
        WaitFor(() => logic.players.ContainsKey(phone.Device), nickname + " to be admitted");
        return phone;
    }

    private void WaitFor(Func<bool> condition, string what) => lobby.WaitFor(condition, what);
}
