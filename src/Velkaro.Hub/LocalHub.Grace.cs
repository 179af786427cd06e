using System.Net.WebSockets;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    /// <summary>The close status of a page that heard nothing from the hub for a while and connects again.</summary>
    internal const WebSocketCloseStatus PageReconnecting = (WebSocketCloseStatus)4000;

    /// <summary>
    /// How long a page waits without a frame from the hub before it gives the socket up and connects again:
    /// past the time in which the hub would have given up on a silent phone, plus one beat.
    /// </summary>
    private TimeSpan PageWatchdog => settings.PingTimeout + settings.PingInterval;

    /// <summary>
    /// Holds the seat of a phone that dropped without a goodbye: its number stays its own, the game sees it
    /// away, and the seat is let go when the grace runs out on the hub's clock. Returns the timer of a seat
    /// let go to make room, for the caller to dispose once out of the lock.
    /// </summary>
    private ITimer? HoldSeatLocked(PhoneConnection phone)
    {
        // Held seats are bounded as sockets are: a flood of fresh tokens that join and drop cannot pile them up.
        var evicted = registry.Held.Count >= settings.MaxConnections
            ? LetGoLocked(registry.Held[0], $"had its seat let go: {settings.MaxConnections} seats are held")
            : null;
        var seat = registry.Hold(phone, time.GetTimestamp());
        seat.Timer = time.CreateTimer(s => GraceOver((HeldSeat)s!), seat, settings.Grace, Timeout.InfiniteTimeSpan);
        QueueAway(seat.Device);
        var how = phone.Socket.CloseStatus == PageReconnecting ? "heard nothing from the hub and is connecting again" : "dropped without a goodbye";
        log.Info($"hub: device {seat.Device} {how}; its seat is held for {settings.Grace.TotalSeconds:0.#} s");
        return evicted;
    }

    private void GraceOver(HeldSeat seat)
    {
        ITimer? timer;
        lock (gate)
        {
            // Came back (or was let go) first: nothing left to do.
            if (!registry.Held.Contains(seat)) return;
            // The system's timers count whole milliseconds and may fire a moment early: never let go before the grace.
            var left = settings.Grace - time.GetElapsedTime(seat.Since);
            if (left > TimeSpan.Zero)
            {
                seat.Timer?.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            timer = LetGoLocked(seat, $"did not come back within {settings.Grace.TotalSeconds:0.#} s; seat let go");
        }
        timer?.Dispose();
    }

    /// <summary>Ends a held seat as a leave; returns its timer, which is disposed out of the lock (its callback may be waiting for it).</summary>
    private ITimer? LetGoLocked(HeldSeat seat, string why)
    {
        if (!registry.Release(seat)) return null;
        QueueDisconnected(seat.Device);
        log.Info($"hub: device {seat.Device} {why}");
        return seat.Timer;
    }

    /// <summary>The hub stops: every held seat ends as a leave, and no grace timer is left running.</summary>
    private void LetGoHeldSeats()
    {
        var timers = new List<ITimer>();
        lock (gate)
        {
            foreach (var seat in registry.Held.ToList())
                if (LetGoLocked(seat, "had its held seat let go: the hub is stopping") is { } timer) timers.Add(timer);
        }
        foreach (var timer in timers) timer.Dispose();
    }
}
