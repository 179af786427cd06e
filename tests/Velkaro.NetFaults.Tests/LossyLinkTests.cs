/*
 * Plays a round over a lossy, delayed link while the phone sends 400 numbered words, odd ones
 * pressing Attack and even ones releasing it, then compares what the game received with what was
 * sent. Waiting is what drives the game: each pass of WaitFor checks its condition, which also
 * sends the words that are due, and then runs a frame. AfterFrame samples the character's firing
 * state after that frame. The figures are reported before the asserts, so a failing run still
 * shows them.
 */
using Xunit.Abstractions;

namespace Velkaro.NetFaults.Tests;

/// <summary>A phone in its own namespace behind a link that loses and delays frames, pressing and releasing Attack throughout.</summary>
public sealed class LossyLinkTests(ITestOutputHelper output)
{
    private const int Presses = 200;
    // About 33 words a second: a quick thumb, and well under the hub's rate limit even when a stalled link delivers in a burst.
    private static readonly TimeSpan Spacing = TimeSpan.FromMilliseconds(30);

    [NetLabFact]
    public async Task Through_loss_and_delay_every_press_and_release_arrives_in_order_and_a_release_stops_the_firing()
    {
        await using var rig = await FaultRig.StartAsync(NetLab.ThroughWire(lossPercent: 5, delayMs: 80, jitterMs: 40));
        // Only a character with a held-fire state will do; for the others HeldFire.Of gives null
        // and there would be nothing to sample.
        var (device, character) = rig.JoinAndPlay(c => HeldFire.Of(c) is not null);
        var firing = HeldFire.Of(character)!;
        var framesAfterRelease = 0;
        var firingAfterRelease = 0;
        var firingAfterPress = 0;
        rig.AfterFrame = () =>
        {
            // Judged by the last word received, not sent, so a release still on its way does not
            // count against the character.
            if (rig.Attacks.Count == 0) return;
            if (rig.Attacks[^1].Press)
            {
                if (firing()) firingAfterPress++;
                return;
            }
            framesAfterRelease++;
            if (firing()) firingAfterRelease++;
        };

        var words = 2 * Presses;
        // Indexed by sequence number, which starts at 1; slot 0 stays unused.
        var sentAt = new TimeSpan[words + 1];
        var seq = 0;
        var next = rig.Clock.Elapsed;
        rig.WaitFor(() =>
        {
            // Sends all words due by now: after a 90 ms frame, about three go out together.
            while (seq < words && rig.Clock.Elapsed >= next)
            {
                seq++;
                rig.Phone.Send((seq % 2 == 1 ? "press" : "release") + " Attack " + seq);
                sentAt[seq] = rig.Clock.Elapsed;
                next += Spacing;
            }
            return seq == words;
        }, "the presses to be sent", TimeSpan.FromSeconds(60));
        // Whatever is still on its way arrives well within this; a word lost for good never does.
        rig.WaitFor(() => rig.Attacks.Count >= words || rig.Clock.Elapsed - sentAt[words] > TimeSpan.FromSeconds(15), "the last words", TimeSpan.FromSeconds(30));

        // The wait above also ends 15 s after the last send, so a lost word shows up here as a
        // count, not a timeout.
        var arrived = rig.Attacks.Select(a => a.Seq).ToList();
        var lost = Enumerable.Range(1, words).Count(s => !arrived.Contains(s));
        // Counts backward steps between neighbours: 1, 3, 2, 4 gives one.
        var reordered = arrived.Zip(arrived.Skip(1)).Count(p => p.Second < p.First);
        var duplicated = arrived.Count - arrived.Distinct().Count();
        var delays = rig.Attacks.Where(a => a.Seq is >= 1 && a.Seq <= words).Select(a => (a.At - sentAt[a.Seq]).TotalMilliseconds).Order().ToList();
        Report($"{rig.Lab.Description}: {Presses} presses and {Presses} releases sent, {arrived.Count} arrived, lost {lost}, reordered {reordered}, "
            + $"duplicated {duplicated}; phone to game median {Percentile(delays, 0.5):0} ms, p99 {Percentile(delays, 0.99):0} ms, max {delays.LastOrDefault():0} ms; "
            + $"{character.GetType().Name} firing in {firingAfterPress} frames after a press, in {firingAfterRelease} of the {framesAfterRelease} frames after a release; the phone joined again {rig.Phone.All("rejoined").Count} times");

        Assert.Equal(0, lost);
        Assert.Equal(0, reordered);
        Assert.Equal(0, duplicated);
        Assert.True(framesAfterRelease > 0, "no frame ran after a release");
        Assert.True(firingAfterPress > 0, "the character never fired, so its firing state says nothing");
        Assert.Equal(0, firingAfterRelease);
        Assert.False(firing());
        Assert.Same(character, rig.Logic.players[device]);
    }

    /// <summary>
    /// For 400 delays, 0.99 picks index 396; the cap keeps a p of 1 inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];

    private void Report(string line) => Figures.Report(output, line);
}
