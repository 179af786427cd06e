using System.Globalization;
using System.Net.WebSockets;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.NetFaults.Phone;

/// <summary>
/// Keeps one phone joined to the hub with the same token, as the controller page does: when the connection
/// breaks, or nothing at all has come from the hub for <see cref="PhoneOptions.Silence"/>, it drops the
/// socket and joins again. Commands from the test are sent on whatever connection is open at the time.
/// </summary>
internal sealed class ReconnectingPhone(PhoneOptions options, PhoneReport report)
{
    // A socket that cannot even be opened counts as a silence; short pauses between tries, as the page makes.
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(50);

    private volatile PhoneClient? open;

    public async Task RunAsync(CancellationToken stop)
    {
        var joins = 0;
        while (!stop.IsCancellationRequested)
        {
            var client = await JoinAsync(stop);
            if (client is null)
            {
                await Pause(stop);
                continue;
            }
            report.Line((joins++ == 0 ? "joined" : "rejoined") + " device " + client.Device + " uid " + client.Uid);
            open = client;
            await WatchAsync(client, stop);
            open = null;
            await client.DisposeAsync();
            await Pause(stop);
        }
    }

    private async Task<PhoneClient?> JoinAsync(CancellationToken stop)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(stop);
        patience.CancelAfter(options.Silence);
        PhoneClient? client = null;
        try
        {
            client = await PhoneClient.OpenAsync(options.Hub, options.Room, patience.Token);
            client.MessageReceived += m => report.Line("message " + m.ToJson());
            await client.SendHelloAsync(options.Token, options.Nickname);
            await client.WaitForWelcomeAsync(options.Silence);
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

    private async Task WatchAsync(PhoneClient client, CancellationToken stop)
    {
        var heard = client.FramesReceived;
        var lastHeard = DateTime.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            if (client.Closed.IsCompleted)
            {
                report.Line("closed " + (client.Error ?? client.CloseStatus?.ToString() ?? "broken"));
                return;
            }
            if (client.FramesReceived != heard)
            {
                heard = client.FramesReceived;
                lastHeard = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - lastHeard > options.Silence)
            {
                report.Line("silent " + (DateTime.UtcNow - lastHeard).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: joining again");
                client.Abort();
                return;
            }
            try { await Task.Delay(WatchEvery, stop); }
            catch (OperationCanceledException) { }
        }
        await client.CloseAsync();
    }

    private static async Task Pause(CancellationToken stop)
    {
        try { await Task.Delay(RetryPause, stop); }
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
