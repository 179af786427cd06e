using System.Net.WebSockets;

namespace Velkaro.Hub.Phones;

/// <summary>
/// One phone as the hub knows it: its address, the seat it holds once its hello is accepted, what has
/// passed on its connection, and the link its frames go through.
/// </summary>
internal sealed class PhoneConnection(string peer, IPhoneLink? link = null)
{
    private long framesRead;
    private long framesQueued;
    private long lastHeard;

    /// <summary>The remote address, for log lines and the limits per address.</summary>
    public string Peer { get; } = peer;

    /// <summary>Its source, as the limits per address count them: the address, or its IPv6 /64.</summary>
    public string Source { get; } = PhoneSource.Of(peer);

    public IPhoneLink Link => link ?? throw new InvalidOperationException("no link");

    /// <summary>0 until the hello is accepted.</summary>
    public int Device { get; set; }

    public string Uid { get; set; } = "";

    public string Nickname { get; set; } = "";

    /// <summary>The game has taken the phone as a player (it sent it anything but the view that turns phones away).</summary>
    public bool TakenByGame { get; set; }

    /// <summary>The grace its user had when seated, and the hub clock's timestamp of that.</summary>
    public TimeSpan GraceLeft { get; set; }

    public long SeatedAt { get; set; }

    /// <summary>How long its user's phones were connected in the seat before this one was seated.</summary>
    public TimeSpan ConnectedBefore { get; set; }

    public bool IsClosing => link?.IsClosing ?? false;

    /// <summary>The hub said goodbye: however the link then ends, the end is a clean one.</summary>
    public bool ClosedByHub => link?.ClosedByHub ?? false;

    /// <summary>Frames read from the phone and dealt with: handed to the game, or dropped.</summary>
    public long FramesRead => Interlocked.Read(ref framesRead);

    /// <summary>Frames queued to the phone.</summary>
    public long FramesQueued => Interlocked.Read(ref framesQueued);

    public void CountRead() => Interlocked.Increment(ref framesRead);

    /// <summary>The heartbeat clock's timestamp of the last frame the phone sent.</summary>
    public long LastHeard => Interlocked.Read(ref lastHeard);

    public void Heard(long timestamp) => Interlocked.Exchange(ref lastHeard, timestamp);

    /// <summary>Queues a frame; false when the queue is full or the connection is closing.</summary>
    public bool Send(byte[] frame)
    {
        if (link is null || !link.TrySend(frame)) return false;
        Interlocked.Increment(ref framesQueued);
        return true;
    }

    public void Close(WebSocketCloseStatus status, string? errorReason) => link?.Close(status, errorReason);

    public void Abort() => link?.Abort();
}
