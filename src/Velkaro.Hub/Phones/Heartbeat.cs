using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Phones;

/// <summary>
/// Every ping interval on the heartbeat's clock: a phone that has sent nothing at all for the ping timeout
/// is gone from the network and is dropped; any other gets {"ping":n}, which its page answers with
/// {"pong":n}. Any frame from the phone counts as an answer.
/// </summary>
internal sealed class Heartbeat(PhoneConnection phone, HubSettings settings, ISessionHost host, Log log, TimeProvider clock) : IDisposable
{
    private ITimer? timer;
    private long pingNumber;

    public void Start() => timer = clock.CreateTimer(_ => Beat(), null, settings.PingInterval, settings.PingInterval);

    private void Beat()
    {
        if (phone.IsClosing) return;
        if (clock.GetElapsedTime(phone.LastHeard) >= settings.PingTimeout)
        {
            log.Info($"hub: device {phone.Device} sent nothing for {settings.PingTimeout.TotalSeconds:0.#} s; dropped as gone");
            phone.Abort();
            return;
        }
        host.Send(phone, WireFrames.Ping(Interlocked.Increment(ref pingNumber)));
    }

    public void Dispose() => timer?.Dispose();
}
