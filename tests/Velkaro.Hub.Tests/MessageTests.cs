/*
 * Checks what passes between the game and its phones: messages in, values out, the shared screen
 * state and nicknames. Each test runs once for each hub kind the harness lists, so the kinds must
 * behave alike. What phones send waits in the hub until the test pumps, and only then shows up in
 * the harness's Messages and Events. Phones get device numbers in the order they connect, starting
 * at 1, and 0 stands for the screen.
 */
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

public sealed class MessageTests
{
    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Messages_reach_the_game_in_order_on_the_pumping_thread(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        var threads = new HashSet<int>();
        h.Hub.HubMessage += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        await using var a = await h.ConnectAsync();
        await using var b = await h.ConnectAsync();

        for (var i = 0; i < 40; i++)
        {
            await a.SendMessageAsync(JsonValue.Parse($"{{\"n\":{i}}}")!);
            await b.SendMessageAsync(JsonValue.Parse($"{{\"n\":{i}}}")!);
        }
        // Read after the last await, because an await may resume on another thread. PumpUntil
        // blocks without awaiting, so the handlers must run on this very thread.
        var mainThread = Environment.CurrentManagedThreadId;
        h.PumpUntil(() => h.Messages.Count == 80, "80 messages");

        // Order is checked for each phone on its own, since the two connections may interleave in
        // any way.
        Assert.Equal(Enumerable.Range(0, 40), h.Messages.Where(m => m.Device == 1).Select(m => m.Message["n"]!.AsInt));
        Assert.Equal(Enumerable.Range(0, 40), h.Messages.Where(m => m.Device == 2).Select(m => m.Message["n"]!.AsInt));
        // The set holds each thread that raised HubMessage, so equality with one id rules out
        // delivery from a network thread.
        Assert.Equal([mainThread], threads);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Nothing_is_delivered_before_the_pump(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var phone = await h.ConnectAsync();
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        await phone.SendMessageAsync(JsonValue.Parse("{\"Attack\":\"true\"}")!);
        // The hub reads a phone's frames in order: once it has closed the connection over a later, unknown
        // frame, it has read the message too.
        await phone.SendFrameAsync("bogus", true);
        await phone.Closed.WaitAsync(HubHarness.Timeout);
        // The hub has read the message and closed the connection by now, yet neither shows: both
        // wait for the pump.
        Assert.Empty(h.Messages);
        Assert.DoesNotContain("disconnected 1", h.Events);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        // A message sent before the disconnect is still delivered, although its phone is already
        // gone.
        Assert.Equal("true", Assert.Single(h.Messages).Message["Attack"]!.ValueText);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Values_the_game_sends_reach_only_their_phone(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var a = await h.ConnectAsync();
        await using var b = await h.ConnectAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);

        h.Hub.SendToDevice(2, "ModeSelect");
        h.Hub.SendToDevice(1, "ModeSelectMaster");
        // No phone has number 9, so this must neither throw nor reach one of the other two.
        h.Hub.SendToDevice(9, "Nobody");

        var frame = await b.WaitForMessageAsync("ModeSelect", HubHarness.Timeout);
        Assert.Equal("{\"message\":\"ModeSelect\",\"from\":0}", frame.ToJson());
        await a.WaitForMessageAsync("ModeSelectMaster", HubHarness.Timeout);
        // Both phones have received their own value by now, so a count of one shows that neither
        // was given the other's.
        Assert.Single(a.Messages);
        Assert.Single(b.Messages);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task The_screen_state_is_pushed_to_every_phone_and_given_to_late_joiners(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var a = await h.ConnectAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);

        var state = JsonValue.Parse("{\"view\":{},\"playerColors\":{},\"buttons\":{},\"buttonsDesc\":{}}")!;
        h.Hub.SetCustomState(state);
        // The hub must keep its own copy: this change to the caller's object may not show, and
        // view is still an object below.
        state["view"] = "changed after the call";
        // Changing one colour takes three steps: read the property, edit it and set it again,
        // which is what pushes it to the phones.
        var colors = h.Hub.CustomStateOf(0)!["playerColors"]!;
        colors["1"] = "#053b95";
        h.Hub.SetCustomStateProperty("playerColors", colors);

        Assert.Equal("#053b95", h.Hub.CustomStateOf(0)!["playerColors"]!["1"]!.ValueText);
        Assert.True(h.Hub.CustomStateOf(0)!["view"]!.IsObject);
        Assert.Null(h.Hub.CustomStateOf(1));
        await a.WaitForFrameAsync(f => f["state"]?["playerColors"]?["1"] is not null, HubHarness.Timeout);

        await using var late = await h.ConnectAsync();
        // The state is there as soon as the phone has connected, with no further push to wait for.
        Assert.Equal("#053b95", late.State["playerColors"]!["1"]!.ValueText);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task A_nickname_is_cleaned_and_a_change_raises_ProfileChanged(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var a = await h.ConnectAsync(nickname: "  An\u0007n\n  ");
        await using var b = await h.ConnectAsync(nickname: "");
        await using var c = await h.ConnectAsync(nickname: new string('x', 40));
        // All three names must be in before they are compared. The first loses its outer spaces,
        // bell and line break, the empty one becomes "Player 2" after its device number, and 40
        // characters are cut to 32.
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 3);
        Assert.Equal("Ann", h.Hub.NicknameOf(1));
        Assert.Equal("Player 2", h.Hub.NicknameOf(2));
        Assert.Equal(new string('x', 32), h.Hub.NicknameOf(3));
        Assert.Equal("Screen", h.Hub.NicknameOf(0));
        Assert.Null(h.Hub.NicknameOf(7));

        await b.SendNicknameAsync("Bea");
        h.PumpUntil(() => h.Events.Contains("profile 2"));
        Assert.Equal("Bea", h.Hub.NicknameOf(2));
    }
}
