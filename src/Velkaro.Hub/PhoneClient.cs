using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Velkaro.Shared.Json;

namespace Velkaro.Hub;

/// <summary>
/// A phone in code: speaks the hub's wire protocol over a real WebSocket. Tests and simulated players use
/// it. Frames from the hub are read on a background task; what they say is kept (device, master, state,
/// messages, advert, error) and each frame can also be awaited in arrival order.
/// </summary>
public sealed class PhoneClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly Channel<JsonValue> frames = Channel.CreateUnbounded<JsonValue>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<JsonValue> messages = new();
    private readonly TaskCompletionSource<JsonValue> welcomed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task reader = Task.CompletedTask;
    private long framesSent;
    private long framesReceived;
    private long lastHeard;

    private PhoneClient() { }

    public int Device { get; private set; }
    public string Uid { get; private set; } = "";
    public int Master { get; private set; }
    public JsonValue State { get; private set; } = JsonValue.NewObject();
    public bool AdvertShowing { get; private set; }

    /// <summary>Answers the hub's heartbeat as the controller page does; off, the phone seems gone from the network.</summary>
    public bool AnswersPings { get; set; } = true;

    /// <summary>The reason of the last {"error":…} the hub sent.</summary>
    public string? Error { get; private set; }

    public bool IsMaster => Device != 0 && Device == Master;

    /// <summary>Frames handed to the socket, counted when each send is asked for.</summary>
    public long FramesSent => Interlocked.Read(ref framesSent);

    /// <summary>
    /// How long the hub says a phone may hear nothing from it before it should give the socket up and connect
    /// again (from the welcome); zero before the welcome.
    /// </summary>
    public TimeSpan Watchdog { get; private set; }

    /// <summary>Stopwatch timestamp of the last frame read from the hub (0 before the first), for a watchdog.</summary>
    public long LastHeard => Interlocked.Read(ref lastHeard);

    /// <summary>Frames read from the hub and dealt with (what they say kept, events raised).</summary>
    public long FramesReceived => Interlocked.Read(ref framesReceived);

    /// <summary>The values the game sent to this phone, in order.</summary>
    public IReadOnlyList<JsonValue> Messages
    {
        get { lock (messages) return messages.ToList(); }
    }

    /// <summary>Raised on the reading task for each value the game sends.</summary>
    public event Action<JsonValue>? MessageReceived;

    /// <summary>Completes when the hub has closed the connection (or it broke).</summary>
    public Task Closed => closed.Task;

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <summary>The ws address of a hub's phone endpoint.</summary>
    public static Uri EndpointOf(Uri hub, string room)
    {
        var b = new UriBuilder(hub) { Scheme = hub.Scheme == "https" ? "wss" : "ws", Path = "/ws", Query = "room=" + Uri.EscapeDataString(room) };
        return b.Uri;
    }

    /// <summary>Opens the socket without a hello (to test what the hub does with that).</summary>
    /// <param name="from">The local address to connect from (a loopback address of its own, as phones come from many), or the system's choice.</param>
    public static async Task<PhoneClient> OpenAsync(Uri hub, string room, IPAddress? from = null, CancellationToken cancel = default)
    {
        var client = new PhoneClient();
        try
        {
            if (from is null) await client.socket.ConnectAsync(EndpointOf(hub, room), cancel);
            else
            {
                using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = (context, token) => ConnectFromAsync(from, context, token) });
                await client.socket.ConnectAsync(EndpointOf(hub, room), invoker, cancel);
            }
        }
        catch
        {
            client.socket.Dispose();
            throw;
        }
        // The reader lives as long as the client, not as long as the connect's token.
        client.reader = Task.Run(client.ReadLoopAsync, CancellationToken.None);
        return client;
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Opens the socket, says hello and waits for the welcome.</summary>
    public static async Task<PhoneClient> ConnectAsync(Uri hub, string room, string token, string nickname, TimeSpan? timeout = null, IPAddress? from = null)
    {
        var client = await OpenAsync(hub, room, from);
        try
        {
            await client.SendHelloAsync(token, nickname);
            await client.WaitForWelcomeAsync(timeout ?? TimeSpan.FromSeconds(10));
            return client;
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
    }

    public Task SendHelloAsync(string token, string nickname)
    {
        var hello = JsonValue.NewObject();
        hello["token"] = token;
        hello["nickname"] = nickname;
        return SendFrameAsync("hello", hello);
    }

    public async Task WaitForWelcomeAsync(TimeSpan timeout)
    {
        var done = await Task.WhenAny(welcomed.Task, closed.Task, Task.Delay(timeout));
        if (done != welcomed.Task)
            throw new InvalidOperationException(done == closed.Task ? $"the hub closed the connection ({Error ?? "no reason"})" : "no welcome in time");
    }

    /// <summary>A controller message: arrives at the game as HubMessage.</summary>
    public Task SendMessageAsync(JsonValue message) => SendFrameAsync("message", message);

    public Task SendNicknameAsync(string nickname) => SendFrameAsync("nickname", nickname);

    public Task SendFrameAsync(string key, JsonValue value)
    {
        var frame = JsonValue.NewObject();
        frame[key] = value;
        return SendTextAsync(frame.ToJson());
    }

    // A socket that breaks meanwhile is seen as closed; the answer's own error is not news.
    private async Task AnswerAsync(JsonValue ping)
    {
        try
        {
            await SendFrameAsync("pong", ping);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Any text as one frame, well-formed or not.</summary>
    public Task SendTextAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes, WebSocketMessageType type)
    {
        // Counted before any wait, so a caller that does not await still sees the frame as on its way.
        Interlocked.Increment(ref framesSent);
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(bytes, type, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>The next frame from the hub that matches, skipping others; throws on timeout or close.</summary>
    public async Task<JsonValue> WaitForFrameAsync(Func<JsonValue, bool> match, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                var frame = await frames.Reader.ReadAsync(cancel.Token);
                if (match(frame)) return frame;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no matching frame from the hub in time");
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException($"the hub closed the connection ({Error ?? "no reason"})");
        }
    }

    /// <summary>Waits for the game to send this value (compared by value text, as view names are).</summary>
    public Task<JsonValue> WaitForMessageAsync(string valueText, TimeSpan timeout) =>
        WaitForFrameAsync(f => f["message"]?.ValueText == valueText, timeout);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                Interlocked.Exchange(ref lastHeard, System.Diagnostics.Stopwatch.GetTimestamp());
                var frame = JsonValue.Parse(Encoding.UTF8.GetString(buffer, 0, count));
                if (frame is { IsObject: true })
                {
                    Read(frame);
                    frames.Writer.TryWrite(frame);
                }
                Interlocked.Increment(ref framesReceived);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Broken connection: the same as a close for whoever waits.
        }
        finally
        {
            frames.Writer.TryComplete();
            closed.TrySetResult();
        }
    }

    private void Read(JsonValue frame)
    {
        if (frame["welcome"] is { IsObject: true } welcome)
        {
            Device = welcome["device"]?.AsInt ?? 0;
            Uid = welcome["uid"]?.ValueText ?? "";
            Master = welcome["master"]?.AsInt ?? 0;
            State = welcome["state"] ?? JsonValue.NewObject();
            Watchdog = TimeSpan.FromMilliseconds(welcome["watchdog"]?.AsInt ?? 0);
            welcomed.TrySetResult(welcome);
        }
        if (frame["state"] is { } state) State = state;
        if (frame["master"] is { } master) Master = master.AsInt;
        if (frame["advert"] is { } advert) AdvertShowing = advert.ValueText == "start";
        if (frame["error"] is { } error) Error = error.ValueText;
        if (frame["ping"] is { } ping && AnswersPings) _ = AnswerAsync(ping);
        if (frame.Has("message"))
        {
            var value = frame["message"]!;
            lock (messages) messages.Add(value);
            MessageReceived?.Invoke(value);
        }
    }

    /// <summary>Closes politely and waits briefly for the hub's reply.</summary>
    public Task CloseAsync() => CloseAsync(WebSocketCloseStatus.NormalClosure);

    /// <summary>
    /// Closes with the given status: 4000 is what the controller page sends when it gave up on a quiet hub
    /// and is connecting again, which the hub does not take for a leave.
    /// </summary>
    public async Task CloseAsync(WebSocketCloseStatus status)
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await sending.WaitAsync(timeout.Token);
                try
                {
                    await socket.CloseOutputAsync(status, "", timeout.Token);
                }
                finally
                {
                    sending.Release();
                }
            }
            await Task.WhenAny(reader, Task.Delay(TimeSpan.FromSeconds(2)));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Already gone.
        }
        if (socket.State != WebSocketState.Closed) socket.Abort();
    }

    /// <summary>Ends the connection without a goodbye, as a phone that loses its network or is killed.</summary>
    public void Abort() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        socket.Dispose();
        sending.Dispose();
    }
}
