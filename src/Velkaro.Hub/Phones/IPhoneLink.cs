using System.Net.WebSockets;

namespace Velkaro.Hub.Phones;

/// <summary>What a receive gave: a whole frame, or how the link ended.</summary>
internal enum LinkFrameKind
{
    Text,
    Binary,

    /// <summary>The phone closed the link.</summary>
    Goodbye,

    /// <summary>The phone closed the link to connect again at once: its page heard nothing from the hub for too long.</summary>
    Reconnecting,

    /// <summary>The link broke without a close: the network, or the hub cutting it.</summary>
    Broken,

    /// <summary>The link's own layer refused what the phone sent (text that is not UTF-8, a broken frame) and closed.</summary>
    Garbled,
}

/// <param name="Count">Bytes of the frame in the buffer.</param>
/// <param name="TooLarge">The frame went past the buffer and was cut.</param>
internal readonly record struct LinkFrame(LinkFrameKind Kind, int Count = 0, bool TooLarge = false)
{
    public bool IsFrame => Kind is LinkFrameKind.Text or LinkFrameKind.Binary;
}

/// <summary>
/// A phone's connection as the hub's rules use it: whole frames in, frames out through a bounded queue,
/// and the two ways to end it. A WebSocket in the hub; a script in tests.
/// </summary>
internal interface IPhoneLink
{
    /// <summary>One whole frame into the buffer, cut at its end; never throws for what the network does.</summary>
    Task<LinkFrame> ReceiveAsync(byte[] buffer);

    /// <summary>Queues a frame to the phone; false when the queue is full or the link is closing.</summary>
    bool TrySend(byte[] frame);

    /// <summary>Sends {"error":reason} when given, then the close. Only the first call counts.</summary>
    void Close(WebSocketCloseStatus status, string? errorReason);

    /// <summary>Cuts the link without a goodbye: the phone is gone or does not read, so its end counts as abrupt.</summary>
    void Abort();

    bool IsClosing { get; }

    /// <summary>The hub said goodbye (<see cref="Close"/>): however the link then ends, the end is a clean one.</summary>
    bool ClosedByHub { get; }

    /// <summary>
    /// After <see cref="Close"/>: lets the queued frames go out and waits briefly for the phone's close reply,
    /// reading it through <paramref name="pendingReceive"/> when a receive is already running.
    /// </summary>
    Task FinishAsync(Task<LinkFrame>? pendingReceive);
}
