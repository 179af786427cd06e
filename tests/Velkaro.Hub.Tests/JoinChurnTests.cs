/*
 * Drives phones that join, leave and join again against a harness hub, to pin how many joins one
 * address and one token get and how they are earned back. Both tests join through TryJoinAsync,
 * which hands a welcomed phone to the caller and puts a refused one in a list, where its error and
 * close status can still be read. The hub runs on a clock that moves only when a test advances it,
 * so no allowance refills while a loop runs.
 */
using System.Net.WebSockets;

namespace Velkaro.Hub.Tests;

/// <summary>Phones that join and leave in a loop: past their joins the hub refuses them, and the game builds nothing for what it never saw.</summary>
public sealed class JoinChurnTests
{
    private static readonly HubSettings Defaults = new();
    private readonly ManualClock clock = new();

    /// <summary>A hello with the token; the phone's welcome, or null when the hub closed it instead.</summary>
    private static async Task<PhoneClient?> TryJoinAsync(HubHarness h, string token, List<PhoneClient> refused)
    {
        // The phone is not disposed here on either path: the caller disposes a returned phone
        // itself, and the refused ones at the end of the test.
        var phone = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        await phone.SendHelloAsync(token, "");
        try
        {
            await phone.WaitForWelcomeAsync(HubHarness.Timeout);
            return phone;
        }
        catch (InvalidOperationException)
        {
            refused.Add(phone);
            return null;
        }
    }

    [Fact]
    public async Task Fresh_tokens_joining_and_leaving_in_a_loop_from_one_address_are_refused_past_its_joins()
    {
        await using var h = await HubHarness.StartAsync(time: clock);
        var refused = new List<PhoneClient>();
        var joined = 0;
        // The cap of three times the allowance ends the loop even if the hub refuses nobody, so
        // the count below fails instead of the test hanging.
        while (refused.Count == 0 && joined < 3 * Defaults.JoinBurstPerAddress)
        {
            var phone = await TryJoinAsync(h, PhoneToken.NewToken(), refused);
            if (phone is null) break;
            joined++;
            await phone.CloseAsync();
            await phone.DisposeAsync();
        }

        Assert.Equal(Defaults.JoinBurstPerAddress, joined);
        Assert.Equal("too_many_joins", refused[0].Error);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, refused[0].CloseStatus);
        // Each came and went before the game pumped: it heard of none of them.
        await Waiting.UntilAsync(() => h.Local.TrafficOf(joined) is null, "the last phone to be gone");
        h.Hub.Pump();
        Assert.DoesNotContain(h.Events, e => e.StartsWith("connected", StringComparison.Ordinal));

        // The address earns joins back on the hub's clock, one at a time.
        clock.Advance(TimeSpan.FromSeconds(1 / Defaults.JoinsPerSecondPerAddress));
        // The clock has moved by the time that earns exactly one join, so this try gets in and the
        // next, with no time between, is refused. With the refusal that ended the loop, that makes
        // two.
        await using var again = await TryJoinAsync(h, PhoneToken.NewToken(), refused);
        Assert.NotNull(again);
        Assert.Null(await TryJoinAsync(h, PhoneToken.NewToken(), refused));
        Assert.Equal(2, h.Counters[DropReason.TooManyJoins]);
        // Two refusals were counted, yet the log holds one line for them.
        Assert.Single(h.LogLines, l => l.Contains($"hub: dropped input from a phone at 127.0.0.1: more than {Defaults.JoinBurstPerAddress} joins from its address"));
        foreach (var phone in refused) await phone.DisposeAsync();
    }

    [Fact]
    public async Task One_token_joining_again_and_again_is_refused_past_its_joins_while_a_new_token_from_its_address_joins()
    {
        await using var h = await HubHarness.StartAsync(time: clock);
        var refused = new List<PhoneClient>();
        var token = PhoneToken.NewToken();
        for (var i = 0; i < Defaults.JoinBurstPerToken; i++)
        {
            var phone = await TryJoinAsync(h, token, refused);
            Assert.NotNull(phone);
            await phone.CloseAsync();
            await phone.DisposeAsync();
        }
        Assert.Null(await TryJoinAsync(h, token, refused));
        Assert.Equal("too_many_joins", refused[0].Error);
        Assert.Contains(h.LogLines, l => l.Contains($"more than {Defaults.JoinBurstPerToken} joins with its token"));

        // A new token still gets in from the same address, so the refusal above came from the
        // token's own allowance and not from the address's.
        await using var other = await TryJoinAsync(h, PhoneToken.NewToken(), refused);
        Assert.NotNull(other);
        clock.Advance(TimeSpan.FromSeconds(1 / Defaults.JoinsPerSecondPerToken));
        await using var back = await TryJoinAsync(h, token, refused);
        Assert.NotNull(back);
        foreach (var phone in refused) await phone.DisposeAsync();
    }
}
