/*
 * Runs the lobby against a real hub, with phones that connect over WebSockets. InitializeAsync
 * starts a harness with a fixed seed before the test and DisposeAsync shuts it down afterwards, so
 * the properties that read through lobby work only in between. Phones act over the network, so
 * each effect is first awaited with lobby.WaitFor and only then asserted. The test fills the
 * lobby, tries one phone too many, then lets a player go, counting the messages each phone hears.
 */
using Velkaro.Game.Session;
using Velkaro.Hub;

namespace Velkaro.Game.Tests;

/// <summary>The lobby on the real hub: phones join over WebSockets on loopback while the test runs the frames.</summary>
public sealed class RealHubTests : IAsyncLifetime
{
    private WorldHarness lobby = null!;

    private List<PhoneClient> phones => lobby.Phones;
    private QF_Logic logic => lobby.Logic;

    public async Task InitializeAsync() => lobby = await WorldHarness.StartRealHubAsync(seed: 7);

    public async Task DisposeAsync() => await lobby.DisposeAsync();

    [Fact]
    public async Task Six_phones_get_six_colours_the_seventh_is_told_MaxPlayers_and_everyone_hears_each_join_and_leave()
    {
        // Phones join one at a time because the expected counts depend on join order: with three
        // in, the phone at index 0 must have heard 3 messages and the one at index 2 just 1.
        for (var i = 1; i <= 6; i++)
        {
            var phone = await lobby.JoinAsync("player " + i);
            lobby.WaitFor(() => logic.players.ContainsKey(phone.Device), "phone " + i + " to be admitted");
            // Each phone has heard its own connect and every later one.
            lobby.WaitFor(() => phones.All(p => FakeMessages(p) == phones.Count - phones.IndexOf(p)), "FakeMessage after connect " + i);
        }

        lobby.WaitFor(() => phones.All(p => p.State["playerColors"]?.Count == 6), "the colours on every phone");
        var colours = phones.Select(p => phones[0].State["playerColors"]![p.Device.ToString()]!.ValueText).ToList();
        Assert.Equal(6, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Contains(c, logic.colorNames));
        Assert.All(phones, p => Assert.Equal(phones[0].State["playerColors"]!.ToJson(), p.State["playerColors"]!.ToJson()));

        var seventh = await lobby.JoinAsync("seventh");
        await lobby.WaitForAsync(seventh.WaitForMessageAsync("MaxPlayers", WorldHarness.Timeout));
        Assert.False(logic.players.ContainsKey(seventh.Device));

        // Take(6) leaves out the seventh phone, which is in the list though it was never admitted.
        // The counts are taken before the close, so the leave must add exactly one to each.
        var before = phones.Take(6).Select(FakeMessages).ToList();
        var leaving = phones[1];
        await leaving.CloseAsync();
        lobby.WaitFor(() => !logic.players.ContainsKey(leaving.Device), "the leave");
        var stayed = phones.Take(6).Where(p => p != leaving).ToList();
        lobby.WaitFor(() => stayed.All(p => FakeMessages(p) == before[phones.IndexOf(p)] + 1), "FakeMessage after the leave");
        Assert.Equal(0, FakeMessages(seventh));
    }

    private static int FakeMessages(PhoneClient phone) => phone.Messages.Count(m => m.ValueText == "FakeMessage");
}
