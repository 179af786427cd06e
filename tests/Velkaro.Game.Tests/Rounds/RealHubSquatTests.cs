/*
 * Fills every seat with phones that keep dropping and returning, and measures how long another
 * phone has to wait for one. The test moves the hub's clock in two-second steps and lets the real
 * phone try again at each, while the squatters return every 18 seconds through Squat. The wait
 * must stay within the contested grace plus one retry.
 */
using Velkaro.Game.Session;
using Velkaro.Hub;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>Phones that squat seats through the hub's grace, against a real phone that wants to play.</summary>
public sealed class RealHubSquatTests
{
    /// <summary>
    /// Both limits are read from the default settings, so the test follows them when they change.
    /// </summary>
    private static readonly TimeSpan Grace = new HubSettings().Grace;
    private static readonly TimeSpan ContestedGrace = new HubSettings().ContestedGrace;
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(2);

    [Fact]
    public async Task Six_tokens_that_drop_and_come_back_every_18_s_keep_a_waiting_real_phone_out_no_longer_than_the_contested_grace()
    {
        var clock = new ManualClock();
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 3, hubTime: clock);
        var tokens = Enumerable.Range(0, QF_Logic.MaxPlayers).Select(_ => PhoneToken.NewToken()).ToList();
        var squatters = new List<PhoneClient>();
        foreach (var token in tokens) squatters.Add(await lobby.JoinAsync("squat", token));
        Squat(lobby, squatters);

        var real = PhoneToken.NewToken();
        var waited = TimeSpan.Zero;
        int? seat = null;
        // Twice the full grace is the upper bound, so a phone that never gets in ends in a failed
        // assertion and not in an endless loop.
        while (seat is null && waited <= 2 * Grace)
        {
            clock.Advance(Retry);
            waited += Retry;
            // The wait grows as 2, 4, 6 and so on, so it meets 18, 36 and further multiples
            // exactly. Each squatter then comes back with its own old token, before the real
            // phone's try in the same step.
            if (waited.TotalSeconds % 18 == 0)
            {
                for (var i = 0; i < squatters.Count; i++)
                {
                    await squatters[i].DisposeAsync();
                    squatters[i] = await lobby.JoinAsync("squat", tokens[i]);
                }
                Squat(lobby, squatters);
            }
            var phone = await lobby.JoinAsync("real", real);
            lobby.WaitFor(() => phone.Messages.Count > 0, "the game's answer");
            // The first message decides: MaxPlayers turns the phone away, and any other view means
            // it was given a seat.
            if (phone.Messages[0].ValueText != PhoneViews.MaxPlayers) seat = phone.Device;
        }

        Assert.True(seat is not null && lobby.Logic.players.ContainsKey(seat.Value), $"no seat for the real phone in {waited.TotalSeconds} s");
        // Turned away, it makes the held seats contested: they keep only what the squatters earned.
        Assert.True(waited <= ContestedGrace + Retry, $"the real phone waited {waited.TotalSeconds} s");
    }

    // Each squatter waits for the game's first view, then resets its socket without a goodbye.
    private static void Squat(WorldHarness lobby, List<PhoneClient> squatters)
    {
        lobby.WaitFor(() => squatters.All(p => p.Messages.Count > 0), "the game to take the squatters");
        foreach (var phone in squatters) phone.Abort();
        // A squatter whose seat the game has already freed is no longer in players and counts as
        // done too.
        lobby.WaitFor(() => squatters.All(p => lobby.Logic.IsAway(p.Device) || !lobby.Logic.players.ContainsKey(p.Device)), "the squatters to be away");
    }
}
