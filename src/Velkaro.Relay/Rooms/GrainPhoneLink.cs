using System.Net.WebSockets;
using Velkaro.Hub.Phones;

namespace Velkaro.Relay.Rooms;

/// <summary>
/// A phone's link as its room sees it: frames and ends go to the node that holds the phone's socket, each
/// numbered so that node sends them in the room's order whatever order they arrive in.
/// </summary>
internal sealed class GrainPhoneLink(IPhoneObserver node) : IPhoneLink
{
    private long number;
    private bool closing;
    private bool closedByHub;

    public bool IsClosing => closing;

    public bool ClosedByHub => closedByHub;

    public bool TrySend(byte[] frame)
    {
        if (closing) return false;
        Post(PhoneOutputKind.Frame, frame);
        return true;
    }

    public void Seated(int device, string uid) => Post(PhoneOutputKind.Seated, value: device, reason: uid);

    public void Close(WebSocketCloseStatus status, string? errorReason)
    {
        if (closing) return;
        closing = closedByHub = true;
        Post(PhoneOutputKind.Close, value: (int)status, reason: errorReason);
    }

    public void Abort()
    {
        if (closing) return;
        closing = true;
        Post(PhoneOutputKind.Abort);
    }

    /// <summary>The phone's node said the connection ended.</summary>
    public void Ended() => closing = true;

    private void Post(PhoneOutputKind kind, byte[]? frame = null, int value = 0, string? reason = null) =>
        _ = node.Deliver(new PhoneOutput(++number, kind, frame, value, reason));

    public Task<LinkFrame> ReceiveAsync(byte[] buffer) => throw new NotSupportedException("the phone's node reads its frames");

    public Task FinishAsync(Task<LinkFrame>? pendingReceive) => Task.CompletedTask;
}
