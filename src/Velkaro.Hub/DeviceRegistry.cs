namespace Velkaro.Hub;

/// <summary>
/// Which phone holds which number. Phones are numbered from 1 in order of arrival; a uid that comes back
/// gets its old number while nobody else holds it. The master is the earliest-connected phone still
/// connected. Not thread-safe: the hub calls it under its own lock.
/// </summary>
internal sealed class DeviceRegistry
{
    private readonly List<PhoneConnection> inOrder = new();
    private readonly Dictionary<string, int> lastDeviceOfUid = new(StringComparer.Ordinal);
    private int nextDevice = 1;

    public IReadOnlyList<PhoneConnection> Connected => inOrder;

    public int Master => inOrder.Count > 0 ? inOrder[0].Device : 0;

    public PhoneConnection? FindByUid(string uid) => inOrder.Find(c => c.Uid == uid);

    public PhoneConnection? FindByDevice(int device)
    {
        foreach (var c in inOrder)
            if (c.Device == device) return c;
        return null;
    }

    /// <summary>Gives the connection its number and adds it last.</summary>
    public int Add(PhoneConnection connection, string uid)
    {
        var device = lastDeviceOfUid.TryGetValue(uid, out var old) && FindByDevice(old) is null ? old : nextDevice++;
        lastDeviceOfUid[uid] = device;
        connection.Device = device;
        connection.Uid = uid;
        inOrder.Add(connection);
        return device;
    }

    public bool Remove(PhoneConnection connection) => inOrder.Remove(connection);
}
