using System.Net;
using System.Net.Sockets;

namespace Velkaro.Hub;

/// <summary>
/// Wrong room codes, per source and for the whole room. A source is one IPv4 address or one IPv6 /64
/// (a device on an IPv6 network may take any number of addresses of its /64). A few misses of a source
/// are free (a phone mistyping); after them each miss closes the door to that source for twice as long
/// as the last (1 s, 2 s, 4 s … at most a minute), and a right code clears it. Over them all the room
/// answers at most <see cref="RoomBurst"/> wrong codes at once and then one every
/// <see cref="RoomInterval"/>: past that budget every wrong code waits its turn before it is answered,
/// however many addresses send them, while a right code is let in at once. Bounded: past the capacity
/// the oldest sources are forgotten, which the room's budget makes harmless.
/// </summary>
internal sealed class RoomGuesses(TimeProvider time, int capacity = 4096)
{
    public const int FreeMisses = 3;
    public const int RoomBurst = 10;
    public static readonly TimeSpan RoomInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(1);

    private readonly Dictionary<IPAddress, (int Misses, long OpenAt)> bySource = new();
    private readonly Queue<IPAddress> order = new();
    // The room's budget as a virtual schedule: when the next wrong code would be due if they came evenly.
    private long due = time.GetTimestamp();

    /// <summary>False while the address's source waits out its back-off.</summary>
    public bool MayTry(IPAddress address)
    {
        var source = SourceOf(address);
        lock (bySource)
            return !bySource.TryGetValue(source, out var entry) || time.GetTimestamp() >= entry.OpenAt;
    }

    /// <summary>
    /// Counts a wrong code from the address and waits until the room's budget lets it be answered;
    /// false when the caller went away meanwhile.
    /// </summary>
    public async Task<bool> MissedAsync(IPAddress address, CancellationToken gone)
    {
        var wait = Missed(address);
        if (wait <= TimeSpan.Zero) return true;
        try
        {
            await Task.Delay(wait, time, gone);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Counts a wrong code; how long its answer waits for the room's budget.</summary>
    public TimeSpan Missed(IPAddress address)
    {
        var source = SourceOf(address);
        lock (bySource)
        {
            var now = time.GetTimestamp();
            if (!bySource.TryGetValue(source, out var entry))
            {
                if (bySource.Count >= capacity) bySource.Remove(order.Dequeue());
                order.Enqueue(source);
            }
            var misses = entry.Misses + 1;
            var backOff = misses <= FreeMisses ? TimeSpan.Zero
                : TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, misses - FreeMisses - 1)));
            bySource[source] = (misses, now + Ticks(backOff));

            var interval = Ticks(RoomInterval);
            due = Math.Max(due, now);
            var answerAt = Math.Max(now, due - (RoomBurst - 1) * interval);
            due += interval;
            return TimeSpan.FromSeconds((answerAt - now) / (double)time.TimestampFrequency);
        }
    }

    public void Matched(IPAddress address)
    {
        var source = SourceOf(address);
        lock (bySource) bySource.Remove(source);
    }

    /// <summary>The address itself for IPv4 (also written as IPv6), its /64 for IPv6.</summary>
    internal static IPAddress SourceOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * time.TimestampFrequency);
}
