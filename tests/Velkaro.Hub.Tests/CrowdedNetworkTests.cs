/*
 * Puts the hub under many connections from different loopback addresses and checks what it
 * refuses, what it counts and that real phones still get through. HalfOpenAsync opens a silent TCP
 * connection and UpgradeAsync builds on it to send a raw WebSocket request and return the status
 * line. PlaysOnAsync then proves that a joined phone can still talk to the game in both
 * directions. Refusals are read from the hub's counters by DropReason and from its log lines. The
 * tests own the sockets they open and must dispose them, through Held or a finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>
/// Floods, held sockets and guessers on a crowded network, all from loopback addresses (127.0.0.0/8
/// gives each "machine" its own): the hub refuses and counts them while a joined phone plays on.
/// </summary>
public sealed class CrowdedNetworkTests
{
    private static IPAddress Machine(int n) => IPAddress.Parse("127.0.0." + n);

    /// <summary>Connections a test holds open, closed when it ends.</summary>
    private sealed class Held : List<TcpClient>, IDisposable
    {
        public void Dispose()
        {
            foreach (var tcp in this) tcp.Dispose();
        }
    }

    /// <summary>A TCP connection to the hub from the given loopback address, sending nothing.</summary>
    private static async Task<TcpClient> HalfOpenAsync(HubHarness h, IPAddress from)
    {
        // Binding the client's end fixes the source address the hub sees, and port 0 lets the
        // system choose a free port.
        var tcp = new TcpClient(new IPEndPoint(from, 0));
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, h.Local.Port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Refused so fast that the connect itself saw it.
        }
        // The caller gets the client even when the hub reset it, so a loop can add every attempt
        // to its list and dispose them all alike.
        return tcp;
    }

    /// <summary>A WebSocket upgrade from the given address; the hub's status line.</summary>
    private static async Task<(TcpClient Tcp, string Status)> UpgradeAsync(HubHarness h, IPAddress from, string room, string? origin = null)
    {
        var tcp = await HalfOpenAsync(h, from);
        // GetStream throws on a client that is not connected, so this helper needs a connection
        // the hub has accepted.
        var stream = tcp.GetStream();
        var request = $"GET /ws?room={room} HTTP/1.1\r\nHost: 127.0.0.1:{h.Local.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      (origin is null ? "" : $"Origin: {origin}\r\n") +
                      "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var reply = new byte[512];
        // One read is enough because only the first line is used. If the hub closes without
        // answering, zero bytes are read and the status is an empty string.
        var read = await stream.ReadAsync(reply).AsTask().WaitAsync(HubHarness.Timeout);
        var text = Encoding.ASCII.GetString(reply, 0, read);
        return (tcp, text.Split("\r\n")[0]);
    }

    /// <summary>
    /// Sends one message each way. The number goes into both, as {"n":1} and "pong 1", so an
    /// earlier answer cannot pass for this one.
    /// </summary>
    private static async Task PlaysOnAsync(HubHarness h, PhoneClient phone, int n)
    {
        // The count is taken before sending, so messages from earlier rounds cannot end the wait.
        var before = h.Messages.Count;
        await phone.SendMessageAsync(JsonValue.Parse($"{{\"n\":{n}}}")!);
        h.PumpUntil(() => h.Messages.Count > before, "the joined phone's message");
        h.Hub.SendToDevice(phone.Device, "pong " + n);
        await phone.WaitForMessageAsync("pong " + n, HubHarness.Timeout);
    }

    [Fact]
    public async Task A_flood_of_half_open_connections_is_refused_and_counted_while_a_joined_phone_plays_on()
    {
        // The limits are small enough to be reached with few sockets, and the long header timeout
        // keeps idle connections from expiring in the middle of the count.
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.MaxHttpConnections = 40;
            s.MaxConnectionsPerAddress = 6;
            s.RequestHeadersTimeout = TimeSpan.FromMinutes(5);
        });
        await using var phone = await h.ConnectAsync(nickname: "Ann");
        var held = new List<TcpClient>();
        try
        {
            // One machine: six held, the rest closed at once.
            for (var i = 0; i < 100; i++) held.Add(await HalfOpenAsync(h, Machine(2)));
            // 100 attempts less the 6 places one address may hold leaves 94 refused.
            h.PumpUntil(() => h.Counters[DropReason.ConnectionLimit] == 94, "94 refusals from one machine");
            await PlaysOnAsync(h, phone, 1);

            // Many machines: 40 open at most (the phone's, from the hub's own address here, is not among
            // them); each one past them closes an idle one.
            for (var m = 3; m < 13; m++)
                for (var i = 0; i < 6; i++) held.Add(await HalfOpenAsync(h, Machine(m)));
            // Ten machines add 60 connections. The first machine already holds 6 of the 40 places,
            // so 34 fit and 26 are over, which makes 94 + 26 = 120 in the counter.
            h.PumpUntil(() => h.Counters[DropReason.ConnectionLimit] == 94 + 60 - (40 - 6), "the total limit");
            await PlaysOnAsync(h, phone, 2);

            var lines = h.LogLines.Where(l => l.StartsWith("hub: refused a connection from 127.0.0.2:", StringComparison.Ordinal)).ToList();
            // The count is cut from the end of each line: "(10 refused so far)" gives "10". Only
            // the first and the tenth refusals are logged, so a flood does not fill the log.
            Assert.Equal(["1", "10"], lines.Select(l => l[(l.LastIndexOf('(') + 1)..].Split(' ')[0]));
        }
        finally
        {
            foreach (var tcp in held) tcp.Dispose();
        }
    }

    [Fact]
    public async Task A_half_open_connection_is_closed_after_the_header_timeout_and_its_place_comes_free()
    {
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.MaxHttpConnections = 32;
            s.MaxConnectionsPerAddress = 3;
            s.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        });
        var held = new List<TcpClient>();
        // Three connections use up every place this address has.
        for (var i = 0; i < 3; i++) held.Add(await HalfOpenAsync(h, Machine(2)));
        // Each is closed by the hub: its read ends without data.
        foreach (var tcp in held)
        {
            // A read of zero bytes is an orderly close by the hub; a reset would throw instead.
            var read = await tcp.GetStream().ReadAsync(new byte[64]).AsTask().WaitAsync(HubHarness.Timeout);
            Assert.Equal(0, read);
            tcp.Dispose();
        }
        // The same machine asks again, so a 101 is possible only if the places of its closed
        // connections were given back.
        var (again, status) = await UpgradeAsync(h, Machine(2), h.RoomCode);
        again.Dispose();
        Assert.Equal("HTTP/1.1 101 Switching Protocols", status);
    }

    [Fact]
    public async Task Sockets_without_a_hello_cannot_hold_the_slots_and_a_real_phone_still_joins()
    {
        await using var h = await HubHarness.StartAsync();
        var held = new List<TcpClient>();
        try
        {
            var statuses = new List<string>();
            for (var i = 0; i < 40; i++)
            {
                var (tcp, status) = await UpgradeAsync(h, Machine(2), h.RoomCode);
                // Accepted sockets stay open without a hello, so they go on holding their slots
                // while the later attempts are made.
                if (status.Contains("101", StringComparison.Ordinal)) held.Add(tcp);
                else tcp.Dispose();
                statuses.Add(status);
            }
            // Of the 40 upgrades 4 get in and the other 36 are answered with 503, each counted
            // once.
            Assert.Equal(4, statuses.Count(s => s.Contains("101", StringComparison.Ordinal)));
            Assert.Equal(36, statuses.Count(s => s.Contains("503", StringComparison.Ordinal)));
            Assert.Equal(36, h.Counters[DropReason.TooManyConnections]);

            // The real phone joins while the four silent sockets are still open.
            await using var phone = await h.ConnectAsync(nickname: "Real");
            await PlaysOnAsync(h, phone, 1);
        }
        finally
        {
            foreach (var tcp in held) tcp.Dispose();
        }
    }

    [Fact]
    public async Task Idle_connections_from_nine_machines_fill_the_tables_and_a_real_phone_still_joins_on_its_first_try()
    {
        // Both timeouts are far longer than the test, so no place comes free by expiry and the new
        // phone can get in only by the hub making room.
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.MaxHttpConnections = 40;
            s.MaxConnectionsPerAddress = 6;
            s.RequestHeadersTimeout = TimeSpan.FromMinutes(5);
            s.HelloTimeout = TimeSpan.FromMinutes(5);
        });
        await using var joined = await h.ConnectAsync(nickname: "Ann");
        using var held = new Held();
        // Each machine: sockets that never say hello, and connections that send nothing at all.
        for (var m = 2; m < 11; m++)
        {
            for (var i = 0; i < 2; i++)
            {
                var (tcp, _) = await UpgradeAsync(h, Machine(m), h.RoomCode);
                held.Add(tcp);
            }
            for (var i = 0; i < 4; i++) held.Add(await HalfOpenAsync(h, Machine(m)));
        }
        // Nine machines make 6 connections each, 54 against 40 places, so at least 14 must be
        // turned away or closed. The two counters are added because either limit may be the one
        // that is hit.
        h.PumpUntil(() => h.Counters[DropReason.ConnectionLimit] + h.Counters[DropReason.TooManyConnections] >= 9 * 6 - 40, "the tables to fill");

        // This address has not been used yet, so only the shared limits could stand in its way.
        var (phone, status) = await UpgradeAsync(h, Machine(100), h.RoomCode);
        held.Add(phone);
        Assert.Equal("HTTP/1.1 101 Switching Protocols", status);
        var hello = Encoding.UTF8.GetBytes($"{{\"hello\":{{\"token\":\"{PhoneToken.NewToken()}\",\"nickname\":\"Real\"}}}}");
        // A hand-made WebSocket frame: 0x81 marks a complete text message, the next byte carries
        // the mask bit and the length, then come four mask bytes and the hello. This short form
        // holds a payload of at most 125 bytes.
        await phone.GetStream().WriteAsync((byte[])[0x81, (byte)(0x80 | hello.Length), 0, 0, 0, 0, .. hello]);
        var reply = new byte[4096];
        var read = await phone.GetStream().ReadAsync(reply).AsTask().WaitAsync(HubHarness.Timeout);
        Assert.Contains("\"welcome\"", Encoding.UTF8.GetString(reply, 0, read));
        // Ann joined first and is device 1, so the new phone is device 2.
        h.PumpUntil(() => h.Events.Contains("connected 2"), "the real phone to reach the game");
        await PlaysOnAsync(h, joined, 1);
    }

    [Fact]
    public async Task Connections_from_the_hubs_own_address_take_no_phones_place()
    {
        // Bound to loopback, the hub's own address is 127.0.0.1, whence the program downloads pictures.
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.MaxHttpConnections = 8;
            s.MaxConnections = 8;
            s.MaxConnectionsPerAddress = 8;
            s.RequestHeadersTimeout = TimeSpan.FromMinutes(5);
        });
        using var held = new Held();
        // Eight connections would use up all three limits if those from the hub's own address were
        // counted.
        for (var i = 0; i < 8; i++) held.Add(await HalfOpenAsync(h, IPAddress.Loopback));
        var (phone, status) = await UpgradeAsync(h, Machine(2), h.RoomCode);
        held.Add(phone);
        Assert.Equal("HTTP/1.1 101 Switching Protocols", status);
        // A zero here shows that the phone got in without an idle connection being closed for it.
        Assert.Equal(0, h.Counters[DropReason.ConnectionLimit]);
    }

    [Fact]
    public async Task A_phone_the_game_turns_away_is_told_and_then_closed_so_its_slot_comes_free()
    {
        await using var h = await HubHarness.StartAsync();
        await using var phone = await h.ConnectAsync(nickname: "Late");
        h.PumpUntil(() => h.Events.Contains("connected 1"));

        // The name alone makes the hub end the connection; the test never closes the phone itself.
        h.Hub.SendToDevice(1, "MaxPlayers");

        await phone.WaitForMessageAsync("MaxPlayers", HubHarness.Timeout);
        await phone.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal("full", phone.Error);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, phone.CloseStatus);
        h.PumpUntil(() => h.Events.Contains("disconnected 1"), "the turned-away phone to leave");
        // Being turned away by the game is a normal ending and counts under no drop reason.
        Assert.Equal(0, h.Counters.Total);
    }

    [Fact]
    public async Task Wrong_room_codes_from_one_address_are_throttled_with_a_growing_wait_and_logged_as_a_count()
    {
        var clock = new ManualClock();
        await using var h = await HubHarness.StartAsync(s => s.RoomCode = "ABCD", time: clock);
        var statuses = new List<string>();
        // Adds the numeric code of each try to the shared list, so the checks below depend on the
        // order of the calls.
        async Task TryAsync(string room)
        {
            var (tcp, status) = await UpgradeAsync(h, Machine(2), room);
            tcp.Dispose();
            statuses.Add(status.Split(' ')[1]);
        }

        for (var i = 0; i < 4; i++) await TryAsync("WXYZ");
        // Four misses are free. After them even the right code is refused with 429 until the wait
        // is over.
        await TryAsync("ABCD");
        Assert.Equal(["403", "403", "403", "403", "429"], statuses);

        // Another machine is not held up; the guesser is let in again once its second has passed.
        var (other, otherStatus) = await UpgradeAsync(h, Machine(3), "ABCD");
        other.Dispose();
        Assert.Contains("101", otherStatus);
        clock.Advance(TimeSpan.FromSeconds(1));
        await TryAsync("WXYZ");
        await TryAsync("WXYZ");
        clock.Advance(TimeSpan.FromSeconds(1.5));
        await TryAsync("WXYZ");
        clock.Advance(TimeSpan.FromSeconds(0.5));
        await TryAsync("WXYZ");
        // The fifth miss is answered after one second and doubles the wait to two. The try after
        // 1.5 seconds is still early and does not restart the wait, so half a second later the
        // next one is answered.
        Assert.Equal(["403", "429", "429", "403"], statuses[5..]);

        for (var i = 0; i < 12; i++) await TryAsync("WXYZ");
        // Every refusal counts, throttled ones and the right code included: 5 tries, then 4, then
        // 12 make 21.
        Assert.Equal(21, h.Counters[DropReason.WrongRoom]);
        var lines = h.LogLines.Where(l => l.StartsWith("hub: refused a connection from 127.0.0.2:", StringComparison.Ordinal)).ToList();
        // Of those 21 refusals only the first and the tenth leave a line.
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("(10 refused so far)", lines[1]);
    }

    [Fact]
    public async Task Wrong_room_codes_from_many_addresses_wait_for_the_rooms_budget_while_a_right_code_gets_in_at_once()
    {
        var clock = new ManualClock();
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.RoomCode = "ABCD";
            s.RequestHeadersTimeout = TimeSpan.FromMinutes(5);
        }, time: clock);
        // There must be more guesses than the burst plus the minute's 30 answers, or some checks
        // below would run out of waiting guesses.
        const int Addresses = 200;
        // The tasks are not awaited here: the hub holds most answers back until the clock moves,
        // so awaiting them in turn would stall.
        var guesses = new List<Task<(TcpClient Tcp, string Status)>>();
        // One wrong code from each of many addresses: each is within its own free misses.
        for (var i = 0; i < Addresses; i++) guesses.Add(UpgradeAsync(h, IPAddress.Parse($"127.1.{1 + i / 250}.{1 + i % 250}"), "WXYZ"));
        h.PumpUntil(() => h.Counters[DropReason.WrongRoom] == Addresses, "every guess counted");
        h.PumpUntil(() => guesses.Count(g => g.IsCompleted) >= RoomGuesses.RoomBurst, "the budget's answers");
        // The clock stands still, so exactly the burst is answered although every guess has been
        // counted.
        Assert.Equal(RoomGuesses.RoomBurst, guesses.Count(g => g.IsCompleted));

        // The right code comes while guesses are still queued, and must not wait behind them.
        var (right, status) = await UpgradeAsync(h, IPAddress.Parse("127.2.0.1"), "ABCD");
        right.Dispose();
        Assert.Contains("101", status);

        // A minute later the room has answered a wrong code every two seconds, and no more.
        clock.Advance(TimeSpan.FromMinutes(1));
        h.PumpUntil(() => guesses.Count(g => g.IsCompleted) >= RoomGuesses.RoomBurst + 30, "the minute's answers");
        // Only completed tasks are read, so Result does not block.
        var answered = guesses.Where(g => g.IsCompleted).Select(g => g.Result).ToList();
        Assert.Equal(RoomGuesses.RoomBurst + 30, answered.Count);
        Assert.All(answered, a => Assert.Contains("403", a.Status));
        foreach (var (tcp, _) in answered) tcp.Dispose();
        // At one answer every two seconds ten minutes allow 300 more, enough for all the guesses
        // left. Those disposed above are disposed again, which does no harm.
        clock.Advance(TimeSpan.FromMinutes(10));
        foreach (var guess in guesses) (await guess).Tcp.Dispose();
    }

    [Theory]
    [InlineData("http://evil.example", "403")]
    [InlineData("http://192.168.1.50:7700", "403")]
    [InlineData("null", "403")]
    [InlineData("OWN", "101")]
    [InlineData(null, "101")]
    public async Task A_socket_from_a_page_of_another_origin_is_refused(string? origin, string expected)
    {
        await using var h = await HubHarness.StartAsync();
        // Attribute values must be constants, so OWN stands for the hub's scheme, host and port,
        // known only once it has started.
        var (tcp, status) = await UpgradeAsync(h, Machine(1), h.RoomCode, origin == "OWN" ? h.Address.GetLeftPart(UriPartial.Authority) : origin);
        tcp.Dispose();
        Assert.Equal(expected, status.Split(' ')[1]);
        Assert.Equal(expected == "403" ? 1 : 0, h.Counters[DropReason.Origin]);
    }
}
