/*
 * Checks how phones get their device numbers, who is master and how a token or uid leads back to
 * an old number. The first tests connect phones to a running hub, pump it until the game has seen
 * them, and compare the game's view with the phones' own. The last two use DeviceRegistry
 * directly, where Add gives a number and Remove, Hold and Release decide what is remembered.
 * Numbers follow the uid, while the order of the device list and the master follow arrival.
 */
using Velkaro.Hub.Phones;
using Velkaro.Hub.Seats;
namespace Velkaro.Hub.Tests;

public sealed class DeviceTests
{
    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Phones_are_numbered_in_order_of_arrival_and_the_earliest_is_master(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var a = await h.ConnectAsync(nickname: "Ann");
        await using var b = await h.ConnectAsync(nickname: "Bob");
        await using var c = await h.ConnectAsync(nickname: "Cid");
        // A phone can finish connecting before the game has seen it, so the hub is pumped before
        // its lists are read.
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 3);

        Assert.Equal([1, 2, 3], [a.Device, b.Device, c.Device]);
        Assert.Equal([1, 2, 3], h.Hub.ControllerDeviceIds());
        // The prefix does not match "disconnected", so only arrivals are compared.
        Assert.Equal(["connected 1", "connected 2", "connected 3"], h.Events.Where(e => e.StartsWith("connected")));
        Assert.Equal(1, h.Hub.MasterControllerId());
        Assert.Equal(1, c.Master);
        Assert.Equal("Bob", h.Hub.NicknameOf(2));

        await a.CloseAsync();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        Assert.Equal([2, 3], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
        // The hub has its new master at once, but the phones learn it over the network, so their
        // copies have to be waited for.
        await Waiting.UntilAsync(() => b.Master == 2 && c.Master == 2, "the master hand-over to reach the phones");
        Assert.True(b.IsMaster);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task A_returning_token_gets_its_old_number_when_it_is_free(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        var tokenA = PhoneToken.NewToken();
        // Not declared with await using, because this phone is disposed halfway through to free
        // its number.
        var a = await h.ConnectAsync(tokenA);
        await using var b = await h.ConnectAsync();
        var uidA = a.Uid;
        // Seen by the game first: a phone that came and went unseen would not be raised at all.
        h.PumpUntil(() => h.Events.Contains("connected 2"));
        await a.DisposeAsync();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));

        await using var again = await h.ConnectAsync(tokenA);
        Assert.Equal(1, again.Device);
        Assert.Equal(uidA, again.Uid);
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);
        // The list is in order of arrival: the returning phone has number 1 again but stands last,
        // and number 2 remains master.
        Assert.Equal([2, 1], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
    }

    // With a grace the same user on a new connection keeps the seat (a page that reconnected before the
    // hub saw its old socket break); without one it is a leave and a join, as it always was.
    [Theory]
    [InlineData(0, new[] { "connected 1", "connected 2", "disconnected 1", "connected 1" })]
    [InlineData(20, new[] { "connected 1", "connected 2", "back 1" })]
    public async Task A_second_connection_with_the_same_token_replaces_the_first(int graceSeconds, string[] events)
    {
        await using var h = await HubHarness.StartAsync(s => s.Grace = TimeSpan.FromSeconds(graceSeconds));
        var token = PhoneToken.NewToken();
        await using var first = await h.ConnectAsync(token);
        await using var other = await h.ConnectAsync();
        h.PumpUntil(() => h.Events.Contains("connected 2"));
        // Set before the second connection, so the lobby value it reads below must come from the
        // state sent on joining.
        h.Hub.SetCustomStateProperty("view", "lobby");
        await using var second = await h.ConnectAsync(token);

        await first.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal("replaced", first.Error);
        Assert.Equal(1, second.Device);
        Assert.Equal("lobby", second.State["view"]?.ValueText);
        // Keeps only events about seats, judged by their first word, and reads the event list
        // afresh on each call.
        IEnumerable<string> Seats() => h.Events.Where(e => e.Split(' ')[0] is "connected" or "disconnected" or "away" or "back");
        h.PumpUntil(() => Seats().Count() >= events.Length, "the replacement to reach the game");
        // One more pump gives any surplus event a chance to appear before the exact comparison.
        h.Hub.Pump();
        Assert.Equal(events, Seats());
        // Both rows end the same way: even when the grace keeps the seat, the replaced phone moves
        // behind the other and is no longer master.
        Assert.Equal([2, 1], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task The_uid_is_a_hash_of_the_token_which_is_never_logged_or_echoed(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        var token = PhoneToken.NewToken();
        var frames = new List<string>();
        await using var phone = await h.ConnectAsync(token, "Ann");
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);

        Assert.Equal(PhoneToken.UidOf(token), phone.Uid);
        Assert.Equal(phone.Uid, h.Hub.UidOf(1));
        // The uid is visible outside the phone, so it must not carry the token inside it.
        Assert.DoesNotContain(token, phone.Uid);
        Assert.DoesNotContain(h.LogLines, line => line.Contains(token));
        Assert.DoesNotContain(token, h.Hub.ProfilePictureUrl(1, 128));
    }

    [Fact]
    public void A_held_seat_keeps_its_number_and_its_uid_is_not_forgotten_while_fresh_uids_come_and_go()
    {
        var registry = new DeviceRegistry(rememberedUids: 2);
        var dropped = new PhoneConnection("127.0.0.1");
        registry.Add(dropped, "dropped");
        registry.Remove(dropped);
        // Hold comes after Remove: the phone is gone, but its seat keeps the number taken.
        var seat = registry.Hold(dropped, since: 0);
        // Five passing uids exceed the bound of two, so an unprotected uid would be forgotten by
        // now. None of them may be given number 1.
        for (var i = 0; i < 5; i++)
        {
            var phone = new PhoneConnection("127.0.0.1");
            Assert.NotEqual(1, registry.Add(phone, "fresh" + i));
            registry.Remove(phone);
        }

        Assert.True(registry.Knows("dropped"));
        Assert.Same(seat, registry.HeldFor("dropped"));
        // A held seat has no connected phone and cannot be master; with nobody else present the
        // master is 0.
        Assert.Equal(0, registry.Master);
        Assert.True(registry.Release(seat));
        // A seat can be released only once; the second call reports that there was nothing to do.
        Assert.False(registry.Release(seat));
        // Releasing frees the number without forgetting the uid, so the same uid gets 1 back.
        Assert.Equal(1, registry.Add(new PhoneConnection("127.0.0.1"), "dropped"));
    }

    [Fact]
    public void Departed_uids_are_remembered_up_to_a_bound_the_oldest_forgotten_first()
    {
        var registry = new DeviceRegistry(rememberedUids: 3);
        var stays = new PhoneConnection("127.0.0.1");
        registry.Add(stays, "stays");
        for (var i = 0; i < 5; i++)
        {
            var phone = new PhoneConnection("127.0.0.1");
            registry.Add(phone, "gone" + i);
            registry.Remove(phone);
        }

        Assert.True(registry.Knows("stays"));
        // The bound of three includes the phone still present: stays takes one place, which leaves
        // two for the latest departures.
        Assert.Equal(["gone3", "gone4"], Enumerable.Range(0, 5).Select(i => "gone" + i).Where(registry.Knows));
        var back = new PhoneConnection("127.0.0.1");
        // With stays as 1, gone0 to gone4 took 2 to 6, so the remembered gone4 gets 6 again.
        Assert.Equal(6, registry.Add(back, "gone4"));
        var forgotten = new PhoneConnection("127.0.0.1");
        // The forgotten gone0 is treated as new and gets the next unused number, 7, not its old 2.
        Assert.Equal(7, registry.Add(forgotten, "gone0"));
    }
}
