namespace Velkaro.Relay.Cluster;

/// <summary>What one node holds now, for its health check: the rooms living here and the screens linked here.</summary>
public sealed class NodeLoad
{
    private int rooms;
    private int screens;

    public int Rooms => Volatile.Read(ref rooms);

    public int Screens => Volatile.Read(ref screens);

    public void RoomCame() => Interlocked.Increment(ref rooms);

    public void RoomWent() => Interlocked.Decrement(ref rooms);

    public void ScreenCame() => Interlocked.Increment(ref screens);

    public void ScreenWent() => Interlocked.Decrement(ref screens);
}
