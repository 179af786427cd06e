/*
 * Runs a single PhoneSession from hello to end, with ScriptedLink as its socket and RecordingHost
 * as its hub. A test starts the session in the background, pushes frames, waits until the session
 * has read them, and then checks what the host was handed, what the link was closed with, and what
 * was counted and logged. Two clocks are kept apart: one refills the message rate, the other times
 * the hello and the heartbeat. Time stands still until a test advances one of them, so limits can
 * be checked to the millisecond.
 */
using System.Net.WebSockets;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Tests.Phones;

/// <summary>One phone's session over a scripted link, on clocks the test moves: no web server.</summary>
public sealed class PhoneSessionTests
{
    private const string Hello = "{\"hello\":{\"token\":\"abcdefghijklmnopqrst\",\"nickname\":\"Ann\"}}";
    /// <summary>
    /// The smallest step the tests use: a timeout less one tick must not fire yet, and one tick
    /// more must fire it.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// The game's clock, which refills the message rate and spaces out the flood line.
    /// </summary>
    private readonly ManualClock clock = new();
    /// <summary>
    /// The network's clock, which times the wait for the hello and then the pings.
    /// </summary>
    private readonly ManualClock beat = new();
    /// <summary>
    /// The rate is also the size of the bucket: 10 messages pass at once before the first is
    /// dropped.
    /// </summary>
    private readonly HubSettings settings = new() { MessagesPerSecond = 10 };
    private readonly ScriptedLink link = new();
    private readonly RecordingHost host = new();
    private readonly HubCounters counters = new();
    private readonly Log log = Log.Silent();
    private readonly CapturedLines lines;
    private readonly PhoneConnection phone;

    public PhoneSessionTests()
    {
        lines = log.Capture();
        phone = new PhoneConnection("10.0.0.7", link);
    }

    /// <summary>
    /// Runs the session on a pool thread, so the test can push frames and move clocks meanwhile.
    /// The task's result tells how the phone left.
    /// </summary>
    private Task<PhoneEnd> Start()
    {
        var session = new PhoneSession(phone, settings, host, new DropLog(counters, new RepeatedLines(), log), log, clock, beat);
        return Task.Run(session.RunAsync);
    }

    private static string Message(int n) => $"{{\"message\":{{\"n\":{n}}}}}";

    /// <summary>
    /// Waits for the session to catch up with the pushed frames. The hello counts as one, and so do
    /// frames dropped for the rate, but not a frame that gets the phone refused.
    /// </summary>
    private Task ReadAsync(long frames) => Waiting.UntilAsync(() => phone.FramesRead >= frames, frames + " frames read");

    [Fact]
    public async Task A_phone_without_a_hello_within_its_time_on_the_networks_clock_is_told_and_closed()
    {
        var run = Start();
        // The timer must exist before the clock moves: time advanced earlier would not count
        // towards it, and the timeout would not fire where the test expects it.
        await Waiting.UntilAsync(() => beat.TimersCreated == 1, "the wait for the hello");
        beat.Advance(settings.HelloTimeout - Tick);
        Assert.False(link.IsClosing);

        beat.Advance(Tick);
        Assert.Equal(PhoneEnd.Goodbye, await run);
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "no_hello"), link.ClosedWith);
        Assert.Equal(1, counters[DropReason.NoHello]);
        Assert.Contains("hub: dropped input from a phone at 10.0.0.7: no hello within 5 s; closed the connection", lines);
        Assert.Null(host.Hello);
    }

    [Fact]
    public async Task A_hello_within_its_time_on_the_networks_clock_is_taken_however_far_the_games_clock_has_run()
    {
        var run = Start();
        // Counts timers on both clocks, so a session that timed the hello on the wrong one fails
        // at the checks below and not in this wait.
        await Waiting.UntilAsync(() => clock.TimersCreated + beat.TimersCreated == 1, "the wait for the hello");
        // A fast game clock runs minutes while a phone's hello is a few milliseconds on its way.
        clock.Advance(TimeSpan.FromMinutes(10));
        beat.Advance(settings.HelloTimeout - Tick);
        link.Push(Hello);
        // Ends on either outcome, so a phone closed by mistake fails at the counter at once
        // instead of running into the wait's own timeout.
        await Waiting.UntilAsync(() => phone.FramesRead >= 1 || link.IsClosing, "the hello read or the phone closed");
        Assert.Equal(0, counters[DropReason.NoHello]);
        Assert.Equal("Ann", host.Hello?.Text);
        Assert.False(link.IsClosing);
        link.Push(Message(1));
        await ReadAsync(2);
        Assert.False(run.IsCompleted);
    }

    [Fact]
    public async Task Frames_past_the_rate_are_counted_and_dropped_and_the_rate_fills_again_on_the_clock()
    {
        var run = Start();
        link.Push(Hello);
        // Of 15 messages, 0 to 9 use up the bucket and 10 to 14 are dropped. The hello costs
        // nothing from it, but makes 16 frames read.
        for (var i = 0; i < 15; i++) link.Push(Message(i));
        await ReadAsync(16);
        Assert.Equal(Enumerable.Range(0, 10), host.Handled.Select(f => f.Value["n"]!.AsInt));
        Assert.Equal(5, counters[DropReason.RateLimited]);
        // The line is written at the first drop, so it says 1 although five follow in the count.
        Assert.Equal(["hub: dropping frames from device 1: over 10 per second (1 dropped so far)"], lines.Where(l => l.Contains("dropping")));

        // Half a second fills half the bucket; the flood line waits a second.
        clock.Advance(TimeSpan.FromSeconds(0.5));
        // Half a second at 10 per second gives back 5, so five of these six pass, making 15
        // handled, and one is dropped, making 6.
        for (var i = 0; i < 6; i++) link.Push(Message(100 + i));
        await ReadAsync(22);
        Assert.Equal(15, host.Handled.Count);
        Assert.Equal(6, counters[DropReason.RateLimited]);
        Assert.Single(lines, l => l.Contains("dropping"));

        clock.Advance(TimeSpan.FromSeconds(1));
        // A full second refills 10, so ten of eleven pass and the seventh drop is logged, as more
        // than a second has gone by since the first line.
        for (var i = 0; i < 11; i++) link.Push(Message(200 + i));
        await ReadAsync(33);
        Assert.Equal(25, host.Handled.Count);
        Assert.Contains("hub: dropping frames from device 1: over 10 per second (7 dropped so far)", lines);

        link.End(LinkFrameKind.Goodbye);
        Assert.Equal(PhoneEnd.Goodbye, await run);
        // The total matches the rate drops alone, so the goodbye was not counted as bad input.
        Assert.Equal(7, counters.Total);
    }

    [Fact]
    public async Task The_heartbeat_pings_every_interval_and_drops_a_phone_silent_for_the_ping_timeout()
    {
        var run = Start();
        link.Push(Hello);
        // The network's clock times the hello first, then the heartbeat.
        await Waiting.UntilAsync(() => beat.TimersCreated == 2, "the heartbeat");

        beat.Advance(settings.PingInterval);
        // The recording host sends no welcome, so the ping is the first frame on the link.
        Assert.Equal(["{\"ping\":1}"], link.Sent);
        link.Push("{\"pong\":1}");
        await ReadAsync(2);

        // Heard at 0.5 s: pinged through 3 s, dropped at the beat 3 s after the pong.
        var beats = 1;
        while (!link.Aborted)
        {
            // There is no await in this loop: the exact count of beats relies on Advance running
            // the due beat before it returns.
            beat.Advance(settings.PingInterval);
            beats++;
        }
        Assert.Equal(PhoneEnd.Dropped, await run);
        // With beats every 0.5 s, the seventh falls at 3.5 s, 3 s after the pong. The six before
        // it, from 0.5 s to 3 s, each sent a ping, and the last one drops the phone instead.
        Assert.Equal(7, beats);
        Assert.Equal(6, link.Sent.Count(f => f.StartsWith("{\"ping\":", StringComparison.Ordinal)));
        Assert.Contains("hub: device 1 sent nothing for 3 s; dropped as gone", lines);
        Assert.Equal([PhoneFrameKind.Pong], host.Handled.Select(f => f.Kind));
    }

    // A second hello, an unknown key, a frame over the limit, not JSON.
    public static TheoryData<string, WebSocketCloseStatus, DropReason> RefusedLater => new()
    {
        { "{\"hello\":{}}", WebSocketCloseStatus.PolicyViolation, DropReason.BadFrame },
        { "{\"shout\":1}", WebSocketCloseStatus.PolicyViolation, DropReason.BadFrame },
        { "{\"message\":\"" + new string('x', 5000) + "\"}", WebSocketCloseStatus.MessageTooBig, DropReason.FrameTooLarge },
        { "{\"message\":", WebSocketCloseStatus.PolicyViolation, DropReason.NotJson },
    };

    [Theory]
    [MemberData(nameof(RefusedLater))]
    public async Task A_refused_frame_after_the_hello_closes_with_its_reason_and_nothing_after_it_is_read(string frame, WebSocketCloseStatus status, DropReason reason)
    {
        var run = Start();
        link.Push(Hello);
        link.Push(frame);
        // Already waiting behind the refused frame, so an empty Handled shows that the session
        // stopped reading there.
        link.Push(Message(1));

        Assert.Equal(PhoneEnd.Goodbye, await run);
        Assert.Equal((status, reason.WireName()), link.ClosedWith);
        Assert.Equal(1, counters[reason]);
        Assert.Equal(1, counters.Total);
        Assert.Empty(host.Handled);
        // Only the hello counts as read.
        Assert.Equal(1, phone.FramesRead);
        Assert.Contains(lines, l => l.StartsWith("hub: dropped input from device 1: ", StringComparison.Ordinal) && l.EndsWith("; closed the connection", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives how the link ends, how the session must report it, and how many NotJson drops
    /// that adds. Only garbled input counts as one.
    /// </summary>
    public static TheoryData<string, string, long> Ends => new()
    {
        { nameof(LinkFrameKind.Goodbye), nameof(PhoneEnd.Goodbye), 0 },
        { nameof(LinkFrameKind.Reconnecting), nameof(PhoneEnd.Reconnecting), 0 },
        { nameof(LinkFrameKind.Broken), nameof(PhoneEnd.Dropped), 0 },
        { nameof(LinkFrameKind.Garbled), nameof(PhoneEnd.Goodbye), 1 },
    };

    // A page that lost the hub closes to come back; garbage the socket layer refused is bad input, a goodbye.
    [Theory]
    [MemberData(nameof(Ends))]
    public async Task How_the_link_ends_is_how_the_seat_sees_the_end(string kind, string end, long notJson)
    {
        var run = Start();
        link.Push(Hello);
        link.Push(Message(1));
        // The message must be through before the link ends, so that each case ends a seated phone
        // that was in use.
        await ReadAsync(2);
        link.End(Enum.Parse<LinkFrameKind>(kind));

        Assert.Equal(Enum.Parse<PhoneEnd>(end), await run);
        Assert.Equal(notJson, counters[DropReason.NotJson]);
        // However the link ended, the session closes it from its side too, with the normal status
        // and no reason.
        Assert.Equal((WebSocketCloseStatus.NormalClosure, (string?)null), link.ClosedWith);
        Assert.Single(host.Handled);
    }

    [Fact]
    public async Task A_hello_the_hub_does_not_take_ends_the_session_with_a_plain_close()
    {
        // The host still records the hello but gives the phone no device number, and the session
        // must stop at that answer.
        host.Admits = false;
        var run = Start();
        link.Push(Hello);
        link.Push(Message(1));

        Assert.Equal(PhoneEnd.Goodbye, await run);
        // The hello frame carries the token as its value and the nickname as its text.
        Assert.Equal("abcdefghijklmnopqrst", host.Hello?.Value.ValueText);
        Assert.Equal("Ann", host.Hello?.Text);
        Assert.Empty(host.Handled);
        Assert.Equal((WebSocketCloseStatus.NormalClosure, (string?)null), link.ClosedWith);
        // Not being admitted is no bad input: nothing is counted as dropped here, and the close
        // carries no error.
        Assert.Equal(0, counters.Total);
    }
}
