using System.Net;

namespace Velkaro.Hub;

/// <summary>
/// Wrong room codes per address. A few misses are free (a phone mistyping); after them each miss closes
/// the door to that address for twice as long as the last (1 s, 2 s, 4 s … at most a minute), so a
/// guesser gets a handful of tries a minute instead of thousands a second. A right code clears the
/// address. Bounded: past the capacity the oldest addresses are forgotten.
/// </summary>
internal sealed class RoomGuesses(TimeProvider time, int capacity = 1024)
{
    public const int FreeMisses = 3;
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(1);

    private readonly Dictionary<IPAddress, (int Misses, long OpenAt)> byAddress = new();
    private readonly Queue<IPAddress> order = new();

    /// <summary>False while the address waits out its back-off.</summary>
    public bool MayTry(IPAddress address)
    {
        lock (byAddress)
            return !byAddress.TryGetValue(address, out var entry) || time.GetTimestamp() >= entry.OpenAt;
    }

    public void Missed(IPAddress address)
    {
        lock (byAddress)
        {
            if (!byAddress.TryGetValue(address, out var entry))
            {
                if (byAddress.Count >= capacity) byAddress.Remove(order.Dequeue());
                order.Enqueue(address);
            }
            var misses = entry.Misses + 1;
            var wait = misses <= FreeMisses ? TimeSpan.Zero
                : TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, misses - FreeMisses - 1)));
            byAddress[address] = (misses, time.GetTimestamp() + (long)(wait.TotalSeconds * time.TimestampFrequency));
        }
    }

    public void Matched(IPAddress address)
    {
        lock (byAddress) byAddress.Remove(address);
    }
}
