using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.TestSupport;

/// <summary>
/// A phone that comes back as the controller page does: when its connection ends it connects again after
/// half a second, with the same token, until it is welcomed. What it is asked to send while it has no
/// connection is lost, as on a phone. Its pauses grow as the page's do, from half a second to eight.
/// </summary>
public sealed class ReturningPhone : IAsyncDisposable
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(500);

    private readonly Uri hub;
    private readonly string room;
    private readonly string nickname;
    private readonly CancellationTokenSource stopping = new();
    private volatile PhoneClient? current;
    private Task returning = Task.CompletedTask;
    private int returns;

    private ReturningPhone(Uri hub, string room, string nickname)
    {
        this.hub = hub;
        this.room = room;
        this.nickname = nickname;
    }

    public string Token { get; } = PhoneToken.NewToken();

    /// <summary>The seat of its latest welcome.</summary>
    public int Device { get; private set; }

    public string Uid { get; private set; } = "";

    /// <summary>How often it has come back.</summary>
    public int Returns => Volatile.Read(ref returns);

    /// <summary>True while it has a welcomed connection.</summary>
    public bool IsConnected => current is { } c && !c.Closed.IsCompleted;

    public static async Task<ReturningPhone> JoinAsync(Uri hub, string room, string nickname)
    {
        var phone = new ReturningPhone(hub, room, nickname);
        phone.Took(await PhoneClient.ConnectAsync(hub, room, phone.Token, nickname));
        return phone;
    }

    /// <summary>Sends on the connection it has; false (the message lost) while it has none.</summary>
    public async Task<bool> SendAsync(JsonValue message)
    {
        if (current is not { } phone || phone.Closed.IsCompleted) return false;
        try
        {
            await phone.SendMessageAsync(message);
            return true;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }

    private void Took(PhoneClient phone)
    {
        Device = phone.Device;
        Uid = phone.Uid;
        current = phone;
        returning = ComeBackAsync(phone);
    }

    private async Task ComeBackAsync(PhoneClient lost)
    {
        try
        {
            await lost.Closed.WaitAsync(stopping.Token);
            var pause = FirstPause;
            while (true)
            {
                await Task.Delay(pause, stopping.Token);
                try
                {
                    var phone = await PhoneClient.ConnectAsync(hub, room, Token, nickname, TimeSpan.FromSeconds(8));
                    await lost.DisposeAsync();
                    Interlocked.Increment(ref returns);
                    Took(phone);
                    return;
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or HttpRequestException)
                {
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(8).Ticks));
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Put away.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await returning;
        if (current is { } phone) await phone.DisposeAsync();
        stopping.Dispose();
    }
}
