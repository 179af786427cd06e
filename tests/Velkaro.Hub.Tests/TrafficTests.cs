using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>The counts by which a phone on this machine knows that nothing is on its way between it and the game.</summary>
public sealed class TrafficTests
{
    [Fact]
    public async Task Once_the_counts_agree_one_pump_delivers_everything_sent_and_every_view_has_arrived()
    {
        // A low rate: frames dropped for flooding are dealt with too, so counting them never hangs a waiter.
        // The clock stands still, so exactly the bucket's burst passes.
        await using var h = await HubHarness.StartAsync(s => s.MessagesPerSecond = 10, time: new ManualClock());
        await using var phone = await h.ConnectAsync();
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        Assert.Equal(1, h.Local.TrafficOf(1)!.Value.Read);

        for (var i = 0; i < 25; i++) _ = phone.SendMessageAsync(JsonValue.Parse($"{{\"n\":{i}}}")!);
        await Waiting.UntilAsync(() => h.Local.TrafficOf(1)!.Value.Read == phone.FramesSent, "the hub to deal with every frame");
        h.Hub.Pump();
        // The burst passes, the rest is dropped.
        Assert.Equal(Enumerable.Range(0, 10), h.Messages.Select(m => m.Message["n"]!.AsInt));

        foreach (var view in new[] { "ModeSelectMaster", "Menu_ChangeCH", "LoadingView", "InGame" }) h.Hub.SendToDevice(1, view);
        await Waiting.UntilAsync(() => phone.FramesReceived == h.Local.TrafficOf(1)!.Value.Queued, "every frame to reach the phone");
        Assert.Equal(["ModeSelectMaster", "Menu_ChangeCH", "LoadingView", "InGame"], phone.Messages.Select(m => m.ValueText));

        await phone.CloseAsync();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        Assert.Null(h.Local.TrafficOf(1));
    }
}
