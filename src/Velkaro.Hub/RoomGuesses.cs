using System.Net;

namespace Velkaro.Hub;

/// <summary>
/// Wrong room codes, per source (<see cref="PhoneSource"/>) and for the whole room. A few misses of a source
/// are free (a phone mistyping); after them each miss closes the door to that source for twice as long
/// as the last (1 s, 2 s, 4 s … at most a minute), and a right code clears it. Over them all the room
/// answers at most <see cref="RoomBurst"/> wrong codes at once and then one every
/// <see cref="RoomInterval"/>: past that budget every wrong code waits its turn before it is answered,
/// however many addresses send them, while a right code is let in at once. A wrong code whose sender
/// gives up waiting takes no turn. Bounded: past the capacity the oldest sources are forgotten, which
/// the room's budget makes harmless.
/// </summary>
internal sealed class RoomGuesses : IDisposable
{
    public const int FreeMisses = 3;
    public const int RoomBurst = 10;
    public static readonly TimeSpan RoomInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(1);

    private readonly TimeProvider time;
    private readonly int capacity;
    private readonly Dictionary<IPAddress, (int Misses, long OpenAt)> bySource = new();
    private readonly Queue<IPAddress> order = new();
    // The room's budget: answers left; a turn comes back every interval, to the longest waiting first.
    private readonly SemaphoreSlim answers = new(RoomBurst, RoomBurst);
    // Made with the first wrong code: a room nobody guesses at runs no timer.
    private ITimer? refill;
    private bool disposed;

    public RoomGuesses(TimeProvider time, int capacity = 4096)
    {
        this.time = time;
        this.capacity = capacity;
    }

    /// <summary>False while the address's source waits out its back-off.</summary>
    public bool MayTry(IPAddress address)
    {
        var source = PhoneSource.Of(address);
        lock (bySource)
            return !bySource.TryGetValue(source, out var entry) || time.GetTimestamp() >= entry.OpenAt;
    }

    /// <summary>
    /// Counts a wrong code from the address and waits until the room's budget lets it be answered;
    /// false when the caller went away meanwhile.
    /// </summary>
    public async Task<bool> MissedAsync(IPAddress address, CancellationToken gone)
    {
        Missed(address);
        try
        {
            await answers.WaitAsync(gone);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Missed(IPAddress address)
    {
        var source = PhoneSource.Of(address);
        lock (bySource)
        {
            if (!bySource.TryGetValue(source, out var entry))
            {
                if (bySource.Count >= capacity) bySource.Remove(order.Dequeue());
                order.Enqueue(source);
            }
            var misses = entry.Misses + 1;
            var backOff = misses <= FreeMisses ? TimeSpan.Zero
                : TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, misses - FreeMisses - 1)));
            bySource[source] = (misses, time.GetTimestamp() + (long)(backOff.TotalSeconds * time.TimestampFrequency));
            if (refill is null && !disposed) refill = time.CreateTimer(_ => GiveATurnBack(), null, RoomInterval, RoomInterval);
        }
    }

    public void Matched(IPAddress address)
    {
        var source = PhoneSource.Of(address);
        lock (bySource) bySource.Remove(source);
    }

    // Only this timer gives turns back, so the count cannot pass the budget between the look and the release.
    private void GiveATurnBack()
    {
        if (answers.CurrentCount < RoomBurst) answers.Release();
    }

    // The turns themselves are left as they are: a request still waiting when the hub stops ends with it.
    public void Dispose()
    {
        lock (bySource)
        {
            disposed = true;
            refill?.Dispose();
        }
    }
}
