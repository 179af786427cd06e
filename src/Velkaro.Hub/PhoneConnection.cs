using System.Net.WebSockets;
using System.Threading.Channels;

namespace Velkaro.Hub;

/// <summary>
/// One phone's socket. Frames to the phone go through a bounded queue that one writer drains, so the
/// main thread never waits on the network; a phone that stops reading is cut off, not waited for.
/// </summary>
internal sealed class PhoneConnection(string peer)
{
    private const int QueueLimit = 256;
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLimit) { SingleReader = true });
    private WebSocket? socket;
    private Task writer = Task.CompletedTask;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeText = "";
    private int closing;
    private int closedByHub;
    private long framesRead;
    private long framesQueued;

    /// <summary>The remote address, for log lines.</summary>
    public string Peer { get; } = peer;

    public WebSocket Socket => socket ?? throw new InvalidOperationException("no socket yet");

    /// <summary>0 until the hello is accepted.</summary>
    public int Device { get; set; }

    public string Uid { get; set; } = "";

    public string Nickname { get; set; } = "";

    public bool IsClosing => Volatile.Read(ref closing) != 0;

    /// <summary>The hub said goodbye (<see cref="Close"/>): however the socket then ends, the end is a clean one.</summary>
    public bool ClosedByHub => Volatile.Read(ref closedByHub) != 0;

    public void Attach(WebSocket accepted)
    {
        socket = accepted;
        writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Frames read from the phone and dealt with: handed to the game, or dropped.</summary>
    public long FramesRead => Interlocked.Read(ref framesRead);

    /// <summary>Frames queued to the phone.</summary>
    public long FramesQueued => Interlocked.Read(ref framesQueued);

    public void CountRead() => Interlocked.Increment(ref framesRead);

    private long lastHeard;

    /// <summary>The heartbeat clock's timestamp of the last frame the phone sent.</summary>
    public long LastHeard => Interlocked.Read(ref lastHeard);

    public void Heard(long timestamp) => Interlocked.Exchange(ref lastHeard, timestamp);

    /// <summary>Queues a frame; false when the queue is full or the connection is closing.</summary>
    public bool Send(byte[] frame)
    {
        if (!outgoing.Writer.TryWrite(frame)) return false;
        Interlocked.Increment(ref framesQueued);
        return true;
    }

    /// <summary>Sends {"error":reason} when given, then the close frame. Only the first call counts.</summary>
    public void Close(WebSocketCloseStatus status, string? errorReason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        Volatile.Write(ref closedByHub, 1);
        closeStatus = status;
        closeText = errorReason ?? "";
        if (errorReason is not null) outgoing.Writer.TryWrite(WireFrames.Error(errorReason));
        outgoing.Writer.TryComplete();
    }

    /// <summary>Cuts the socket without a goodbye: the phone is gone or does not read, so its end counts as abrupt.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        outgoing.Writer.TryComplete();
        socket?.Abort();
    }

    /// <summary>
    /// After <see cref="Close"/>: lets the writer finish and waits briefly for the phone's close reply,
    /// reading it through <paramref name="pendingReceive"/> when a receive is already running.
    /// </summary>
    public async Task FinishAsync(Task? pendingReceive)
    {
        if (socket is null) return;
        await Task.WhenAny(writer, Task.Delay(Grace));
        if (socket.State is WebSocketState.CloseSent)
        {
            var reply = pendingReceive ?? DrainUntilCloseAsync(socket);
            await Task.WhenAny(reply, Task.Delay(Grace));
            if (reply.IsFaulted) _ = reply.Exception;
        }
        if (socket.State is not (WebSocketState.Closed or WebSocketState.Aborted)) socket.Abort();
    }

    private static async Task DrainUntilCloseAsync(WebSocket socket)
    {
        var scratch = new byte[256];
        try
        {
            while ((await socket.ReceiveAsync(scratch, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Gone before its close reply: nothing left to wait for.
        }
    }

    private async Task WriteLoopAsync()
    {
        var ws = socket!;
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync())
                await ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(Grace);
                await ws.CloseOutputAsync(closeStatus, closeText, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            ws.Abort();
        }
    }
}
