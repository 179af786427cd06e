using System.Globalization;
using Xunit.Abstractions;

namespace Velkaro.NetFaults.Tests;

/// <summary>A phone in its own network namespace whose link is cut for two seconds, three times, while it plays a round.</summary>
public sealed class ShortCutTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ShortCut = TimeSpan.FromSeconds(2);
    private const int ShortCuts = 3;

    [NetLabFact]
    public async Task A_two_second_cut_keeps_the_seat_and_a_press_after_it_reaches_the_game()
    {
        await using var rig = await FaultRig.StartAsync(NetLab.Veth());
        var (device, character) = rig.JoinAndPlay();
        var colour = rig.Logic.playerColors[device];
        long seq = 0;
        var figures = new List<double>();
        for (var run = 1; run <= ShortCuts; run++)
        {
            rig.Lab.Cut();
            rig.RunFor(ShortCut);
            // The link is back somewhere within the call; timed from its start, the figure is never too kind.
            var back = rig.Clock.Elapsed;
            rig.Lab.Restore();
            var mark = rig.Phone.Count;
            var firstAfter = rig.Attacks.Count;
            // Presses at once and every 100 ms after, until one reaches the game.
            TimeSpan? sent = null;
            rig.WaitFor(() =>
            {
                if (rig.Attacks.Count > firstAfter) return true;
                if (sent is null || rig.Clock.Elapsed - sent >= TimeSpan.FromMilliseconds(100))
                {
                    rig.Phone.Send("press Attack " + ++seq);
                    rig.Phone.Send("release Attack " + ++seq);
                    sent = rig.Clock.Elapsed;
                }
                return false;
            }, "a press after the link's return", TimeSpan.FromSeconds(15));
            var live = (rig.Attacks[firstAfter].At - back).TotalMilliseconds;
            figures.Add(live);
            // Until the phone could have given up on a link that stayed quiet too long, and joined again.
            rig.WaitFor(() => rig.Clock.Elapsed - back > FaultRig.PhoneSilence + TimeSpan.FromSeconds(1), "the phone to settle", TimeSpan.FromSeconds(10));
            var rejoin = rig.Phone.First("rejoined", mark);
            var rejoined = rejoin is not null;
            Report($"2 s cut {run}: seat live again {live:0} ms after the link's return"
                + (rejoin is null ? " (same connection throughout)" : $"; the phone, having heard nothing for too long, joined again {(rejoin.At - back).TotalMilliseconds:0} ms after it"));
            // A phone that had to join again is told the round's view again.
            if (rejoined)
                rig.WaitFor(() => rig.Phone.First("message \"InGame\"", mark) is not null, "the round's view on the phone again", TimeSpan.FromSeconds(10));

            Assert.Same(character, rig.Logic.players[device]);
            Assert.True(character.alive);
            Assert.Equal(colour, rig.Logic.playerColors[device]);
            Assert.Equal(Velkaro.Game.Session.QF_Logic.GameView.InGame, rig.Logic.gameView);
            Assert.DoesNotContain(rig.HubEvents, e => e.EndsWith(" left " + device, StringComparison.Ordinal));
            Assert.All(rig.Phone.All("rejoined"), l => Assert.Equal(device, FaultRig.DeviceIn(l.Text)));
        }
        Report($"2 s cuts: live again after {string.Join(", ", figures.Select(f => f.ToString("0", CultureInfo.InvariantCulture)))} ms; hub events: {string.Join(", ", rig.HubEvents)}");
    }

    private void Report(string line) => Figures.Report(output, line);
}
