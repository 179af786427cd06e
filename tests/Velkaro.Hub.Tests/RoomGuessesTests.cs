using System.Net;

namespace Velkaro.Hub.Tests;

public sealed class RoomGuessesTests
{
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // one device's /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)] // IPv4 written as IPv6
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public void Addresses_of_one_source_share_its_back_off(string first, string second, bool shared)
    {
        var clock = new ManualClock();
        var guesses = new RoomGuesses(clock);
        for (var i = 0; i <= RoomGuesses.FreeMisses; i++) guesses.Missed(IPAddress.Parse(first));
        Assert.False(guesses.MayTry(IPAddress.Parse(first)));
        Assert.Equal(!shared, guesses.MayTry(IPAddress.Parse(second)));
        guesses.Matched(IPAddress.Parse(second));
        Assert.Equal(shared, guesses.MayTry(IPAddress.Parse(first)));
    }

    [Fact]
    public void The_rooms_budget_answers_a_burst_and_then_one_wrong_code_every_interval_in_turn()
    {
        var clock = new ManualClock();
        var guesses = new RoomGuesses(clock);
        var waits = Enumerable.Range(0, RoomGuesses.RoomBurst + 3)
            .Select(i => guesses.Missed(IPAddress.Parse($"2001:db8:{i}::1"))).ToList();
        Assert.All(waits[..RoomGuesses.RoomBurst], w => Assert.Equal(TimeSpan.Zero, w));
        Assert.Equal([RoomGuesses.RoomInterval, 2 * RoomGuesses.RoomInterval, 3 * RoomGuesses.RoomInterval], waits[RoomGuesses.RoomBurst..]);

        // A quiet room fills its budget again.
        clock.Advance(RoomGuesses.RoomInterval * (RoomGuesses.RoomBurst + 3));
        Assert.Equal(TimeSpan.Zero, guesses.Missed(IPAddress.Parse("2001:db8:99::1")));
    }
}
