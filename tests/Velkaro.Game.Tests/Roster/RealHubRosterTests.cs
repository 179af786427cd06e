using System.Net;
using System.Numerics;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Roster;

/// <summary>Phones on the real hub choose their characters in the lobby the game builds.</summary>
public sealed class RealHubRosterTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly string data = Path.Combine(Path.GetTempPath(), "velkaro-roster-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<PhoneClient> phones = new();
    private LocalHub hub = null!;
    private Engine engine = null!;
    private QF_Logic logic = null!;

    public async Task InitializeAsync()
    {
        var log = Log.Silent();
        hub = new LocalHub(new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = data }, log);
        await hub.StartAsync();
        engine = new Engine(new EngineOptions { Seed = 3, Log = log });
        GameSetup.Start(engine, hub, hub.JoinInfo);
        logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        // The AA gun is locked by default; these users have unlocked one of its skins.
        logic.defaultUnlockedCharactersIDs = [1, 101, 102, 21];
        RunUntil(() => hub.IsHubReady(), "the hub to be ready");
    }

    public async Task DisposeAsync()
    {
        foreach (var phone in phones) await phone.DisposeAsync();
        await hub.DisposeAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Three_phones_stand_under_their_panels_as_three_types_and_next_moves_one_to_the_free_type()
    {
        var a = await Join("anna");
        var b = await Join("ben");
        var c = await Join("chloe");
        RunUntil(() => phones.All(p => Character(p) is not null), "three characters");
        // Past the new characters' swap delay.
        engine.RunSeconds(0.4f);

        Assert.Equal([0, 1, 2], phones.Select(TypeOf).Order());
        Assert.All(phones, StandsUnderItsPanel);
        Assert.All(phones, p => Assert.IsType(ClassOf(TypeOf(p)), Character(p)));

        // Every type is held, so "next" makes the same type again, as a new character.
        var before = Character(a)!;
        await a.SendMessageAsync(JsonValue.Parse("""{"Character": "next"}""")!);
        RunUntil(() => Character(a) != before, "a's character to be made again");
        Assert.Equal(before.playerTemplate, Character(a)!.playerTemplate);
        RunUntil(() => SkinMessages(a) == 1, "a's skin button message");

        var freed = TypeOf(c);
        await c.CloseAsync();
        RunUntil(() => !logic.players.ContainsKey(c.Device), "chloe to leave");
        // Past the swap delay, and time for the leave's line-up.
        engine.RunSeconds(0.4f);
        var stayed = new[] { a, b };
        Assert.All(stayed, StandsUnderItsPanel);

        before = Character(a)!;
        await a.SendMessageAsync(JsonValue.Parse("""{"Character": "next"}""")!);
        RunUntil(() => Character(a) != before && SkinMessages(a) == 2, "a's character to change type");
        Assert.Equal(freed, TypeOf(a));
        Assert.IsType(ClassOf(freed), Character(a));
        StandsUnderItsPanel(a);
        // Of the unlocked ids only the shotgunner has two skins.
        Assert.Equal(freed == 1 ? "SkinEnable" : "SkinDisable", a.Messages.Last(m => m.ValueText.StartsWith("Skin")).ValueText);
        Assert.Equal(2, engine.FindObjectsOfType<QF_Player>().Count(p => !p.GameObject.IsMarkedForDestroy));
    }

    private static Type ClassOf(int type) => type switch { 0 => typeof(QF_HumanPlayer), 1 => typeof(QF_Shotguner), _ => typeof(QF_AAGun) };

    private QF_Player? Character(PhoneClient phone) => logic.players.GetValueOrDefault(phone.Device);

    private int TypeOf(PhoneClient phone) => logic.playersChacacterType[phone.Device];

    private static int SkinMessages(PhoneClient phone) => phone.Messages.Count(m => m.ValueText is "SkinEnable" or "SkinDisable");

    private void StandsUnderItsPanel(PhoneClient phone)
    {
        var root = Character(phone)!.Transform;
        while (root.Parent is not null) root = root.Parent;
        var under = logic.GetPlayerPositionUnderUI(phone.Device);
        Assert.Equal(under.X, root.Position.X, 1);
        Assert.Equal(under.Z, root.Position.Z, 1);
        Assert.Equal(QF_Logic.LobbyFloorHeight, root.Position.Y, 2);
    }

    private async Task<PhoneClient> Join(string nickname)
    {
        var phone = await PhoneClient.ConnectAsync(hub.LocalAddress, hub.RoomCode, PhoneToken.NewToken(), nickname);
        phones.Add(phone);
        RunUntil(() => logic.players.ContainsKey(phone.Device), nickname + " to be admitted");
        return phone;
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            engine.Frame(0.02f);
            Thread.Sleep(1);
        }
    }
}
