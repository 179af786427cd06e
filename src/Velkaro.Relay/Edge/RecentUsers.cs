namespace Velkaro.Relay.Edge;

/// <summary>
/// The users whose phones this node has seated, the latest so many: their pictures are painted here, and
/// nobody else's, so asking for endless ids paints nothing. Thread-safe.
/// </summary>
internal sealed class RecentUsers(int capacity = 4096)
{
    private readonly HashSet<string> known = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    public void Add(string uid)
    {
        lock (known)
        {
            if (!known.Add(uid)) return;
            order.Enqueue(uid);
            if (order.Count > capacity) known.Remove(order.Dequeue());
        }
    }

    public bool Knows(string uid)
    {
        lock (known) return known.Contains(uid);
    }
}
