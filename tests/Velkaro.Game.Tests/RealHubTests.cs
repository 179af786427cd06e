using System.Net;
using Velkaro.Game;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Game.Tests;

/// <summary>The lobby on the real hub: phones join over WebSockets on loopback while the test runs the frames.</summary>
public sealed class RealHubTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly string data = Path.Combine(Path.GetTempPath(), "velkaro-lobby-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<PhoneClient> phones = new();
    private LocalHub hub = null!;
    private Engine engine = null!;
    private QF_Logic logic = null!;

    public async Task InitializeAsync()
    {
        var log = Log.Silent();
        hub = new LocalHub(new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = data }, log);
        await hub.StartAsync();
        engine = new Engine(new EngineOptions { Seed = 7, Log = log });
        GameSetup.Start(engine, hub, hub.JoinInfo);
        logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        RunUntil(() => hub.IsHubReady(), "the hub to be ready");
    }

    public async Task DisposeAsync()
    {
        foreach (var phone in phones) await phone.DisposeAsync();
        await hub.DisposeAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Six_phones_get_six_colours_the_seventh_is_told_MaxPlayers_and_everyone_hears_each_join_and_leave()
    {
        for (var i = 1; i <= 6; i++)
        {
            var phone = await Join("player " + i);
            RunUntil(() => logic.players.ContainsKey(phone.Device), "phone " + i + " to be admitted");
            // Each phone has heard its own connect and every later one.
            RunUntil(() => phones.All(p => FakeMessages(p) == phones.Count - phones.IndexOf(p)), "FakeMessage after connect " + i);
        }

        RunUntil(() => phones.All(p => p.State["playerColors"]?.Count == 6), "the colours on every phone");
        var colours = phones.Select(p => phones[0].State["playerColors"]![p.Device.ToString()]!.ValueText).ToList();
        Assert.Equal(6, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Contains(c, logic.colorNames));
        Assert.All(phones, p => Assert.Equal(phones[0].State["playerColors"]!.ToJson(), p.State["playerColors"]!.ToJson()));

        var seventh = await Join("seventh");
        await RunUntilAsync(seventh.WaitForMessageAsync("MaxPlayers", Timeout));
        Assert.False(logic.players.ContainsKey(seventh.Device));

        var before = phones.Take(6).Select(FakeMessages).ToList();
        var leaving = phones[1];
        await leaving.CloseAsync();
        RunUntil(() => !logic.players.ContainsKey(leaving.Device), "the leave");
        var stayed = phones.Take(6).Where(p => p != leaving).ToList();
        RunUntil(() => stayed.All(p => FakeMessages(p) == before[phones.IndexOf(p)] + 1), "FakeMessage after the leave");
        Assert.Equal(0, FakeMessages(seventh));
    }

    private async Task<PhoneClient> Join(string nickname)
    {
        var phone = await PhoneClient.ConnectAsync(hub.LocalAddress, hub.RoomCode, PhoneToken.NewToken(), nickname);
        phones.Add(phone);
        return phone;
    }

    private static int FakeMessages(PhoneClient phone) => phone.Messages.Count(m => m.ValueText == "FakeMessage");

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

    private async Task RunUntilAsync(Task task)
    {
        RunUntil(() => task.IsCompleted, "the phone");
        await task;
    }
}
