/*
 * Tests how long the hub keeps a seat for a phone whose connection breaks, and what the game sees
 * meanwhile. A taken phone that drops is reported away and ends either back on its number or
 * disconnected when its grace is spent. Most tests step a ManualClock, so time moves only when
 * they advance it, while sockets and pumping still run in real time. Hence the usual order: wait
 * until an event has been pumped, then move the clock, then pump for the result. The harness's
 * event list and the captured log lines are what the assertions read.
 */
using System.Net.WebSockets;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Tests;

/// <summary>A phone that drops without a goodbye keeps its seat for the grace time, on the hub's clock.</summary>
public sealed class GraceTests
{
    /// <summary>
    /// Log lines and sums below spell this out as 20 s, so changing it means changing those texts
    /// and the times derived from it.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The smallest step the tests take around a deadline: at Grace minus Tick a seat must still be
    /// held, and one Tick later it must be gone.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test has its own
    /// clock.
    /// </summary>
    private readonly ManualClock clock = new();

    // The beat far off, so stepping through a grace does not also drop every phone as silent.
    private Task<HubHarness> StartAsync(Action<HubSettings>? configure = null) => HubHarness.StartAsync(s =>
    {
        // The caller's configure runs after these values and can override them, as the test
        // without a grace does.
        s.PingInterval = s.PingTimeout = TimeSpan.FromHours(1);
        s.Grace = Grace;
        configure?.Invoke(s);
    }, time: clock);

    // The game takes a phone as a player by sending it anything but the view that turns phones away.
    private static async Task<PhoneClient> TakenAsync(HubHarness h, string? token = null, string nickname = "")
    {
        // Returns once the send is made, without pumping. A caller that needs the game to have
        // seen the join must still wait for the "connected" event.
        var phone = await h.ConnectAsync(token, nickname);
        h.Hub.SendToDevice(phone.Device, "Seated");
        return phone;
    }

    // A taken phone, seen by the game, that drops: away.
    private static async Task<PhoneClient> DroppedAsync(HubHarness h, string token)
    {
        var phone = await TakenAsync(h, token);
        // The join is pumped before the abort, so a caller starts from a settled "connected, away"
        // record.
        h.PumpUntil(() => h.Events.Contains("connected " + phone.Device));
        phone.Abort();
        h.PumpUntil(() => h.Events.Contains("away " + phone.Device));
        return phone;
    }

    /// <summary>
    /// Keeps only two-word events of these four kinds, so "profile 1" or "session ended" do not
    /// disturb an exact comparison. The number is compared whole: device 1 does not match "away
    /// 12".
    /// </summary>
    private static IEnumerable<string> SeatEvents(HubHarness h, int device) =>
        h.Events.Where(e => e.Split(' ') is [("connected" or "disconnected" or "away" or "back"), var d] && d == device.ToString());

    // On the hub's real clock, in the program and at the service: a grace far past the harness's wait, and a
    // contested grace of a moment.
    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task A_phone_turned_away_for_want_of_a_seat_cuts_the_held_seats_to_what_their_users_earned(HubKind kind)
    {
        // The one-minute grace outlasts the harness's 15 s wait, so the seat can only go in time
        // if the turn-away cut it to the contested half second.
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.Grace = TimeSpan.FromMinutes(1);
            s.ContestedGrace = TimeSpan.FromSeconds(0.5);
        }, kind: kind);
        var squatter = await h.ConnectAsync();
        h.Hub.SendToDevice(squatter.Device, "Seated");
        // Taken once the view has reached it (at the service it goes over the screen's link).
        h.PumpUntil(() => squatter.Messages.Count > 0, "the squatter's view");
        squatter.Abort();
        h.PumpUntil(() => h.Events.Contains("away " + squatter.Device), "the squatter to be away");

        await using var waiting = await h.ConnectAsync();
        h.PumpUntil(() => h.Events.Contains("connected " + waiting.Device));
        // This view is what marks the waiting phone as turned away. Until it is sent, the
        // squatter's seat runs on its full minute.
        h.Hub.SendToDevice(waiting.Device, HubHarness.TurnAwayView);
        h.PumpUntil(() => h.Events.Contains("disconnected " + squatter.Device), "the squatter's seat to be let go");
        Assert.Contains(h.LogLines, l => l.Contains($"hub: device {squatter.Device}'s seat is held for 0.5 s in all: a phone was turned away for want of a seat"));
    }

    [Fact]
    public async Task A_phone_that_drops_is_away_the_master_moves_and_its_token_comes_back_onto_the_same_seat()
    {
        await using var h = await StartAsync();
        var token = PhoneToken.NewToken();
        var first = await TakenAsync(h, token, "Ann");
        await using var second = await h.ConnectAsync(nickname: "Bob");
        h.PumpUntil(() => h.Events.Contains("connected 2"));

        first.Abort();
        // The other phone learns of the new master from its own connection, before the test has
        // pumped the "away" event to the game.
        await second.WaitForFrameAsync(f => f["master"]?.AsInt == 2, HubHarness.Timeout);
        h.PumpUntil(() => h.Events.Contains("away 1"), "the dropped phone to be away");
        Assert.True(h.Hub.IsDeviceAway(1));
        Assert.Equal([1, 2], h.Hub.ControllerDeviceIds());
        Assert.Equal(2, h.Hub.MasterControllerId());
        Assert.Equal("Ann", h.Hub.NicknameOf(1));
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 dropped without a goodbye; its seat is held for 20 s"));
        h.Hub.SendToDevice(1, "InGame");
        // An away device has no live connection, so it has no traffic record, and the send above
        // has nowhere to go.
        Assert.Null(h.Local.TrafficOf(1));

        // A newcomer meanwhile does not get the held number.
        await using var third = await h.ConnectAsync();
        Assert.Equal(3, third.Device);

        // Changed while device 1 is away, to show that a returning phone is given the current
        // state and not the one it left with.
        h.Hub.SetCustomStateProperty("view", "round");
        clock.Advance(TimeSpan.FromSeconds(2));
        await first.DisposeAsync();
        await using var again = await h.ConnectAsync(token, "Ann again");
        // The phone gets its number back but not its role: device 2 took over as master and stays
        // so. The return also puts device 1 last in the ids, behind 3, which joined meanwhile.
        Assert.Equal((1, 2), (again.Device, again.Master));
        Assert.Equal("round", again.State["view"]?.ValueText);
        h.PumpUntil(() => h.Events.Contains("back 1"), "the phone to be back");
        h.PumpUntil(() => h.Events.Contains("profile 1"), "the new nickname");
        Assert.Equal(["connected 1", "away 1", "back 1"], SeatEvents(h, 1));
        Assert.False(h.Hub.IsDeviceAway(1));
        Assert.Equal([2, 3, 1], h.Hub.ControllerDeviceIds());
        Assert.Equal("Ann again", h.Hub.NicknameOf(1));
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 is back after 2 s away"));

        // The grace timer of that drop is gone: its time passing lets nothing go.
        clock.Advance(Grace);
        // A message that arrives proves the connection is alive after the full grace has passed,
        // which the unchanged event list alone would not show.
        h.Hub.SendToDevice(1, "InGame");
        await again.WaitForMessageAsync("InGame", HubHarness.Timeout);
        h.Hub.Pump();
        Assert.Equal(["connected 1", "away 1", "back 1"], SeatEvents(h, 1));
    }

    [Fact]
    public async Task The_seat_is_let_go_on_the_tick_the_grace_runs_out_and_a_later_return_is_a_fresh_join()
    {
        await using var h = await StartAsync();
        var token = PhoneToken.NewToken();
        var phone = await DroppedAsync(h, token);

        // At 19.999 s the seat must still be held. The explicit pump matters, as an event raised
        // too early would otherwise sit unseen in the queue.
        clock.Advance(Grace - Tick);
        h.Hub.Pump();
        Assert.DoesNotContain("disconnected 1", h.Events);
        clock.Advance(Tick);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"), "the held seat to be let go");
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 did not come back within 20 s; seat let go"));
        Assert.Empty(h.Hub.ControllerDeviceIds());

        await phone.DisposeAsync();
        await using var late = await h.ConnectAsync(token);
        Assert.Equal(1, late.Device);
        // The first join already left a "connected 1" in the list, so only a count of two shows
        // the fresh one.
        h.PumpUntil(() => h.Events.Count(e => e == "connected 1") == 2);
        Assert.Equal(["connected 1", "away 1", "disconnected 1", "connected 1"], SeatEvents(h, 1));
    }

    // Ten seconds away spent half the grace; fifteen back earned five of it again.
    [Fact]
    public async Task A_second_drop_after_a_return_holds_the_seat_for_the_grace_left_and_earned_back()
    {
        await using var h = await StartAsync();
        var token = PhoneToken.NewToken();
        var phone = await TakenAsync(h, token);
        phone.Abort();
        h.PumpUntil(() => h.Events.Contains("away 1"));
        clock.Advance(TimeSpan.FromSeconds(10));
        await phone.DisposeAsync();
        phone = await h.ConnectAsync(token);
        h.PumpUntil(() => h.Events.Contains("back 1"));
        // Connected time earns grace back at a third of its length: 20 - 10 leaves 10 s, 15 / 3
        // adds 5, and the next drop is held for 15 s.
        clock.Advance(TimeSpan.FromSeconds(15));

        phone.Abort();
        // Waits for the second "away 1"; a plain Contains would be met at once by the first drop.
        h.PumpUntil(() => h.Events.Count(e => e == "away 1") == 2);
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 dropped without a goodbye; its seat is held for 15 s"));
        clock.Advance(TimeSpan.FromSeconds(15) - Tick);
        h.Hub.Pump();
        Assert.DoesNotContain("disconnected 1", h.Events);
        clock.Advance(Tick);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        Assert.Equal(["connected 1", "away 1", "back 1", "away 1", "disconnected 1"], SeatEvents(h, 1));
        await phone.DisposeAsync();
    }

    /// <summary>
    /// Each case pairs a way of ending with the log line it should produce. Null means no seat is
    /// held and the phone simply leaves.
    /// </summary>
    public static TheoryData<string, string?> Ends => new()
    {
        { "close", null },
        { "bad frame", null },
        { "close reconnecting", "hub: device 1 heard nothing from the hub and is connecting again; its seat is held for 20 s" },
        { "abort", "hub: device 1 dropped without a goodbye; its seat is held for 20 s" },
    };

    // A goodbye (the page's close, or the hub closing it for bad input) is a leave at once; a broken
    // socket, or a page saying it is coming back, holds the seat.
    [Theory]
    [MemberData(nameof(Ends))]
    public async Task Only_an_end_without_a_goodbye_holds_the_seat(string end, string? heldLine)
    {
        var held = heldLine is not null;
        await using var h = await StartAsync();
        await using var phone = await TakenAsync(h);
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        switch (end)
        {
            case "close": await phone.CloseAsync(); break;
            case "bad frame": await phone.SendFrameAsync("bogus", true); break;
            // Codes from 4000 to 4999 are left to applications by the WebSocket standard, so the
            // enum has no name for this one and a cast is needed. The hub takes it as a page that
            // will reconnect.
            case "close reconnecting": await phone.CloseAsync((WebSocketCloseStatus)4000); break;
            case "abort": phone.Abort(); break;
        }

        // Waits for either outcome, so a wrong one fails on the comparison below and not on a
        // timeout.
        h.PumpUntil(() => h.Events.Contains("disconnected 1") || h.Events.Contains("away 1"), "the phone's end");
        Assert.Equal(held ? ["connected 1", "away 1"] : ["connected 1", "disconnected 1"], SeatEvents(h, 1));
        Assert.Equal(held, h.Hub.IsDeviceAway(1));
        // SingleOrDefault gives null when no such line exists, which matches the null cases, and
        // throws if the hold was logged twice.
        Assert.Equal(heldLine, h.LogLines.SingleOrDefault(l => l.Contains("seat is held")));
    }

    [Fact]
    public void A_negative_grace_is_refused()
    {
        var settings = new HubSettings { Grace = TimeSpan.FromSeconds(-1) };
        // The same rule is checked twice: Validate reports it as text, and the LocalHub
        // constructor refuses such settings with an exception.
        Assert.Equal("the grace time is negative", settings.Validate());
        Assert.Throws<ArgumentException>(() => new LocalHub(settings, Log.Silent()));
    }

    [Fact]
    public async Task A_phone_that_does_not_read_is_cut_off_and_its_seat_is_held()
    {
        await using var h = await StartAsync();
        // Joined, then reads nothing: its socket's buffers fill, then the hub's queue for it.
        using var tcp = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, h.Local.Port);
        // A raw socket with a handwritten upgrade is used because nothing here may read: the hub's
        // replies must pile up. The small receive buffer makes that happen sooner.
        var stream = tcp.GetStream();
        var upgrade = $"GET /ws?room={h.RoomCode} HTTP/1.1\r\nHost: hub\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(upgrade));
        var hello = System.Text.Encoding.UTF8.GetBytes("{\"hello\":{\"token\":\"abcdefghijklmnopqrst\",\"nickname\":\"Deaf\"}}");
        // One final text frame. The second byte carries the mask bit and the length, which works
        // only up to 125 bytes; the hello is 60, giving 0xBC. A longer hello would need the
        // extended length form.
        await stream.WriteAsync((byte[])[0x81, (byte)(0x80 | hello.Length), 0, 0, 0, 0, .. hello]); // masked with a zero key
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        h.Hub.SendToDevice(1, "Seated");

        var state = JsonValue.NewObject();
        state["filler"] = new string('x', 64 * 1024);
        // Each push carries over 64 KiB, so 2000 of them come to about 125 MiB at most. The loop
        // stops as soon as the hub counts a phone as too slow, and the bound keeps it from running
        // forever.
        for (var i = 0; i < 2000 && h.Counters[DropReason.TooSlow] == 0; i++) h.Hub.SetCustomState(state);

        h.PumpUntil(() => h.Events.Contains("away 1"), "the deaf phone to be cut off");
        Assert.Equal(1, h.Counters[DropReason.TooSlow]);
        Assert.Equal(["connected 1", "away 1"], SeatEvents(h, 1));
    }

    [Fact]
    public async Task A_return_at_the_moment_the_grace_runs_out_is_either_back_or_a_fresh_join_never_both()
    {
        await using var h = await StartAsync();
        // Events pile up over the rounds, and the comparisons below expect only this round's for
        // the device. That relies on each new token getting a number no earlier round used.
        for (var round = 0; round < 20; round++)
        {
            var token = PhoneToken.NewToken();
            var phone = await TakenAsync(h, token);
            var device = phone.Device;
            phone.Abort();
            h.PumpUntil(() => h.Events.Contains("away " + device));
            await phone.DisposeAsync();

            clock.Advance(Grace - Tick);
            // Deliberately not awaited: the connection must be under way while the last tick of
            // the grace falls.
            var hello = h.ConnectAsync(token);
            // A little later each round, so the hello and the end of the grace meet in either order.
            var spin = System.Diagnostics.Stopwatch.StartNew();
            while (spin.Elapsed < TimeSpan.FromMicroseconds(150 * round)) Thread.SpinWait(10);
            // The delay before this grows by 150 µs a round, from none to 2.85 ms in the last, so
            // the rounds try different meeting points.
            clock.Advance(Tick);
            await using var again = await hello;

            Assert.Equal(device, again.Device);
            // Accepts "back" as the last event, or "connected" as the fourth: connected, away,
            // disconnected, connected. The count keeps the round's first join from passing for the
            // return.
            h.PumpUntil(() => SeatEvents(h, device).Last() is var e && (e == "back " + device || e == "connected " + device && SeatEvents(h, device).Count() == 4), "the return");
            // One more pump, so that a second, contradictory event still in the queue would show
            // up in the comparison.
            h.Hub.Pump();
            var seen = SeatEvents(h, device).Select(e => e.Split(' ')[0]).ToList();
            Assert.True(seen.SequenceEqual(["connected", "away", "back"]) || seen.SequenceEqual(["connected", "away", "disconnected", "connected"]), string.Join(", ", seen));
            Assert.False(h.Hub.IsDeviceAway(device));
            Assert.NotNull(h.Local.TrafficOf(device));
            // A proper close frees the seat at once, so no held seat or grace timer runs into the
            // next round.
            await again.CloseAsync();
            h.PumpUntil(() => SeatEvents(h, device).Last() == "disconnected " + device);
        }
    }

    [Fact]
    public async Task Without_a_grace_a_drop_is_a_leave_at_once_as_it_always_was()
    {
        // With a grace of zero there is nothing to hold: the drop goes straight to "disconnected",
        // no line mentions a held seat, and the same token later joins afresh as device 1.
        await using var h = await StartAsync(s => s.Grace = TimeSpan.Zero);
        var token = PhoneToken.NewToken();
        var phone = await h.ConnectAsync(token);
        phone.Abort();
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        await phone.DisposeAsync();
        await using var again = await h.ConnectAsync(token);
        h.PumpUntil(() => h.Events.Count(e => e == "connected 1") == 2);
        Assert.Equal(["connected 1", "disconnected 1", "connected 1"], SeatEvents(h, 1));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("held"));
    }

    [Fact]
    public async Task A_silent_phone_is_dropped_after_three_seconds_of_silence_and_its_seat_is_held()
    {
        var defaults = new HubSettings();
        // Starts the harness directly, because this class's own StartAsync would push the
        // heartbeat out to an hour. Here the default ping settings are what is tested.
        await using var h = await HubHarness.StartAsync(time: clock);
        await using var answering = await h.ConnectAsync();
        await using var silent = await h.ConnectAsync();
        // The socket stays open and only the answers stop, so nothing but the hub's silence check
        // can end this connection.
        silent.AnswersPings = false;
        h.PumpUntil(() => h.Events.Contains("connected 2"));
        h.Hub.SendToDevice(silent.Device, "Seated");
        // The clock must not move before the heartbeat timers exist, since a timer created after
        // an advance would miss that beat.
        await Waiting.UntilAsync(() => clock.TimersCreated >= 4, "both heartbeats to start");

        var pings = 0;
        // Runs the beats that end before the timeout. The assertion below counts five of them, so
        // the sixth beat is the first to reach 3 s of silence.
        for (var at = defaults.PingInterval; at < defaults.PingTimeout; at += defaults.PingInterval)
        {
            await BeatAsync(h, answering, defaults.PingInterval);
            // The hub pinged the silent phone this beat: it looked and kept it.
            await silent.WaitForFrameAsync(f => f.Has("ping"), HubHarness.Timeout);
            pings++;
        }
        h.Hub.Pump();
        Assert.DoesNotContain("away 2", h.Events);

        // The beat that reaches the timeout. It does not wait for a ping to the silent phone,
        // because the hub drops that phone now.
        await BeatAsync(h, answering, defaults.PingInterval);
        h.PumpUntil(() => h.Events.Contains("away 2"), "the silent phone to be dropped");
        Assert.Equal(5, pings);
        Assert.Equal(TimeSpan.FromSeconds(3), defaults.PingTimeout);
        Assert.Contains(h.LogLines, l => l.Contains("device 2 sent nothing for 3 s; dropped as gone"));
        Assert.True(h.Hub.IsDeviceAway(2));
        Assert.DoesNotContain("away 1", h.Events);
        // Silence is not bad input, so none of the drop counters may move.
        Assert.Equal(0, h.Counters.Total);
    }

    // One beat: the clock moves an interval, the ping arrives, and its answer has reached the hub.
    private async Task BeatAsync(HubHarness h, PhoneClient answering, TimeSpan interval)
    {
        // Frames the hub had queued for this phone before the beat. Receiving more than that
        // number means the new ping has arrived and not an older frame.
        var before = h.Local.TrafficOf(answering.Device)!.Value.Queued;
        clock.Advance(interval);
        await Waiting.UntilAsync(() => answering.FramesReceived > before, "the ping to arrive");
        // The answer must have been read before the clock moves again, or the answering phone
        // would gather silence too and be dropped with the other.
        await Waiting.UntilAsync(() => h.Local.TrafficOf(answering.Device)!.Value.Read >= answering.FramesSent, "the pong to arrive");
    }

    [Fact]
    public async Task Stopping_the_hub_lets_held_seats_go_and_leaves_no_grace_running()
    {
        // Not an "await using", since the test stops the hub halfway and goes on reading its
        // events. The dispose at the end stops it a second time.
        var h = await StartAsync();
        var phone = await TakenAsync(h);
        phone.Abort();
        h.PumpUntil(() => h.Events.Contains("away 1"));

        await h.StopAsync();
        h.PumpUntil(() => h.Events.Contains("session ended"));
        // The filter keeps the order, so this also checks that the held seat is let go before the
        // session ends.
        Assert.Equal(["disconnected 1", "session ended"], h.Events.Where(e => e is "disconnected 1" or "session ended"));
        var lines = h.LogLines.Count;
        // A grace timer that outlived the stop would fire here and add an event or a log line;
        // both counts must stay as they were.
        clock.Advance(Grace);
        h.Hub.Pump();
        Assert.Equal(["connected 1", "away 1", "disconnected 1"], SeatEvents(h, 1));
        Assert.Equal(lines, h.LogLines.Count);
        await phone.DisposeAsync();
        await h.DisposeAsync();
    }

    [Fact]
    public async Task A_phone_the_game_never_took_holds_no_seat_when_it_drops()
    {
        await using var h = await StartAsync();
        // Connects without sending a view. That send is what makes a phone taken, so this one has
        // no claim to a held seat.
        await using var phone = await h.ConnectAsync(nickname: "Squatter");
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        phone.Abort();

        h.PumpUntil(() => h.Events.Contains("disconnected 1"), "the phone the game never took to leave");
        Assert.Equal(["connected 1", "disconnected 1"], SeatEvents(h, 1));
        Assert.False(h.Hub.IsDeviceAway(1));
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 dropped before the game took it; left"));
    }

    [Fact]
    public async Task Held_seats_are_never_let_go_to_make_room_and_a_drop_past_their_bound_is_a_leave()
    {
        // The limit of 2 bounds the held seats as well. All three phones can still join, because
        // each one drops before the next connects.
        await using var h = await StartAsync(s => s.MaxConnections = 2);
        var tokens = Enumerable.Range(0, 3).Select(_ => PhoneToken.NewToken()).ToList();
        for (var i = 1; i <= 3; i++)
        {
            var phone = await TakenAsync(h, tokens[i - 1]);
            h.PumpUntil(() => h.Events.Contains("connected " + i));
            phone.Abort();
            // The third phone should end in "disconnected" where the first two end in "away", so
            // the loop waits for either.
            h.PumpUntil(() => h.Events.Contains("away " + i) || h.Events.Contains("disconnected " + i));
            await phone.DisposeAsync();
        }
        Assert.Equal(["connected 1", "away 1"], SeatEvents(h, 1));
        Assert.Equal(["connected 2", "away 2"], SeatEvents(h, 2));
        Assert.Equal(["connected 3", "disconnected 3"], SeatEvents(h, 3));
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 3 dropped while 2 seats are held; left"));

        // The first away is back a moment later on its own seat.
        clock.Advance(TimeSpan.FromSeconds(1.6));
        // Returning with its token still works with both held places in use, so refusing the third
        // did not cost the first its seat.
        await using var back = await h.ConnectAsync(tokens[0]);
        Assert.Equal(1, back.Device);
        h.PumpUntil(() => h.Events.Contains("back 1"));
        Assert.Equal(["connected 1", "away 1", "back 1"], SeatEvents(h, 1));
    }

    [Fact]
    public async Task A_token_that_drops_and_comes_back_over_and_over_holds_its_seat_for_less_each_time()
    {
        await using var h = await StartAsync();
        var token = PhoneToken.NewToken();
        var phone = await DroppedAsync(h, token);

        // Back after 18 s and gone again at once: 2 s of its grace are left.
        clock.Advance(TimeSpan.FromSeconds(18));
        await phone.DisposeAsync();
        phone = await h.ConnectAsync(token);
        // No view is sent after this return, yet the drop is held: a seat that comes back is still
        // taken. The clock has not moved since, so nothing was earned and 20 - 18 leaves 2 s.
        phone.Abort();
        h.PumpUntil(() => h.Events.Count(e => e == "away 1") == 2);
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 dropped without a goodbye; its seat is held for 2 s"));
        clock.Advance(TimeSpan.FromSeconds(2) - Tick);
        h.Hub.Pump();
        Assert.DoesNotContain("disconnected 1", h.Events);
        clock.Advance(Tick);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"), "the seat to be let go with the grace spent");

        // Its grace spent, a new drop right after joining is a leave...
        await phone.DisposeAsync();
        // With the seat let go this is a fresh join, which the game must take again. Otherwise the
        // drop would count as a phone never taken and not as one out of grace.
        phone = await TakenAsync(h, token);
        h.PumpUntil(() => h.Events.Count(e => e == "connected 1") == 2);
        // No clock time has passed since the join, so the grace is still zero. Spent grace belongs
        // to the token and is not reset by joining anew.
        phone.Abort();
        h.PumpUntil(() => h.Events.Count(e => e == "disconnected 1") == 2);
        Assert.Contains(h.LogLines, l => l.Contains("hub: device 1 dropped again with no grace left; left"));

        // ...and time connected earns it back: a minute, the whole grace.
        await phone.DisposeAsync();
        phone = await TakenAsync(h, token);
        h.PumpUntil(() => h.Events.Count(e => e == "connected 1") == 3);
        // At a third of the time connected, 60 s earn 20 s, which brings the spent grace from zero
        // back to full.
        clock.Advance(TimeSpan.FromMinutes(1));
        phone.Abort();
        h.PumpUntil(() => h.Events.Count(e => e == "away 1") == 3);
        // Two such lines: the very first drop and this one. The drops between them were held for 2
        // s and not at all.
        Assert.Equal(2, h.LogLines.Count(l => l.Contains("hub: device 1 dropped without a goodbye; its seat is held for 20 s")));
        await phone.DisposeAsync();
    }
}
