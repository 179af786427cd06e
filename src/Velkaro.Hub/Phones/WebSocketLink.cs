using System.Net.WebSockets;
using System.Threading.Channels;

namespace Velkaro.Hub.Phones;

/// <summary>
/// A phone's WebSocket. Frames to the phone go through a bounded queue that one writer drains, so the
/// main thread never waits on the network; a phone that stops reading is cut off, not waited for.
/// </summary>
/// <param name="queueLimit">Frames queued at most; a peer that lets more pile up is cut off.</param>
internal sealed class WebSocketLink(int queueLimit = 256) : IPhoneLink
{
    /// <summary>The close status of a page that heard nothing from the hub for a while and connects again.</summary>
    internal const WebSocketCloseStatus PageReconnecting = (WebSocketCloseStatus)4000;

    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan CloseLeaves = TimeSpan.FromMilliseconds(200);

    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true });
    private WebSocket? socket;
    private Task writer = Task.CompletedTask;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeText = "";
    private int closing;
    private int closedByHub;
    private CancellationToken peerGone;
    private bool garbled;

    public bool IsClosing => Volatile.Read(ref closing) != 0;

    public bool ClosedByHub => Volatile.Read(ref closedByHub) != 0;

    /// <summary>Starts the writer on the accepted socket; a close asked for before is sent right away.</summary>
    /// <param name="peerGone">Cancelled once the peer's connection has ended (the request's own token).</param>
    public void Attach(WebSocket accepted, CancellationToken peerGone)
    {
        socket = accepted;
        this.peerGone = peerGone;
        writer = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    public async Task<LinkFrame> ReceiveAsync(byte[] buffer)
    {
        var ws = socket ?? throw new InvalidOperationException("no socket yet");
        try
        {
            var count = 0;
            while (true)
            {
                var result = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                    return new LinkFrame(ws.CloseStatus == PageReconnecting ? LinkFrameKind.Reconnecting : LinkFrameKind.Goodbye);
                count += result.Count;
                var kind = result.MessageType == WebSocketMessageType.Text ? LinkFrameKind.Text : LinkFrameKind.Binary;
                if (count == buffer.Length) return new LinkFrame(kind, count, TooLarge: true);
                if (result.EndOfMessage) return new LinkFrame(kind, count);
            }
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.Faulted && e.InnerException is null)
        {
            // A lost connection comes with the network error inside; without one, the socket layer refused the frame.
            garbled = true;
            return new LinkFrame(LinkFrameKind.Garbled);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return new LinkFrame(LinkFrameKind.Broken);
        }
    }

    public bool TrySend(byte[] frame) => outgoing.Writer.TryWrite(frame);

    public void Close(WebSocketCloseStatus status, string? errorReason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        Volatile.Write(ref closedByHub, 1);
        closeStatus = status;
        closeText = errorReason ?? "";
        if (errorReason is not null) outgoing.Writer.TryWrite(WireFrames.Error(errorReason));
        outgoing.Writer.TryComplete();
    }

    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        outgoing.Writer.TryComplete();
        socket?.Abort();
    }

    public async Task FinishAsync(Task<LinkFrame>? pendingReceive)
    {
        if (socket is null) return;
        if (garbled) await PeerHangsUpAsync();
        await Task.WhenAny(writer, Task.Delay(Grace));
        if (socket.State is WebSocketState.CloseSent)
        {
            Task reply = pendingReceive ?? DrainUntilCloseAsync(socket);
            await Task.WhenAny(reply, Task.Delay(Grace));
            if (reply.IsFaulted) _ = reply.Exception;
        }
        if (socket.State is not (WebSocketState.Closed or WebSocketState.Aborted)) socket.Abort();
    }

    // The socket layer sent its close (1007 for text that is not UTF-8) and gave the socket up at once, with no
    // way to know when the close has left: ending the request at once threw it away now and then, and the phone
    // saw a broken connection. A moment for it to leave, less if the phone hangs up first.
    private async Task PeerHangsUpAsync()
    {
        try
        {
            await Task.Delay(CloseLeaves, peerGone);
        }
        catch (OperationCanceledException)
        {
            // Gone: its close was read, or it never will be.
        }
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
