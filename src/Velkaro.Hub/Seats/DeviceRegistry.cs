using Velkaro.Hub.Phones;

namespace Velkaro.Hub.Seats;

/// <summary>
/// Which phone holds which number. Phones are numbered from 1 in order of arrival; a uid that comes back
/// gets its old number while nobody else holds it. The master is the earliest-connected phone still
/// connected. A phone that dropped without a goodbye may have its seat held: its number stays its own,
/// though it is no longer connected. The numbers of departed uids are remembered up to a bound, the
/// oldest forgotten first, so thousands of fresh tokens cannot grow it without end. Not thread-safe:
/// its seat registry is called under the hub's lock.
/// </summary>
internal sealed class DeviceRegistry(int rememberedUids = 1024)
{
    private readonly List<PhoneConnection> inOrder = new();
    private readonly Dictionary<string, int> lastDeviceOfUid = new(StringComparer.Ordinal);
    private readonly Queue<string> uidsInOrder = new();
    // Oldest first, so the one to let go when too many are held is at the front.
    private readonly List<HeldSeat> held = new();
    private int nextDevice = 1;

    /// <summary>A uid connected now or remembered from earlier.</summary>
    public bool Knows(string uid) => lastDeviceOfUid.ContainsKey(uid);

    public IReadOnlyList<PhoneConnection> Connected => inOrder;

    public IReadOnlyList<HeldSeat> Held => held;

    public int Master => inOrder.Count > 0 ? inOrder[0].Device : 0;

    public PhoneConnection? FindByUid(string uid) => inOrder.Find(c => c.Uid == uid);

    public PhoneConnection? FindByDevice(int device)
    {
        foreach (var c in inOrder)
            if (c.Device == device) return c;
        return null;
    }

    public HeldSeat? HeldFor(string uid) => held.Find(s => s.Uid == uid);

    private bool IsTaken(int device) => FindByDevice(device) is not null || held.Exists(s => s.Device == device);

    /// <summary>Gives the connection its number and adds it last.</summary>
    public int Add(PhoneConnection connection, string uid)
    {
        var known = lastDeviceOfUid.TryGetValue(uid, out var old);
        var device = known && !IsTaken(old) ? old : nextDevice++;
        lastDeviceOfUid[uid] = device;
        connection.Device = device;
        connection.Uid = uid;
        inOrder.Add(connection);
        if (!known) Remember(uid);
        return device;
    }

    // The oldest departed uids go first; connected and held ones are kept and go to the back.
    private void Remember(string uid)
    {
        uidsInOrder.Enqueue(uid);
        for (var tries = uidsInOrder.Count; uidsInOrder.Count > rememberedUids && tries > 0; tries--)
        {
            var oldest = uidsInOrder.Dequeue();
            if (FindByUid(oldest) is not null || HeldFor(oldest) is not null) uidsInOrder.Enqueue(oldest);
            else lastDeviceOfUid.Remove(oldest);
        }
    }

    public bool Remove(PhoneConnection connection) => inOrder.Remove(connection);

    /// <summary>Keeps a removed connection's number for its uid until the seat is let go.</summary>
    public HeldSeat Hold(PhoneConnection connection, long since, TimeSpan grace = default, TimeSpan connected = default)
    {
        var seat = new HeldSeat(connection.Device, connection.Uid, connection.Nickname, since, grace, connected);
        held.Add(seat);
        return seat;
    }

    /// <summary>Holds a number for a uid with no connection behind it; numbers drawn later come after it.</summary>
    public void Restore(int device, string uid, string nickname, long since, TimeSpan grace, TimeSpan connected)
    {
        held.Add(new HeldSeat(device, uid, nickname, since, grace, connected));
        if (!lastDeviceOfUid.ContainsKey(uid)) Remember(uid);
        lastDeviceOfUid[uid] = device;
        nextDevice = Math.Max(nextDevice, device + 1);
    }

    /// <summary>Ends a held seat; false when it was already ended (the phone came back, or it was let go).</summary>
    public bool Release(HeldSeat seat) => held.Remove(seat);
}
