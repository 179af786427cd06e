namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    private readonly object advertGate = new();
    private ITimer? advertTimer;
    private int advertsWaiting;
    private volatile bool advertRunning;

    /// <summary>
    /// Adverts off: completion (not shown) on the next pump. Adverts on: a house advert on every phone for
    /// the advert duration; a request made while one runs is completed by that one.
    /// </summary>
    public override void ShowAdvert()
    {
        if (!settings.AdvertsEnabled || Volatile.Read(ref stopped) != 0)
        {
            QueueAdvertCompleted(false);
            return;
        }
        lock (advertGate)
        {
            advertsWaiting++;
            if (advertRunning) return;
            advertRunning = true;
            QueueAdvertShown();
            Broadcast(WireFrames.AdvertStart);
            advertTimer = time.CreateTimer(_ => EndAdvert(shown: true), null, settings.AdvertDuration, Timeout.InfiniteTimeSpan);
        }
    }

    private void EndAdvert(bool shown)
    {
        int waiting;
        lock (advertGate)
        {
            if (!advertRunning) return;
            advertRunning = false;
            waiting = advertsWaiting;
            advertsWaiting = 0;
            advertTimer?.Dispose();
            advertTimer = null;
            if (shown) Broadcast(WireFrames.AdvertEnd);
        }
        for (var i = 0; i < waiting; i++) QueueAdvertCompleted(shown);
    }

    /// <summary>An advert cut short by the hub stopping still completes, as shown.</summary>
    private void StopAdverts() => EndAdvert(shown: true);
}
