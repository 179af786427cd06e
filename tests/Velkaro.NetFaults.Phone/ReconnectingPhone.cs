using System.Globalization;
using System.Net.WebSockets;
using Velkaro.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.NetFaults.Phone;

/// <summary>
/// Keeps one phone joined to the hub with the same token, as the controller page does: when nothing at all
/// has come from the hub for <see cref="PhoneOptions.Silence"/> it drops the socket and joins again at once;
/// when a join fails or the connection ends, it tries again after 0.5, 1, 2, 4, then 8 s (each ± 20 %).
/// A hub that says "replaced" or "full" is not knocked on again. Commands from the test are sent on
/// whatever connection is open at the time.
/// </summary>
internal sealed class ReconnectingPhone(PhoneOptions options, PhoneReport report)
{
    private static readonly int[] RetryDelaysMs = [500, 1000, 2000, 4000, 8000];
    // From opening the socket: a connection attempt into a dead network hangs, not fails.
    private static readonly TimeSpan WelcomeTimeout = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(50);
    private const WebSocketCloseStatus Reconnecting = (WebSocketCloseStatus)4000;

    private volatile PhoneClient? open;
    private int failures;

    public async Task RunAsync(CancellationToken stop)
    {
        var joins = 0;
        while (!stop.IsCancellationRequested)
        {
            var client = await JoinAsync(stop);
            if (client is null)
            {
                await RetryPause(stop);
                continue;
            }
            failures = 0;
            report.Line((joins++ == 0 ? "joined" : "rejoined") + " device " + client.Device + " uid " + client.Uid);
            open = client;
            var quiet = await WatchAsync(client, stop);
            open = null;
            if (quiet)
            {
                // The next socket opens at once; the old one is closed on the side, as the page does.
                _ = LetGoAsync(client);
                continue;
            }
            var error = client.Error;
            await client.DisposeAsync();
            if (error is "replaced" or "full")
            {
                report.Line("not joining again: " + error);
                return;
            }
            await RetryPause(stop);
        }
    }

    // The page's "reconnecting" close, which the hub takes as a drop (the seat is held), not as a leave.
    private static async Task LetGoAsync(PhoneClient client)
    {
        await client.CloseAsync(Reconnecting);
        await client.DisposeAsync();
    }

    private async Task<PhoneClient?> JoinAsync(CancellationToken stop)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(stop);
        patience.CancelAfter(WelcomeTimeout);
        var opened = DateTime.UtcNow;
        PhoneClient? client = null;
        try
        {
            client = await PhoneClient.OpenAsync(options.Hub, options.Room, cancel: patience.Token);
            client.MessageReceived += m => report.Line("message " + m.ToJson());
            await client.SendHelloAsync(options.Token, options.Nickname);
            var left = WelcomeTimeout - (DateTime.UtcNow - opened);
            await client.WaitForWelcomeAsync(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
            return client;
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or HttpRequestException)
        {
            report.Line("join failed: " + (e is OperationCanceledException ? "no answer in time" : e.Message));
            if (client is not null)
            {
                client.Abort();
                await client.DisposeAsync();
            }
            return null;
        }
    }

    /// <summary>Watches the connection until it ends (false) or the hub has gone quiet (true).</summary>
    private async Task<bool> WatchAsync(PhoneClient client, CancellationToken stop)
    {
        var watchdog = client.Watchdog > TimeSpan.Zero ? client.Watchdog : options.Silence;
        var heard = client.FramesReceived;
        var lastHeard = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            if (client.Closed.IsCompleted)
            {
                report.Line("closed " + (client.Error ?? client.CloseStatus?.ToString() ?? "broken"));
                return false;
            }
            if (client.FramesReceived != heard)
            {
                heard = client.FramesReceived;
                lastHeard = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - lastHeard > watchdog)
            {
                report.Line("silent " + (DateTime.UtcNow - lastHeard).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: joining again");
                return true;
            }
            try { await Task.Delay(WatchEvery, stop); }
            catch (OperationCanceledException) { }
        }
        await client.CloseAsync();
        return false;
    }

    private async Task RetryPause(CancellationToken stop)
    {
        var delay = RetryDelaysMs[Math.Min(failures, RetryDelaysMs.Length - 1)] * (0.8 + Random.Shared.NextDouble() * 0.4);
        failures++;
        report.Line("trying again in " + (delay / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " s");
        try { await Task.Delay(TimeSpan.FromMilliseconds(delay), stop); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Acts on one command line; false for "quit". A line it cannot read is reported and skipped.</summary>
    public async Task<bool> HandleAsync(string line)
    {
        var words = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) return true;
        if (words[0] == "quit") return false;
        var message = PhoneCommand.Read(words[0], words.Length > 1 ? words[1] : "", out var problem);
        if (message is null)
        {
            report.Line("bad command " + LogText.Quote(line) + ": " + problem);
            return true;
        }
        if (open is not { } client)
        {
            report.Line("not sent (no connection): " + line);
            return true;
        }
        try
        {
            await client.SendMessageAsync(message);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            report.Line("not sent (" + e.Message + "): " + line);
        }
        return true;
    }
}
