using Velkaro.Hub.Seats;

namespace Velkaro.Hub;

// The seats' events become the game's, and one timer on the hub's clock lets held seats go when their grace runs out.
public sealed partial class LocalHub : ISeatEvents
{
    private ITimer? graceTimer;

    void ISeatEvents.Connected(int device, string uid, string nickname) => QueueConnected(device, uid, nickname);

    void ISeatEvents.Disconnected(int device) => QueueDisconnected(device);

    void ISeatEvents.Away(int device) => QueueAway(device);

    void ISeatEvents.Back(int device) => QueueBack(device);

    void ISeatEvents.ProfileChanged(int device, string nickname) => QueueProfileChanged(device, nickname);

    private void ArmGraceLocked()
    {
        if (seats.NextLetGo is not { } due || closingPhones) return;
        graceTimer ??= time.CreateTimer(_ => GraceOver(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        graceTimer.Change(due, Timeout.InfiniteTimeSpan);
    }

    // The system's timers count whole milliseconds and may fire a moment early: a seat not yet due is waited for again.
    private void GraceOver()
    {
        lock (gate)
        {
            seats.LetGoExpired();
            ArmGraceLocked();
        }
    }

    /// <summary>The hub stops: every held seat ends as a leave, and no grace timer is left running.</summary>
    private void LetGoHeldSeats()
    {
        lock (gate) seats.LetGoAll();
        graceTimer?.Dispose();
    }
}
