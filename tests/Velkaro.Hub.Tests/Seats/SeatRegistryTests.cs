/*
 * Drives a SeatRegistry through joins, drops, returns and expiries and checks the events it
 * raises, the lines it logs and the seats it holds. Join admits a phone and, unless told
 * otherwise, marks it as taken by the game; a test then ends the connection with Leave, advances
 * the clock and calls LetGoExpired where held seats should run out. The clock, the event recorder
 * and the log lines are shared by every registry a test builds, so a second registry adds to the
 * same lists. xUnit makes a new instance for each test, so nothing carries over between tests.
 */
using System.Net.WebSockets;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Seats;
using Velkaro.Hub.Tests.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Tests.Seats;

/// <summary>Seats, the master order, replacement, the grace and leaving, on a clock the test moves: no web server.</summary>
public sealed class SeatRegistryTests
{
    /// <summary>
    /// The log texts and the worked seconds further down (20 s, 15 s, 2 s) are all reckoned from
    /// this value, so changing it means changing them.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The smallest step used to stand just before the end of a grace and then exactly on it.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

    private readonly ManualClock clock = new();
    private readonly RecordingSeatEvents seen = new();
    private readonly List<string> lines = new();
    /// <summary>
    /// Not readonly: tests that need another grace or other limits put their own registry here, and
    /// Join uses whichever one is set.
    /// </summary>
    private SeatRegistry seats;

    public SeatRegistryTests() => seats = Registry(Grace);

    private SeatRegistry Registry(TimeSpan grace, int maxConnections = 32) =>
        new(new HubSettings { Grace = grace, MaxConnections = maxConnections }, clock, seen, LogOf(lines));

    /// <summary>
    /// The log is silent, but its Written event still hands over each line, so the tests can
    /// compare exact texts.
    /// </summary>
    private static Log LogOf(List<string> into)
    {
        var log = Log.Silent();
        log.Written += (_, line) => into.Add(line);
        return log;
    }

    private static PhoneConnection Phone() => new("10.0.0.7", new ScriptedLink());

    // Taken: the game sent the phone a view, as it does to every phone it takes as a player.
    private (PhoneConnection Phone, int Device) Join(string uid, string nickname = "", bool taken = true)
    {
        var phone = Phone();
        // The number comes from the registry: a uid it has seen gets its earlier number back, a
        // new one gets the next.
        var device = seats.Admit(phone, uid, nickname);
        // This step sets what a later drop means: a taken phone's seat can be held, while one the
        // game never took simply leaves.
        if (taken) seats.GameSent(phone, turnsAway: false);
        return (phone, device);
    }

    [Fact]
    public void Phones_are_numbered_in_order_of_arrival_and_the_earliest_still_connected_is_master()
    {
        // Zero means that nobody is connected, as device numbers start at 1.
        Assert.Equal(0, seats.Master);
        var (ann, one) = Join("ann", "Ann");
        var (_, two) = Join("bob", "Bob");
        Assert.Equal((1, 2, 1), (one, two, seats.Master));

        seats.Leave(ann, PhoneEnd.Goodbye, stopping: false);
        Assert.Equal(2, seats.Master);
        // The number belongs to the uid, but the place in line does not: Ann is device 1 again,
        // yet Bob has been connected longer and stays master.
        var (_, again) = Join("ann", "Ann");
        Assert.Equal(1, again);
        Assert.Equal(2, seats.Master);
        Assert.Equal(["connected 1 Ann", "connected 2 Bob", "disconnected 1", "connected 1 Ann"], seen.Events);
        Assert.Equal(["hub: device 1 joined as \"Ann\"", "hub: device 2 joined as \"Bob\"", "hub: device 1 left", "hub: device 1 joined as \"Ann\""], lines);
    }

    [Fact]
    public void A_drop_holds_the_seat_and_the_same_user_back_within_the_grace_sits_down_again_last_in_line()
    {
        var (ann, _) = Join("ann", "Ann");
        Join("bob", "Bob");
        seats.Leave(ann, PhoneEnd.Dropped, stopping: false);
        // A held seat does not count as connected, so the master role moves on at once and does
        // not wait for the grace to end.
        Assert.Equal(2, seats.Master);
        Assert.True(seats.IsHeld(1));
        Assert.Equal(Grace, seats.NextLetGo);
        Assert.Equal(3, Join("cid").Device);

        clock.Advance(TimeSpan.FromSeconds(2));
        // NextLetGo is the time still left, not a moment on the clock: 20 s less the 2 s away
        // gives 18 s. It is null when no seat is held.
        Assert.Equal(Grace - TimeSpan.FromSeconds(2), seats.NextLetGo);
        var (back, device) = Join("ann", "Annie");
        Assert.Equal(1, device);
        Assert.Equal([2, 3, 1], seats.Connected.Select(p => p.Device));
        Assert.Null(seats.NextLetGo);
        // Coming back raises "back" and not a second "connected"; "profile" follows because the
        // nickname changed from Ann to Annie. The empty nickname of cid became "Player 3".
        Assert.Equal(["connected 1 Ann", "connected 2 Bob", "away 1", "connected 3 Player 3", "back 1", "profile 1 Annie"], seen.Events);
        Assert.Contains("hub: device 1 dropped without a goodbye; its seat is held for 20 s", lines);
        Assert.Contains("hub: device 1 is back after 2 s away", lines);
        Assert.Equal("Annie", back.Nickname);
    }

    [Fact]
    public void A_held_seat_is_let_go_on_the_tick_its_grace_runs_out()
    {
        var (ann, _) = Join("ann");
        // Reconnecting holds the seat just as Dropped does; only the log line differs.
        seats.Leave(ann, PhoneEnd.Reconnecting, stopping: false);
        // At 19.999 s the seat must survive the call, with 1 ms left. One tick later the time left
        // is zero, and that already counts as run out.
        clock.Advance(Grace - Tick);
        seats.LetGoExpired();
        Assert.True(seats.IsHeld(1));
        Assert.Equal(Tick, seats.NextLetGo);

        clock.Advance(Tick);
        seats.LetGoExpired();
        Assert.False(seats.IsHeld(1));
        Assert.Null(seats.NextLetGo);
        Assert.Equal("disconnected 1", seen.Events[^1]);
        Assert.Contains("hub: device 1 heard nothing from the hub and is connecting again; its seat is held for 20 s", lines);
        Assert.Contains("hub: device 1 did not come back within 20 s; seat let go", lines);
        // Its number is still its own, now as a fresh join.
        Assert.Equal(1, Join("ann").Device);
        Assert.StartsWith("connected 1", seen.Events[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// With a grace the newer connection takes over the seat, so the game hears only "back" with no
    /// "away" before it. With none, the old player is disconnected and a new one connected under
    /// the same number.
    /// </summary>
    [Theory]
    [InlineData(20, "back 1")]
    [InlineData(0, "connected 1")]
    public void A_newer_connection_of_the_same_user_replaces_the_older_one(int graceSeconds, string newer)
    {
        seats = Registry(TimeSpan.FromSeconds(graceSeconds));
        var (older, _) = Join("ann", "Ann");
        var (_, device) = Join("ann", "Ann");

        Assert.Equal(1, device);
        Assert.Equal(((WebSocketCloseStatus, string?))(WebSocketCloseStatus.NormalClosure, "replaced"), ((ScriptedLink)older.Link).ClosedWith);
        Assert.Equal(graceSeconds > 0 ? ["connected 1 Ann", "back 1"] : ["connected 1 Ann", "disconnected 1", "connected 1 Ann"], seen.Events);
        // Only the first word of the event is compared, since "connected" is followed by a
        // nickname and "back" is not: "connected 1 Ann" becomes "connected 1".
        Assert.Equal(newer, seen.Events[^1].Split(' ')[0] + " 1");
        Assert.Contains("hub: device 1 joined as \"Ann\" (replacing its older connection)", lines);
        // The replaced connection's own end changes nothing.
        seats.Leave(older, PhoneEnd.Dropped, stopping: false);
        // The late Leave names a connection that no longer owns the seat. Were it matched by
        // device number alone, it would put the newer connection out.
        Assert.Equal([1], seats.Connected.Select(p => p.Device));
        Assert.False(seats.IsHeld(1));
    }

    [Fact]
    public void Without_a_grace_or_while_the_hub_stops_any_end_is_a_leave()
    {
        seats = Registry(TimeSpan.Zero);
        var (ann, _) = Join("ann");
        seats.Leave(ann, PhoneEnd.Dropped, stopping: false);
        // A new registry numbers from 1 again but writes to the same recorder, so the expected
        // list holds both runs one after the other.
        seats = Registry(Grace);
        var (bob, _) = Join("bob");
        seats.Leave(bob, PhoneEnd.Dropped, stopping: true);
        Assert.Equal(["connected 1 Player 1", "disconnected 1", "connected 1 Player 1", "disconnected 1"], seen.Events);
        Assert.Null(seats.NextLetGo);
    }

    [Fact]
    public void Stopping_lets_every_held_seat_go()
    {
        var (ann, _) = Join("ann");
        var (bob, _) = Join("bob");
        seats.Leave(ann, PhoneEnd.Dropped, stopping: false);
        seats.Leave(bob, PhoneEnd.Dropped, stopping: false);
        seats.LetGoAll();
        // The first two events are the joins; skipping them leaves the two drops and then the two
        // seats let go.
        Assert.Equal(["away 1", "away 2", "disconnected 1", "disconnected 2"], seen.Events.Skip(2));
        Assert.Equal(2, lines.Count(l => l.EndsWith("had its held seat let go: the hub is stopping", StringComparison.Ordinal)));
        Assert.Null(seats.NextLetGo);
    }

    [Fact]
    public void A_typed_nickname_is_cleaned_and_told()
    {
        var (ann, _) = Join("ann", "Ann");
        seats.Rename(ann, "  Queen\u0007Ann  ");
        // The event is compared with the phone's own nickname, so the test ties the two together
        // without fixing the exact cleaned text.
        Assert.Equal("profile 1 " + ann.Nickname, seen.Events[^1]);
        Assert.DoesNotContain('\u0007', ann.Nickname);
    }

    [Fact]
    public void A_phone_the_game_never_took_holds_no_seat_and_one_it_turned_away_is_closed()
    {
        var (never, _) = Join("never", taken: false);
        seats.Leave(never, PhoneEnd.Dropped, stopping: false);
        Assert.False(seats.IsHeld(1));
        // The game hears "disconnected" at once, with no "away" first, because there is no player
        // to keep a seat for.
        Assert.Equal("disconnected 1", seen.Events[^1]);
        Assert.Contains("hub: device 1 dropped before the game took it; left", lines);

        var (full, _) = Join("full", taken: false);
        // Being turned away closes the link with the reason "full" and leaves TakenByGame false,
        // where a view sent with turnsAway false would have set it.
        seats.GameSent(full, turnsAway: true);
        Assert.Equal(((WebSocketCloseStatus, string?))(WebSocketCloseStatus.NormalClosure, "full"), ((ScriptedLink)full.Link).ClosedWith);
        Assert.False(full.TakenByGame);
    }

    [Fact]
    public void Held_seats_are_let_go_only_for_their_own_reasons_never_to_make_room()
    {
        seats = Registry(Grace, maxConnections: 2);
        // With MaxConnections at 2, the drops of a and b are held and that of c is not: the newest
        // drop gives way, not a seat already promised.
        foreach (var uid in new[] { "a", "b", "c" }) seats.Leave(Join(uid).Phone, PhoneEnd.Dropped, stopping: false);
        Assert.True(seats.IsHeld(1) && seats.IsHeld(2));
        Assert.False(seats.IsHeld(3));
        Assert.Contains("hub: device 3 dropped while 2 seats are held; left", lines);
        Assert.Equal(1, Join("a").Device);
        Assert.Equal("back 1", seen.Events[^1]);
    }

    // Earned: five seconds and a third of the time connected. A turn-away cuts the held seats to it, and holds
    // made for a grace after it get no more; the user coming back in time still sits down on its own seat.
    [Fact]
    public void While_the_game_turns_phones_away_a_held_seat_keeps_only_what_its_user_earned_by_time_connected()
    {
        Join("ann");
        var bob = Join("bob").Phone;
        clock.Advance(TimeSpan.FromSeconds(30));
        seats.Leave(bob, PhoneEnd.Dropped, stopping: false);
        // A newer connection of ann replaces the older one: the time connected goes with the seat.
        seats.Leave(Join("ann").Phone, PhoneEnd.Dropped, stopping: false);
        // Until a phone is turned away the full grace applies, whatever time the users have
        // earned.
        Assert.Equal(Grace, seats.NextLetGo);

        clock.Advance(TimeSpan.FromSeconds(1));
        seats.GameSent(Join("waiting", taken: false).Phone, turnsAway: true);
        // Both were connected for 30 s, so each earned 5 + 30 / 3 = 15 s. That is counted from the
        // drop, one second ago, so 14 s remain. Ann's last connection was new, and without the
        // time carried over from the older one she would have only 5 s.
        Assert.Contains("hub: device 1's seat is held for 15 s in all: a phone was turned away for want of a seat", lines);
        Assert.Contains("hub: device 2's seat is held for 15 s in all: a phone was turned away for want of a seat", lines);

        // Fresh drops with no time connected, so it gets the bare 5 s. When those have passed,
        // devices 1 and 2 are 6 s into their 15 s and still held.
        var fresh = Join("fresh").Phone;
        seats.Leave(fresh, PhoneEnd.Dropped, stopping: false);
        Assert.Contains("hub: device 4 dropped without a goodbye; its seat is held for 5 s", lines);
        clock.Advance(TimeSpan.FromSeconds(5));
        seats.LetGoExpired();
        Assert.False(seats.IsHeld(4));
        Assert.True(seats.IsHeld(1) && seats.IsHeld(2));
        Assert.Equal(1, Join("ann").Device);
        Assert.Equal("back 1", seen.Events[^1]);

        // A whole grace without a turn-away, and a drop holds the seat for the grace again.
        clock.Advance(Grace);
        seats.Leave(Join("late").Phone, PhoneEnd.Dropped, stopping: false);
        Assert.Equal("hub: device 5 dropped without a goodbye; its seat is held for 20 s", lines[^1]);
    }

    /// <summary>
    /// The grace left starts at 20 s: [10, 15] gives 20 - 10 + 15 / 3 = 15, and [18, 60] gives 2 +
    /// 20, capped at 20. In [18, 0, 1.5, 0] only 0.5 s is left, under the one-second floor, so the
    /// last drop holds nothing.
    /// </summary>
    public static TheoryData<double[], double> Drops => new()
    {
        // Seconds away, then seconds back, for each drop before the last; the grace the last drop holds.
        { [], 20 },
        { [18, 0], 2 },
        { [10, 15], 15 },
        { [18, 0, 1.5, 0], 0 },
        { [18, 60], 20 },
        { [5, 0, 5, 0, 5, 0], 5 },
    };

    // Time away spends the grace, time connected earns a third of itself back; under a second left, a drop is a leave.
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_token_that_drops_and_returns_over_and_over_holds_its_seat_for_less_each_time(double[] awayThenBack, double lastGrace)
    {
        var phone = Join("ann").Phone;
        // The values are read in pairs, so each array must have an even length. An empty one skips
        // the loop and tests a first drop with its full grace.
        for (var i = 0; i < awayThenBack.Length; i += 2)
        {
            seats.Leave(phone, PhoneEnd.Dropped, stopping: false);
            clock.Advance(TimeSpan.FromSeconds(awayThenBack[i]));
            phone = Join("ann").Phone;
            clock.Advance(TimeSpan.FromSeconds(awayThenBack[i + 1]));
        }
        seats.Leave(phone, PhoneEnd.Dropped, stopping: false);

        Assert.Equal(lastGrace > 0, seats.IsHeld(1));
        if (lastGrace > 0) Assert.Equal(TimeSpan.FromSeconds(lastGrace), seats.NextLetGo);
        else Assert.Equal("hub: device 1 dropped again with no grace left; left", lines[^1]);
    }

    [Fact]
    public void A_grace_spent_to_its_end_stays_spent_for_the_next_join_of_the_token()
    {
        seats.Leave(Join("ann").Phone, PhoneEnd.Dropped, stopping: false);
        clock.Advance(Grace);
        seats.LetGoExpired();
        var phone = Join("ann").Phone;
        Assert.StartsWith("connected 1", seen.Events[^1], StringComparison.Ordinal);
        // The 20 s away used up the whole grace, and 1.5 s connected earns back only 0.5 s, too
        // little to hold a seat.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        seats.Leave(phone, PhoneEnd.Dropped, stopping: false);
        Assert.False(seats.IsHeld(1));
        // A clean leave keeps what is spent too: leaving and joining again does not refill it.
        phone = Join("ann").Phone;
        // Another 4.5 s earns 1.5 s on top of the 0.5 s kept from before, which makes the 2 s
        // expected at the end.
        clock.Advance(TimeSpan.FromSeconds(4.5));
        seats.Leave(phone, PhoneEnd.Goodbye, stopping: false);
        phone = Join("ann").Phone;
        seats.Leave(phone, PhoneEnd.Dropped, stopping: false);
        Assert.Equal(TimeSpan.FromSeconds(2), seats.NextLetGo);
    }

    [Fact]
    public void Joins_are_limited_per_address_and_per_token_and_earned_back_on_the_clock()
    {
        var settings = new HubSettings { JoinBurstPerAddress = 3, JoinsPerSecondPerAddress = 1, JoinBurstPerToken = 2, JoinsPerSecondPerToken = 0.5 };
        seats = new SeatRegistry(settings, clock, seen, LogOf(lines));
        Assert.Null(seats.JoinRefusal("10.0.0.1", "ann"));
        Assert.Null(seats.JoinRefusal("10.0.0.1", "ann"));
        // The address has one join left here, so it is the token that refuses. The refusal does
        // not spend that last join: bob still gets it on the next line.
        Assert.Equal("more than 2 joins with its token at 0.5 a second", seats.JoinRefusal("10.0.0.1", "ann"));
        Assert.Null(seats.JoinRefusal("10.0.0.1", "bob"));
        Assert.Equal("more than 3 joins from its address at 1 a second", seats.JoinRefusal("10.0.0.1", "cid"));
        Assert.Null(seats.JoinRefusal("10.0.0.2", "cid"));

        clock.Advance(TimeSpan.FromSeconds(1));
        // One second gives the address one join back. Cid's token was not charged for its earlier
        // refusal; otherwise it would hold only half a join now.
        Assert.Null(seats.JoinRefusal("10.0.0.1", "cid"));
        Assert.NotNull(seats.JoinRefusal("10.0.0.1", "dan"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Ann's token was empty and earns 0.5 a second, so it takes both seconds to make one whole
        // join.
        Assert.Null(seats.JoinRefusal("10.0.0.1", "ann"));
    }

    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)] // one device's /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)] // IPv4 written as IPv6
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    public void Addresses_of_one_source_share_its_joins(string first, string second, bool shared)
    {
        var joins = new JoinLimits(new HubSettings { JoinBurstPerAddress = 2 }, clock);
        // Each call uses a new token, so the limit per token stays out of the way and the third
        // refusal can only come from the address.
        Assert.Null(joins.Refusal(first, "a"));
        Assert.Null(joins.Refusal(first, "b"));
        Assert.NotNull(joins.Refusal(first, "c"));
        Assert.Equal(shared, joins.Refusal(second, "d") is not null);
    }

    [Fact]
    public void Refused_joins_with_ever_fresh_tokens_do_not_make_their_address_forgotten()
    {
        var joins = new JoinLimits(new HubSettings { JoinBurstPerAddress = 2 }, clock, capacity: 4);
        Assert.Null(joins.Refusal("10.0.0.1", "a"));
        Assert.Null(joins.Refusal("10.0.0.1", "b"));
        // Twenty new tokens are far more than the capacity of 4. If they pushed out the record of
        // the address, it would start with a full burst and one of these joins would pass.
        for (var i = 0; i < 20; i++) Assert.NotNull(joins.Refusal("10.0.0.1", "fresh" + i));
        Assert.Null(joins.Refusal("10.0.0.2", "fresh"));
    }
}

