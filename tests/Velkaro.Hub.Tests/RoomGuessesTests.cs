/*
 * Checks how RoomGuesses slows down wrong room codes, on a clock the tests advance by hand. One
 * test uses up the free misses of a single source and sees which other addresses share its
 * back-off. The other uses up the budget of the whole room and follows the answers that then wait
 * in line for it.
 */
using System.Net;

namespace Velkaro.Hub.Tests;

public sealed class RoomGuessesTests
{
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // one device's /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)] // IPv4 written as IPv6
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public async Task Addresses_of_one_source_share_its_back_off(string first, string second, bool shared)
    {
        using var guesses = new RoomGuesses(new ManualClock());
        // The loop makes FreeMisses + 1 misses, one past the free ones, which starts the back-off.
        // The clock stands still, so they must fit in RoomBurst or the await would not finish.
        for (var i = 0; i <= RoomGuesses.FreeMisses; i++) Assert.True(await guesses.MissedAsync(IPAddress.Parse(first), default));
        Assert.False(guesses.MayTry(IPAddress.Parse(first)));
        Assert.Equal(!shared, guesses.MayTry(IPAddress.Parse(second)));
        // A match clears the back-off of its whole source, so the first address may try again only
        // where the two share one.
        guesses.Matched(IPAddress.Parse(second));
        Assert.Equal(shared, guesses.MayTry(IPAddress.Parse(first)));
    }

    [Fact]
    public async Task The_rooms_budget_answers_a_burst_and_then_one_wrong_code_every_interval_in_turn_skipping_those_who_left()
    {
        var clock = new ManualClock();
        using var guesses = new RoomGuesses(clock);
        using var left = new CancellationTokenSource();
        // Each miss comes from its own /64, so only the room's budget can hold an answer up.
        var misses = Enumerable.Range(0, RoomGuesses.RoomBurst + 3)
            .Select(i => guesses.MissedAsync(IPAddress.Parse($"2001:db8:{i}::1"), i == RoomGuesses.RoomBurst ? left.Token : default)).ToList();
        Assert.All(misses[..RoomGuesses.RoomBurst], m => Assert.True(m.IsCompletedSuccessfully));
        Assert.All(misses[RoomGuesses.RoomBurst..], m => Assert.False(m.IsCompleted));

        // The first in line gave up: the next turn goes to the one after it.
        left.Cancel();
        Assert.False(await misses[RoomGuesses.RoomBurst]);
        clock.Advance(RoomGuesses.RoomInterval);
        Assert.True(await misses[RoomGuesses.RoomBurst + 1]);
        Assert.False(misses[RoomGuesses.RoomBurst + 2].IsCompleted);
        clock.Advance(RoomGuesses.RoomInterval);
        Assert.True(await misses[RoomGuesses.RoomBurst + 2]);

        // A quiet room fills its budget again, and no further.
        clock.Advance(RoomGuesses.RoomInterval * (RoomGuesses.RoomBurst + 5));
        var again = Enumerable.Range(0, RoomGuesses.RoomBurst + 1).Select(i => guesses.MissedAsync(IPAddress.Parse($"2001:db8:99:{i}::1"), default)).ToList();
        Assert.Equal(RoomGuesses.RoomBurst, again.Count(m => m.IsCompletedSuccessfully));
    }
}
