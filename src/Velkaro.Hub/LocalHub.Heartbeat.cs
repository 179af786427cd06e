
namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    private long pingNumber;

    /// <summary>
    /// Every ping interval on the heartbeat's clock: a phone that has sent nothing at all for the ping timeout
    /// is gone from the network and is dropped; any other gets {"ping":n}, which its page answers with
    /// {"pong":n}. Any frame from the phone counts as an answer.
    /// </summary>
    private ITimer StartHeartbeat(PhoneConnection phone) =>
        heartbeatTime.CreateTimer(state => Beat((PhoneConnection)state!), phone, settings.PingInterval, settings.PingInterval);

    private void Beat(PhoneConnection phone)
    {
        if (phone.IsClosing) return;
        if (heartbeatTime.GetElapsedTime(phone.LastHeard) >= settings.PingTimeout)
        {
            log.Info($"hub: device {phone.Device} sent nothing for {settings.PingTimeout.TotalSeconds:0.#} s; dropped as gone");
            phone.Abort();
            return;
        }
        var ping = WireFrames.Ping(Interlocked.Increment(ref pingNumber));
        lock (gate)
            if (!phone.IsClosing) SendLocked(phone, ping);
    }
}
