namespace Velkaro.Relay.Edge;

/// <summary>
/// Puts numbered items back in the order they were numbered (from 1), whatever order they arrive in:
/// each is handed on once every earlier one has been. Thread-safe.
/// </summary>
internal sealed class InOrder<T>(Action<T> handOn)
{
    private readonly Dictionary<long, T> early = new();
    private long next = 1;

    public void Arrived(long number, T item)
    {
        lock (early)
        {
            if (number < next) return;
            if (number > next)
            {
                early[number] = item;
                return;
            }
            handOn(item);
            next++;
            while (early.Remove(next, out var following))
            {
                handOn(following);
                next++;
            }
        }
    }
}
