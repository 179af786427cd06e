/*
 * Drives a running hub with wrong, oversized, excessive or missing input and checks that it drops
 * the input, tells the phone why and keeps serving the others. A test starts a HubHarness,
 * connects PhoneClients or raw sockets, and waits for a phone's Closed task or pumps the hub until
 * Events and Messages show what the game heard. It then compares the counter of the DropReason,
 * the close status and the log lines. Tests that depend on a hub timer pass in a ManualClock and
 * wait for the timer to exist before they advance it, because the clock moves only by hand.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>
/// A malformed frame costs the phone its connection, while frames over the rate are only discarded
/// and the phone stays.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Three ways to fail against the code ABCD: no room parameter, a different code, and a
    /// parameter with no value. Each runs against both hub kinds.
    /// </summary>
    [Theory]
    [InlineData("", HubKind.Local)]
    [InlineData("room=WXYZ", HubKind.Local)]
    [InlineData("room=", HubKind.Local)]
    [InlineData("", HubKind.Service)]
    [InlineData("room=WXYZ", HubKind.Service)]
    [InlineData("room=", HubKind.Service)]
    public async Task A_wrong_or_missing_room_is_refused_before_the_upgrade(string query, HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(s => s.RoomCode = "ABCD", kind: kind);
        using var http = new HttpClient();
        // A plain GET without upgrade headers already gets 403, so the room is checked before the
        // request has to be a WebSocket handshake.
        var response = await http.GetAsync(new Uri(h.Address, "/ws?" + query));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);

        using var socket = new ClientWebSocket();
        // The same query as a real handshake: ClientWebSocket throws when the answer is anything
        // but a switch of protocols.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new UriBuilder(h.Address) { Scheme = "ws", Path = "/ws", Query = query }.Uri, CancellationToken.None));
        // One for the GET and one for the handshake; both attempts are counted.
        Assert.Equal(2, h.Counters[DropReason.WrongRoom]);
        Assert.Contains(h.LogLines, l => l.Contains("wrong or missing room code"));
    }

    [Fact]
    public async Task The_room_code_may_be_typed_in_lower_case()
    {
        await using var h = await HubHarness.StartAsync(s => s.RoomCode = "ABCD");
        // The hub holds ABCD and the phone sends abcd; getting device number 1 shows that it
        // really joined.
        await using var phone = await PhoneClient.ConnectAsync(h.Address, "abcd", PhoneToken.NewToken(), "Ann");
        Assert.Equal(1, phone.Device);
    }

    /// <summary>
    /// Each row is a label for the failure text, the frame, and the reason expected. The rows
    /// isolate one fault each: the 5000-letter frame is whole JSON, so only its size refuses it;
    /// the numeric token has 20 digits, so its type refuses it and not its length; the surrogate
    /// row carries a token of 20 letters that is accepted elsewhere, so the nickname alone is at
    /// fault.
    /// </summary>
    public static TheoryData<string, string, DropReason> BadFirstFrames => new()
    {
        { "over 4 KiB", "{\"hello\":{\"token\":\"" + new string('a', 5000) + "\"}}", DropReason.FrameTooLarge },
        { "not JSON", "{\"hello\":", DropReason.NotJson },
        { "not an object", "[1,2]", DropReason.BadFrame },
        { "two keys", "{\"hello\":{},\"message\":{}}", DropReason.BadFrame },
        { "message before hello", "{\"message\":{\"Attack\":\"true\"}}", DropReason.NoHello },
        { "short token", "{\"hello\":{\"token\":\"short\",\"nickname\":\"x\"}}", DropReason.BadToken },
        { "token with a space", "{\"hello\":{\"token\":\"aaaaaaaa aaaaaaaaaa\",\"nickname\":\"x\"}}", DropReason.BadToken },
        { "token not a string", "{\"hello\":{\"token\":12345678901234567890}}", DropReason.BadToken },
        { "half a surrogate pair in the nickname", "{\"hello\":{\"token\":\"abcdefghijklmnopqrst\",\"nickname\":\"a\\ud800\"}}", DropReason.NotJson },
    };

    /// <summary>
    /// The nine rows become eighteen cases, one set for each hub kind.
    /// </summary>
    public static TheoryData<string, string, DropReason, HubKind> BadFirstFramesOnBothHubs => OnBothHubs(BadFirstFrames);

    [Theory]
    [MemberData(nameof(BadFirstFramesOnBothHubs))]
    public async Task A_bad_first_frame_is_dropped_and_the_connection_closed(string what, string frame, DropReason reason, HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        // Joins first and so takes device 1; it is the witness that another phone's bad frame does
        // not disturb it.
        await using var good = await h.ConnectAsync();
        // OpenAsync opens the socket without a hello, which makes the text sent next the first
        // frame the hub reads.
        await using var bad = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        await bad.SendTextAsync(frame);

        await bad.Closed.WaitAsync(HubHarness.Timeout);
        // Assert.True instead of Assert.Equal, so that a failure names the case as well as the
        // error received.
        Assert.True(reason.WireName() == bad.Error, what + ": " + bad.Error);
        // Size has a close code of its own (1009); the other reasons here share the policy code
        // (1008), so only the error name tells them apart.
        Assert.Equal(reason == DropReason.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, bad.CloseStatus);
        Assert.Equal(1, h.Counters[reason]);
        // No hello was accepted, so there is no device number to log and the line speaks of an
        // address instead.
        Assert.Contains(h.LogLines, l => l.StartsWith("hub: dropped input from a phone at"));

        // The good phone must still get a message through, and its own arrival must be the only
        // connect or disconnect event: the bad phone never became a device, so the game hears
        // neither its coming nor its going.
        await good.SendMessageAsync(JsonValue.Parse("{\"Ready\":null}")!);
        h.PumpUntil(() => h.Messages.Count == 1);
        Assert.Equal(["connected 1"], h.Events.Where(e => e.StartsWith("connected") || e.StartsWith("disconnected")));
    }

    /// <summary>
    /// Faults of a phone that has already joined. The first frame is 4114 bytes, just over the 4096
    /// allowed. The second hello has a well-formed token and is refused because a hello is no
    /// longer expected. The last two rows cover both lone halves of a surrogate pair, high and low,
    /// in a message and in a nickname.
    /// </summary>
    public static TheoryData<string, DropReason> BadLaterFrames => new()
    {
        { "{\"message\":\"" + new string('a', 4100) + "\"}", DropReason.FrameTooLarge },
        { "{\"message\":{\"Attack\":", DropReason.NotJson },
        { "{\"shout\":1}", DropReason.BadFrame },
        { "{\"nickname\":7}", DropReason.BadFrame },
        { "{\"hello\":{\"token\":\"aaaaaaaaaaaaaaaaaaaa\"}}", DropReason.BadFrame },
        { "{\"message\":{\"Joystick\":{\"position\":\"\\ud800\"}}}", DropReason.NotJson },
        { "{\"nickname\":\"\\udc00x\"}", DropReason.NotJson },
    };

    public static TheoryData<string, DropReason, HubKind> BadLaterFramesOnBothHubs => OnBothHubs(BadLaterFrames);

    [Theory]
    [MemberData(nameof(BadLaterFramesOnBothHubs))]
    public async Task A_bad_frame_after_the_hello_closes_the_phone_and_the_game_hears_only_a_disconnect(string frame, DropReason reason, HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var phone = await h.ConnectAsync();
        // The join has to reach the game first, or the later disconnect would have no matching
        // connect.
        h.PumpUntil(() => h.Events.Contains("connected 1"));
        // A valid message ahead of the bad frame; it is the one that Assert.Single finds below,
        // which proves that the bad frame itself was not passed on.
        await phone.SendMessageAsync(JsonValue.Parse("{\"n\":1}")!);
        await phone.SendTextAsync(frame);

        await phone.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal(reason.WireName(), phone.Error);
        Assert.Equal(reason == DropReason.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, phone.CloseStatus);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"));
        Assert.Single(h.Messages);
        Assert.Equal(1, h.Counters[reason]);
        // After the hello the log can name the device, unlike the line for a bad first frame.
        Assert.Contains(h.LogLines, l => l.StartsWith("hub: dropped input from device 1:"));
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Invalid_UTF8_and_binary_frames_are_not_json(HubKind kind)
    {
        await using var h = await HubHarness.StartAsync(kind: kind);
        await using var a = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        // Braces around 0xFF and 0xFE, two bytes that never occur in UTF-8, sent as a text frame.
        await a.SendRawAsync(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }, WebSocketMessageType.Text);
        await using var b = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        // The bytes are valid JSON, so it is the binary frame type that gets this one refused.
        await b.SendRawAsync(Encoding.UTF8.GetBytes("{\"hello\":{}}"), WebSocketMessageType.Binary);

        await Task.WhenAll(a.Closed, b.Closed).WaitAsync(HubHarness.Timeout);
        // The two phones learn of it differently: the first by close code 1007, the second by the
        // error name. Both are counted as NotJson, hence the 2 below.
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, a.CloseStatus);
        Assert.Equal("not_json", b.Error);
        Assert.Equal(2, h.Counters[DropReason.NotJson]);
    }

    [Theory]
    [MemberData(nameof(HubHarness.BothHubs), MemberType = typeof(HubHarness))]
    public async Task Every_one_of_many_sockets_sending_text_that_is_not_UTF8_at_once_reads_its_close(HubKind kind)
    {
        const int Sockets = 60;
        await using var h = await HubHarness.StartAsync(s =>
        {
            // All sockets come from one loopback address and none says hello, so the pending,
            // total and per-address limits must each admit 60 at once; a lower one would refuse or
            // close sockets for another reason.
            s.MaxPendingPerAddress = s.MaxPendingConnections = s.MaxConnections = Sockets;
            s.MaxConnectionsPerAddress = s.MaxHttpConnections = 2 * Sockets;
        }, kind: kind);
        var sockets = await Task.WhenAll(Enumerable.Range(0, Sockets).Select(_ => PhoneClient.OpenAsync(h.Address, h.RoomCode)));
        try
        {
            await Task.WhenAll(sockets.Select(s => s.SendRawAsync(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }, WebSocketMessageType.Text)));
            await Task.WhenAll(sockets.Select(s => s.Closed)).WaitAsync(HubHarness.Timeout);
            // Each client must read the close code itself; a connection that merely broke off
            // would fail here.
            Assert.All(sockets, s => Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, s.CloseStatus));
        }
        finally
        {
            // An array cannot be declared with await using, so the sockets are released here even
            // when an assertion fails.
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_phone_that_never_says_hello_is_closed_once_the_timeout_has_passed()
    {
        var clock = new ManualClock();
        var timeout = TimeSpan.FromSeconds(5);
        await using var h = await HubHarness.StartAsync(s => s.HelloTimeout = timeout, time: clock);
        await using var late = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        await using var silent = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        // One timer for each open socket. Advancing earlier could miss a timer that does not exist
        // yet, and its five seconds would then start late.
        await Waiting.UntilAsync(() => clock.TimersCreated == 2, "the hub to wait for both hellos");

        // At 4.999 s a hello is still in time, and the silent phone must still be connected.
        clock.Advance(timeout - TimeSpan.FromMilliseconds(1));
        await late.SendHelloAsync(PhoneToken.NewToken(), "Late");
        await late.WaitForWelcomeAsync(HubHarness.Timeout);
        Assert.False(silent.Closed.IsCompleted);
        Assert.Equal(0, h.Counters[DropReason.NoHello]);

        // The last millisecond completes the 5 s: the silent phone is closed, while the one that
        // was welcomed is no longer subject to this timeout.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await silent.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal("no_hello", silent.Error);
        Assert.Equal(1, h.Counters[DropReason.NoHello]);
        Assert.False(late.Closed.IsCompleted);
    }

    [Fact]
    public async Task A_flood_above_the_rate_is_dropped_and_counted_the_rate_refills_with_time_and_the_phone_stays()
    {
        var clock = new ManualClock();
        // No heartbeat inside the run: its answers would take tokens from the counted flood.
        await using var h = await HubHarness.StartAsync(s => s.PingInterval = s.PingTimeout = TimeSpan.FromHours(1), time: clock);
        await using var phone = await h.ConnectAsync();
        var next = 0;
        // Sends count numbered messages and returns how many of them were delivered and dropped,
        // as differences from the totals taken before sending. The number runs on across calls, so
        // each message of the test is unique.
        async Task<(int Delivered, int Dropped)> FloodAsync(int count)
        {
            var (delivered, dropped) = (h.Messages.Count, (int)h.Counters[DropReason.RateLimited]);
            for (var i = 0; i < count; i++) await phone.SendMessageAsync(JsonValue.Parse($"{{\"n\":{next++}}}")!);
            // Delivered plus dropped equals the number sent since the test began, so the wait ends
            // only when no frame is still on its way.
            h.PumpUntil(() => h.Messages.Count + h.Counters[DropReason.RateLimited] == next, "every frame delivered or dropped");
            return (h.Messages.Count - delivered, (int)h.Counters[DropReason.RateLimited] - dropped);
        }
        int FloodLines() => h.LogLines.Count(l => l.Contains("over 100 per second"));

        // A second's burst gets through at once; without time passing nothing refills it.
        Assert.Equal((100, 300), await FloodAsync(400));
        // 300 frames were dropped but one line was written, at the first drop, which is why it
        // reports 1 dropped so far.
        Assert.Equal(1, FloodLines());
        Assert.Contains(h.LogLines, l => l.Contains("over 100 per second (1 dropped so far)"));

        // Half a second refills half a second's worth; the flood line waits a second before it repeats.
        clock.Advance(TimeSpan.FromSeconds(0.5));
        // Half a second at 100 per second gives 50 tokens, so 50 of the 60 pass and 10 are
        // dropped, 310 in total.
        Assert.Equal((50, 10), await FloodAsync(60));
        Assert.Equal(1, FloodLines());

        // A long pause refills no more than the burst.
        clock.Advance(TimeSpan.FromSeconds(10));
        // Ten seconds would earn 1000 tokens, but the store is capped at 100, so 50 of the 150 are
        // dropped.
        Assert.Equal((100, 50), await FloodAsync(150));
        Assert.Equal(2, FloodLines());
        // The new line comes with the first drop of this flood: 300 + 10 + 1 = 311.
        Assert.Contains(h.LogLines, l => l.Contains("(311 dropped so far)"));

        var delivered = h.Messages.Select(m => m.Message["n"]!.AsInt).ToList();
        // What passes keeps the order of sending, and the first hundred delivered are the first
        // hundred sent: the surplus is dropped, not what came before it.
        Assert.Equal(delivered.Order(), delivered);
        Assert.Equal(Enumerable.Range(0, 100), delivered.Take(100));

        // A message in the other direction shows that the connection is still usable after 360
        // dropped frames.
        h.Hub.SendToDevice(1, "still here");
        await phone.WaitForMessageAsync("still here", HubHarness.Timeout);
    }

    [Fact]
    public async Task A_socket_without_a_hello_makes_room_and_connections_over_the_limit_of_phones_that_said_hello_are_refused()
    {
        await using var h = await HubHarness.StartAsync(s => s.MaxConnections = 2);
        await using var a = await h.ConnectAsync();
        await using var idle = await PhoneClient.OpenAsync(h.Address, h.RoomCode);
        // Both places are taken, one by a socket without a hello; that one is closed to let this
        // phone in.
        await using var b = await h.ConnectAsync();
        await idle.Closed.WaitAsync(HubHarness.Timeout);
        await Assert.ThrowsAsync<WebSocketException>(() => PhoneClient.OpenAsync(h.Address, h.RoomCode));
        // The idle socket that was closed and the fourth that was refused count under the same
        // reason.
        Assert.Equal(2, h.Counters[DropReason.TooManyConnections]);
    }

    /// <summary>
    /// Repeats the rows for each hub kind, with the kind as last column. Enumerating gives untyped
    /// rows, hence the casts; they must follow the column order of the source.
    /// </summary>
    private static TheoryData<T1, T2, T3, HubKind> OnBothHubs<T1, T2, T3>(TheoryData<T1, T2, T3> cases)
    {
        var both = new TheoryData<T1, T2, T3, HubKind>();
        foreach (var kind in new[] { HubKind.Local, HubKind.Service })
            foreach (var row in cases) both.Add((T1)row[0], (T2)row[1], (T3)row[2], kind);
        return both;
    }

    private static TheoryData<T1, T2, HubKind> OnBothHubs<T1, T2>(TheoryData<T1, T2> cases)
    {
        var both = new TheoryData<T1, T2, HubKind>();
        foreach (var kind in new[] { HubKind.Local, HubKind.Service })
            foreach (var row in cases) both.Add((T1)row[0], (T2)row[1], kind);
        return both;
    }
}

/// <summary>
/// A phone that falls silent is found by the heartbeat, not by a closed socket. It counts as a
/// leave, so the bad-input counters must stay at zero.
/// </summary>
public sealed class VanishedPhoneTests
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Twice the interval: a phone silent since joining at 0 s is still in after the beat at 10 s
    /// and is dropped at 20 s.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    // No grace: the drop is the leave itself (with one, the seat is held first; see GraceTests).
    private static Task<HubHarness> StartAsync(ManualClock clock) => HubHarness.StartAsync(s =>
    {
        s.PingInterval = Interval;
        s.PingTimeout = Timeout;
        s.Grace = TimeSpan.Zero;
    }, time: clock);

    // One beat: the clock moves an interval, the ping arrives, and its answer has reached the hub.
    private static async Task BeatAsync(ManualClock clock, HubHarness h, PhoneClient answering)
    {
        // Taken before the clock moves, so that the ping is certain to lie beyond this count.
        var before = h.Local.TrafficOf(answering.Device)!.Value.Queued;
        clock.Advance(Interval);
        await Waiting.UntilAsync(() => answering.FramesReceived > before, "the ping to arrive");
        // Without this wait the next advance could overtake the pong, and the hub would take an
        // answering phone for a silent one.
        await Waiting.UntilAsync(() => h.Local.TrafficOf(answering.Device)!.Value.Read >= answering.FramesSent, "the pong to arrive");
    }

    [Fact]
    public async Task A_phone_that_answers_the_heartbeat_stays_and_one_that_stops_is_dropped_as_gone_once_the_timeout_has_passed()
    {
        var clock = new ManualClock();
        await using var h = await StartAsync(clock);
        await using var answering = await h.ConnectAsync();
        await using var silent = await h.ConnectAsync();
        // It keeps its socket open and still receives pings; it only stops replying.
        silent.AnswersPings = false;
        h.PumpUntil(() => h.Events.Contains("connected 2"));
        await Waiting.UntilAsync(() => clock.TimersCreated >= 2, "both heartbeats to start");

        // A ping each interval; the answering phone replies, the silent one says nothing.
        await BeatAsync(clock, h, answering);
        var ping = await silent.WaitForFrameAsync(f => f.Has("ping"), HubHarness.Timeout);
        Assert.True(ping["ping"]!.IsNumber);
        // Pumped first, so that a disconnect already queued would show up in Events.
        h.Hub.Pump();
        Assert.DoesNotContain("disconnected 2", h.Events);

        // The timeout counts from the last frame heard: the silent phone goes at the next beat past it.
        await BeatAsync(clock, h, answering);
        await silent.Closed.WaitAsync(HubHarness.Timeout);
        h.PumpUntil(() => h.Events.Contains("disconnected 2"), "the silent phone to be dropped");
        Assert.Contains(h.LogLines, l => l.Contains("device 2 sent nothing for 20 s; dropped as gone"));

        // Another 50 s, well beyond the timeout; only its answers keep this phone in.
        for (var beat = 0; beat < 5; beat++) await BeatAsync(clock, h, answering);
        h.Hub.Pump();
        Assert.False(answering.Closed.IsCompleted);
        Assert.DoesNotContain("disconnected 1", h.Events);
        // Gone from the network is not bad input.
        Assert.Equal(0, h.Counters.Total);
    }

    [Fact]
    public async Task A_bare_socket_that_joins_and_never_reads_again_is_dropped_on_the_hubs_clock()
    {
        var clock = new ManualClock();
        await using var h = await StartAsync(clock);
        // As a phone that left the network: joined, then nothing, not even the socket's own answers.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, h.Local.Port);
        var stream = tcp.GetStream();
        var upgrade = $"GET /ws?room={h.RoomCode} HTTP/1.1\r\nHost: hub\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(upgrade));
        var reply = new byte[1024];
        Assert.Contains("101", System.Text.Encoding.ASCII.GetString(reply, 0, await stream.ReadAsync(reply)));
        var hello = System.Text.Encoding.UTF8.GetBytes("{\"hello\":{\"token\":\"abcdefghijklmnopqrst\",\"nickname\":\"Gone\"}}");
        // 0x81 marks a single, final text frame. The next byte is the mask bit plus the length,
        // which fits in this short form only below 126; this hello has 60 bytes, giving 0xBC.
        await stream.WriteAsync((byte[])[0x81, (byte)(0x80 | hello.Length), 0, 0, 0, 0, .. hello]); // masked with a zero key

        h.PumpUntil(() => h.Events.Contains("connected 1"));
        await Waiting.UntilAsync(() => clock.TimersCreated >= 2, "the heartbeat to start");
        // 19 s of silence, one short of the timeout: the phone must still be in. The next interval
        // brings it to 29 s.
        clock.Advance(Timeout - TimeSpan.FromSeconds(1));
        h.Hub.Pump();
        Assert.DoesNotContain("disconnected 1", h.Events);
        clock.Advance(Interval);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"), "the silent phone to be dropped");
        Assert.Equal(0, h.Counters.Total);
    }
}
