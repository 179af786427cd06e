using Velkaro.Platform;

namespace Velkaro.Hub.Tests;

public sealed class DeviceTests
{
    [Fact]
    public async Task Phones_are_numbered_in_order_of_arrival_and_the_earliest_is_master()
    {
        await using var h = await HubHarness.StartAsync();
        await using var a = await h.ConnectAsync(nickname: "Ann");
        await using var b = await h.ConnectAsync(nickname: "Bob");
        await using var c = await h.ConnectAsync(nickname: "Cid");
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 3);

        Assert.Equal([1, 2, 3], [a.Device, b.Device, c.Device]);
        Assert.Equal([1, 2, 3], h.Hub.ControllerDeviceIds());
        Assert.Equal(["connected 1", "connected 2", "connected 3"], h.Events.Where(e => e.StartsWith("connected")));
        Assert.Equal(1, h.Hub.MasterControllerId());
        Assert.Equal(1, c.Master);
        Assert.Equal("Bob", h.Hub.NicknameOf(2));

        await a.CloseAsync();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        Assert.Equal([2, 3], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
        await Waiting.UntilAsync(() => b.Master == 2 && c.Master == 2, "the master hand-over to reach the phones");
        Assert.True(b.IsMaster);
    }

    [Fact]
    public async Task A_returning_token_gets_its_old_number_when_it_is_free()
    {
        await using var h = await HubHarness.StartAsync();
        var tokenA = PhoneToken.NewToken();
        var a = await h.ConnectAsync(tokenA);
        await using var b = await h.ConnectAsync();
        var uidA = a.Uid;
        await a.DisposeAsync();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));

        await using var again = await h.ConnectAsync(tokenA);
        Assert.Equal(1, again.Device);
        Assert.Equal(uidA, again.Uid);
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);
        Assert.Equal([2, 1], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
    }

    [Fact]
    public async Task A_second_connection_with_the_same_token_replaces_the_first()
    {
        await using var h = await HubHarness.StartAsync();
        var token = PhoneToken.NewToken();
        await using var first = await h.ConnectAsync(token);
        await using var other = await h.ConnectAsync();
        await using var second = await h.ConnectAsync(token);

        await first.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal("replaced", first.Error);
        Assert.Equal(1, second.Device);
        h.PumpUntil(() => h.Events.Count(e => e == "connected 1") == 2);
        Assert.Equal(["connected 1", "connected 2", "disconnected 1", "connected 1"], h.Events.Where(e => e.StartsWith("connected") || e.StartsWith("disconnected")));
        Assert.Equal([2, 1], h.Hub.ControllerDeviceIds());
    }

    [Fact]
    public async Task The_uid_is_a_hash_of_the_token_which_is_never_logged_or_echoed()
    {
        await using var h = await HubHarness.StartAsync();
        var token = PhoneToken.NewToken();
        var frames = new List<string>();
        await using var phone = await h.ConnectAsync(token, "Ann");
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);

        Assert.Equal(PhoneToken.UidOf(token), phone.Uid);
        Assert.Equal(phone.Uid, h.Hub.UidOf(1));
        Assert.DoesNotContain(token, phone.Uid);
        Assert.DoesNotContain(h.LogLines, line => line.Contains(token));
        Assert.DoesNotContain(token, h.Hub.ProfilePictureUrl(1, 128));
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
        Assert.Equal(["gone3", "gone4"], Enumerable.Range(0, 5).Select(i => "gone" + i).Where(registry.Knows));
        var back = new PhoneConnection("127.0.0.1");
        Assert.Equal(6, registry.Add(back, "gone4"));
        var forgotten = new PhoneConnection("127.0.0.1");
        Assert.Equal(7, registry.Add(forgotten, "gone0"));
    }
}
