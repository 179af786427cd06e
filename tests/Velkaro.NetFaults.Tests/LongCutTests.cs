using Xunit.Abstractions;

namespace Velkaro.NetFaults.Tests;

/// <summary>A phone in its own network namespace whose link is cut for longer than the grace while it plays a round.</summary>
public sealed class LongCutTests(ITestOutputHelper output)
{
    private static readonly TimeSpan LongCut = TimeSpan.FromSeconds(30);
    /// <summary>The hub's default grace.</summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(20);

    [NetLabFact]
    public async Task A_thirty_second_cut_lets_the_seat_go_and_the_return_is_a_fresh_join()
    {
        await using var rig = await FaultRig.StartAsync(NetLab.Veth());
        var (device, character) = rig.JoinAndPlay();
        var cutAt = rig.Clock.Elapsed;
        rig.Lab.Cut();
        rig.RunFor(LongCut);

        var away = rig.EventAt("away", device);
        var left = rig.EventAt("left", device) ?? throw new Xunit.Sdk.XunitException("no leave during the cut; hub: " + string.Join(", ", rig.HubEvents));
        Assert.False(rig.Logic.players.ContainsKey(device));
        Assert.False(Velkaro.Platform.Core.Component.Exists(character));
        var mark = rig.Phone.Count;
        var eventsBefore = rig.HubEvents.Count;
        // The link is back somewhere within the call; timed from its start, the figure is never too kind.
        var back = rig.Clock.Elapsed;
        rig.Lab.Restore();
        rig.WaitFor(() => rig.Phone.First("rejoined", mark) is not null, "the phone's return", TimeSpan.FromSeconds(20));
        var returned = FaultRig.DeviceIn(rig.Phone.First("rejoined", mark)!.Text);
        rig.WaitFor(() => rig.Logic.players.ContainsKey(returned), "the game to take the phone in again", WorldHarness.Timeout);
        var since = rig.HubEvents.Skip(eventsBefore).ToList();
        Report($"30 s cut: {(away is { } a ? $"away after {(a - cutAt).TotalSeconds:0.0} s, " : "")}left after {(left - cutAt).TotalSeconds:0.0} s of the cut; "
            + $"joined afresh as device {returned} {(rig.Phone.First("rejoined", mark)!.At - back).TotalMilliseconds:0} ms after the link's return; hub events: {string.Join(", ", rig.HubEvents)}");

        Assert.Contains(since, e => e.EndsWith(" connected " + returned, StringComparison.Ordinal));
        Assert.DoesNotContain(since, e => e.Contains(" back ", StringComparison.Ordinal));
        // A seat held away from the game is let go only when the grace has run out. The game hears each event at
        // a frame, and a busy machine stretches frames: the hub raised it after the frame before, so the longest
        // and the shortest the seat can have been held are bounded by those frames, not by the fixed step.
        var held = away ?? throw new Xunit.Sdk.XunitException("the seat was never held; hub: " + string.Join(", ", rig.HubEvents));
        var heldFrom = rig.EventAfter("away", device)!.Value;
        var leftFrom = rig.EventAfter("left", device)!.Value;
        Assert.True(left - heldFrom >= Grace - TimeSpan.FromSeconds(rig.World.Step),
            $"the seat went {(left - held).TotalSeconds:0.000} s after the phone was away (at most {(left - heldFrom).TotalSeconds:0.000} s)");
        Assert.True(leftFrom - held < Grace + TimeSpan.FromSeconds(1),
            $"the seat was kept {(left - held).TotalSeconds:0.000} s after the phone was away (at least {(leftFrom - held).TotalSeconds:0.000} s)");
    }

    private void Report(string line) => Figures.Report(output, line);
}
