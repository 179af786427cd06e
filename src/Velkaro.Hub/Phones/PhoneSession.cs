using System.Net.WebSockets;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Phones;

/// <summary>
/// One phone's connection as the hub's rules see it: a hello within its time, then frames at most so many
/// a second, each read and handed to the hub, while a heartbeat drops a phone gone silent. Knows no web
/// server: it reads whole frames from the phone's link, and time from the clocks it is given.
/// </summary>
/// <param name="time">The clock of the message rate.</param>
/// <param name="networkTime">The clock of the hello timeout, the pings and the ping timeout.</param>
internal sealed class PhoneSession(PhoneConnection phone, HubSettings settings, ISessionHost host, DropLog drops, Log log, TimeProvider time, TimeProvider networkTime)
{
    private long floodDropped;
    private long? lastFloodLog;

    private string Who => phone.Device > 0 ? "device " + phone.Device : "a phone at " + phone.Peer;

    /// <summary>Serves the phone until its connection ends, then closes it.</summary>
    public async Task<PhoneEnd> RunAsync()
    {
        var link = phone.Link;
        var buffer = new byte[settings.MaxFrameBytes + 1];
        try
        {
            var first = link.ReceiveAsync(buffer);
            using (var helloTimer = new CancellationTokenSource())
            {
                var timeout = Task.Delay(settings.HelloTimeout, networkTime, helloTimer.Token);
                var arrived = await Task.WhenAny(first, timeout) == first;
                helloTimer.Cancel();
                if (!arrived)
                {
                    Reject(DropReason.NoHello, $"no hello within {settings.HelloTimeout.TotalSeconds:0.#} s");
                    await link.FinishAsync(first);
                    return PhoneEnd.Goodbye;
                }
            }
            var received = await first;
            if (!received.IsFrame) return EndOf(received);
            if (Read(received, buffer, helloDone: false) is not { } hello || !host.Admit(phone, hello)) return PhoneEnd.Goodbye;
            phone.CountRead();

            phone.Heard(networkTime.GetTimestamp());
            using var heartbeat = new Heartbeat(phone, settings, host, log, networkTime);
            heartbeat.Start();
            var limiter = new RateLimiter(settings.MessagesPerSecond, time);
            while (true)
            {
                received = await link.ReceiveAsync(buffer);
                if (!received.IsFrame) return EndOf(received);
                phone.Heard(networkTime.GetTimestamp());
                if (!limiter.TryTake()) DropFlood();
                else if (Read(received, buffer, helloDone: true) is { } frame) host.Handle(phone, frame);
                else return PhoneEnd.Goodbye;
                phone.CountRead();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return phone.ClosedByHub ? PhoneEnd.Goodbye : PhoneEnd.Dropped;
        }
        finally
        {
            link.Close(WebSocketCloseStatus.NormalClosure, null);
            await link.FinishAsync(null);
        }
    }

    /// <summary>A page that lost the hub says so in its close: it is coming back, not leaving.</summary>
    private PhoneEnd EndOf(LinkFrame end)
    {
        switch (end.Kind)
        {
            case LinkFrameKind.Garbled:
                drops.Drop(DropReason.NotJson, Who, "frame is not valid WebSocket text; closed the connection");
                return PhoneEnd.Goodbye;
            case LinkFrameKind.Reconnecting when !phone.ClosedByHub:
                return PhoneEnd.Reconnecting;
            case LinkFrameKind.Broken when !phone.ClosedByHub:
                return PhoneEnd.Dropped;
            default:
                return PhoneEnd.Goodbye;
        }
    }

    private void DropFlood()
    {
        drops.Counters.Count(DropReason.RateLimited);
        floodDropped++;
        if (lastFloodLog is { } logged && time.GetElapsedTime(logged) < TimeSpan.FromSeconds(1)) return;
        lastFloodLog = time.GetTimestamp();
        log.Warning($"hub: dropping frames from device {phone.Device}: over {settings.MessagesPerSecond} per second ({floodDropped} dropped so far)");
    }

    /// <summary>Reads one frame; a refused one is counted, logged and closes the connection (null).</summary>
    private PhoneFrame? Read(LinkFrame received, byte[] buffer, bool helloDone)
    {
        var frame = FrameReader.Read(buffer.AsSpan(0, received.Count), received.Kind == LinkFrameKind.Text, received.TooLarge, helloDone, settings.MaxFrameBytes);
        if (frame.Kind != PhoneFrameKind.Refused) return frame;
        Reject(frame.Reason, frame.Detail);
        return null;
    }

    /// <summary>Counts and logs a drop, tells the phone why and closes it.</summary>
    private void Reject(DropReason reason, string detail)
    {
        drops.Drop(reason, Who, detail + "; closed the connection");
        phone.Close(reason == DropReason.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, reason.WireName());
    }
}
