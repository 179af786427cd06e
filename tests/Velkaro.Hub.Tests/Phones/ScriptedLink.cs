using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Velkaro.Hub.Phones;

namespace Velkaro.Hub.Tests.Phones;

/// <summary>
/// A phone's link driven by the test: frames it pushes arrive in order, what the hub sends is kept as text.
/// Like a socket, a hub close is answered by the phone's close, and an abort breaks a receive that waits.
/// </summary>
internal sealed class ScriptedLink : IPhoneLink
{
    private readonly Channel<(LinkFrameKind Kind, byte[] Bytes)> incoming = Channel.CreateUnbounded<(LinkFrameKind, byte[])>();
    private readonly List<string> sent = new();
    private int closing;

    public bool IsClosing => Volatile.Read(ref closing) != 0;

    public bool ClosedByHub { get; private set; }

    public bool Aborted { get; private set; }

    public (WebSocketCloseStatus Status, string? Reason)? ClosedWith { get; private set; }

    /// <summary>Frames sent to the phone, oldest first.</summary>
    public IReadOnlyList<string> Sent
    {
        get
        {
            lock (sent) return sent.ToList();
        }
    }

    public void Push(string text) => incoming.Writer.TryWrite((LinkFrameKind.Text, Encoding.UTF8.GetBytes(text)));

    public void PushBinary(byte[] bytes) => incoming.Writer.TryWrite((LinkFrameKind.Binary, bytes));

    /// <summary>The link ends as <paramref name="kind"/> says (a close, a break, garbage the socket layer refused).</summary>
    public void End(LinkFrameKind kind) => incoming.Writer.TryWrite((kind, []));

    public async Task<LinkFrame> ReceiveAsync(byte[] buffer)
    {
        try
        {
            var (kind, bytes) = await incoming.Reader.ReadAsync();
            if (kind is not (LinkFrameKind.Text or LinkFrameKind.Binary)) return new LinkFrame(kind);
            var count = Math.Min(bytes.Length, buffer.Length);
            bytes.AsSpan(0, count).CopyTo(buffer);
            return new LinkFrame(kind, count, TooLarge: count == buffer.Length);
        }
        catch (ChannelClosedException)
        {
            return new LinkFrame(Aborted ? LinkFrameKind.Broken : LinkFrameKind.Goodbye);
        }
    }

    public bool TrySend(byte[] frame)
    {
        if (IsClosing) return false;
        lock (sent) sent.Add(Encoding.UTF8.GetString(frame));
        return true;
    }

    public void Close(WebSocketCloseStatus status, string? errorReason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        ClosedByHub = true;
        ClosedWith = (status, errorReason);
        incoming.Writer.TryComplete();
    }

    public void Abort()
    {
        Aborted = true;
        Interlocked.Exchange(ref closing, 1);
        incoming.Writer.TryComplete();
    }

    public Task FinishAsync(Task<LinkFrame>? pendingReceive) => Task.CompletedTask;
}
