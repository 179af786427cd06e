using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Velkaro.Platform;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Guards the registry, the open sockets and the state text, so a phone's welcome and every later
    // push reach it in the order they happened.
    private readonly object gate = new();
    private readonly DeviceRegistry registry = new();
    private readonly HashSet<PhoneConnection> sockets = new();
    private string stateJson = "{}";
    private bool closingPhones;

    private async Task AcceptPhoneAsync(HttpContext context)
    {
        if (!Hub.RoomCode.Matches(RoomCode, context.Request.Query["room"]))
        {
            Drop(DropReason.WrongRoom, "a connection from " + context.Connection.RemoteIpAddress, "wrong or missing room code");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        PhoneConnection? phone = null;
        lock (gate)
        {
            if (sockets.Count >= settings.MaxConnections || closingPhones)
            {
                Drop(DropReason.TooManyConnections, "a connection from " + context.Connection.RemoteIpAddress, $"{settings.MaxConnections} connections are open");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            phone = new PhoneConnection(context.Connection.RemoteIpAddress?.ToString() ?? "?");
            sockets.Add(phone);
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            phone.Attach(socket);
            await RunPhoneAsync(phone);
        }
        finally
        {
            Leave(phone);
            lock (gate) sockets.Remove(phone);
        }
    }

    private async Task RunPhoneAsync(PhoneConnection phone)
    {
        var buffer = new byte[settings.MaxFrameBytes + 1];
        try
        {
            var first = ReceiveAsync(phone.Socket, buffer);
            using var helloTimer = new CancellationTokenSource();
            var timeout = Task.Delay(settings.HelloTimeout, time, helloTimer.Token);
            var arrived = await Task.WhenAny(first, timeout) == first;
            helloTimer.Cancel();
            if (!arrived)
            {
                Reject(phone, DropReason.NoHello, $"no hello within {settings.HelloTimeout.TotalSeconds:0.#} s");
                await phone.FinishAsync(first);
                return;
            }
            if (!TryReadFrame(phone, await first, buffer, out var key, out var value)) return;
            if (!TryAdmit(phone, key, value)) return;
            phone.CountRead();

            var limiter = new RateLimiter(settings.MessagesPerSecond, time);
            long floodDropped = 0;
            long? lastFloodLog = null;
            while (true)
            {
                var received = await ReceiveAsync(phone.Socket, buffer);
                if (received.MessageType == WebSocketMessageType.Close) return;
                if (!limiter.TryTake())
                {
                    Counters.Count(DropReason.RateLimited);
                    floodDropped++;
                    if (lastFloodLog is not { } logged || time.GetElapsedTime(logged) >= TimeSpan.FromSeconds(1))
                    {
                        lastFloodLog = time.GetTimestamp();
                        log.Warning($"hub: dropping frames from device {phone.Device}: over {settings.MessagesPerSecond} per second ({floodDropped} dropped so far)");
                    }
                    phone.CountRead();
                    continue;
                }
                if (!TryReadFrame(phone, received, buffer, out key, out value)) return;
                if (!Handle(phone, key, value)) return;
                phone.CountRead();
            }
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.Faulted && e.InnerException is null)
        {
            // The socket layer itself refused the frame (text that is not UTF-8, a broken frame) and closed;
            // a lost connection comes with the network error inside and is no drop.
            Drop(DropReason.NotJson, phone.Device > 0 ? "device " + phone.Device : "a phone at " + phone.Peer, "frame is not valid WebSocket text; closed the connection");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The phone went away mid-frame; leaving is handled by the caller.
        }
        finally
        {
            phone.Close(WebSocketCloseStatus.NormalClosure, null);
            await phone.FinishAsync(null);
        }
    }

    /// <summary>One whole frame into the buffer; a frame longer than the limit stops filling it.</summary>
    private static async Task<Received> ReceiveAsync(WebSocket socket, byte[] buffer)
    {
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close) return new Received(WebSocketMessageType.Close, 0, false);
            count += result.Count;
            if (count == buffer.Length) return new Received(result.MessageType, count, true);
            if (result.EndOfMessage) return new Received(result.MessageType, count, false);
        }
    }

    private readonly record struct Received(WebSocketMessageType MessageType, int Count, bool TooLarge);

    /// <summary>A frame is a UTF-8 text holding a JSON object with exactly one key; anything else closes the connection.</summary>
    private bool TryReadFrame(PhoneConnection phone, Received received, byte[] buffer, out string key, out JsonValue value)
    {
        key = "";
        value = JsonValue.Null;
        if (received.MessageType == WebSocketMessageType.Close) return false;
        if (received.TooLarge) return Reject(phone, DropReason.FrameTooLarge, $"frame over {settings.MaxFrameBytes} bytes");
        if (received.MessageType != WebSocketMessageType.Text) return Reject(phone, DropReason.NotJson, "binary frame");
        string text;
        try
        {
            text = StrictUtf8.GetString(buffer, 0, received.Count);
        }
        catch (DecoderFallbackException)
        {
            return Reject(phone, DropReason.NotJson, "frame is not UTF-8");
        }
        if (!JsonValue.TryParse(text, out var frame, out _)) return Reject(phone, DropReason.NotJson, "frame is not JSON");
        if (!frame.IsObject || frame.Count != 1) return Reject(phone, DropReason.BadFrame, "frame is not an object with one key");
        (key, value) = frame.Members.First();
        return true;
    }

    private bool TryAdmit(PhoneConnection phone, string key, JsonValue hello)
    {
        if (key != "hello" || !hello.IsObject) return Reject(phone, DropReason.NoHello, "first frame is not a hello");
        var token = hello["token"];
        if (token is not { IsString: true } || !PhoneToken.IsValid(token.ValueText))
            return Reject(phone, DropReason.BadToken, "hello without a valid token");
        var uid = PhoneToken.UidOf(token.ValueText);
        var typed = hello["nickname"] is { IsString: true } n ? n.ValueText : "";

        lock (gate)
        {
            if (closingPhones) return false;
            var masterBefore = registry.Master;
            var replaced = registry.FindByUid(uid);
            if (replaced is not null)
            {
                registry.Remove(replaced);
                replaced.Close(WebSocketCloseStatus.NormalClosure, "replaced");
                QueueDisconnected(replaced.Device);
            }
            var device = registry.Add(phone, uid);
            phone.Nickname = Nickname.Clean(typed, device, settings.MaxNicknameLength);
            QueueConnected(device, uid, phone.Nickname);
            phone.Send(WireFrames.Welcome(device, uid, registry.Master, stateJson));
            if (advertRunning) phone.Send(WireFrames.AdvertStart);
            if (registry.Master != masterBefore) BroadcastLocked(WireFrames.Master(registry.Master), except: phone);
            log.Info($"hub: device {device} joined as \"{phone.Nickname}\"" + (replaced is null ? "" : " (replacing its older connection)"));
        }
        return true;
    }

    /// <summary>False when the connection must close.</summary>
    private bool Handle(PhoneConnection phone, string key, JsonValue value)
    {
        switch (key)
        {
            // Queued under the lock: a connection replaced by a newer one (same number) is closing by then,
            // and its last frames must not reach the game as the newer phone's.
            case "message":
                lock (gate)
                    if (!phone.IsClosing) QueueMessage(phone.Device, value);
                return true;
            case "nickname" when value.IsString:
                var nickname = Nickname.Clean(value.ValueText, phone.Device, settings.MaxNicknameLength);
                lock (gate)
                {
                    if (phone.IsClosing) return true;
                    phone.Nickname = nickname;
                    QueueProfileChanged(phone.Device, nickname);
                }
                return true;
            default:
                return Reject(phone, DropReason.BadFrame, $"unknown frame \"{Truncated(key)}\"");
        }
    }

    private void Leave(PhoneConnection phone)
    {
        lock (gate)
        {
            var masterBefore = registry.Master;
            if (!registry.Remove(phone)) return;
            QueueDisconnected(phone.Device);
            log.Info($"hub: device {phone.Device} left");
            if (registry.Master != masterBefore) BroadcastLocked(WireFrames.Master(registry.Master), except: null);
        }
    }

    /// <summary>
    /// What has passed on the device's connection: frames read from its phone and dealt with, frames queued
    /// to it; null when no phone holds the device. A simulation on this machine compares them with its own
    /// counts to know that nothing is still on the way.
    /// </summary>
    public PhoneTraffic? TrafficOf(int device)
    {
        lock (gate)
        {
            var phone = registry.FindByDevice(device);
            return phone is null ? null : new PhoneTraffic(phone.FramesRead, phone.FramesQueued);
        }
    }

    public override void SendToDevice(int deviceId, JsonValue message)
    {
        var frame = WireFrames.Message(message);
        lock (gate)
        {
            var phone = registry.FindByDevice(deviceId);
            if (phone is not null) SendLocked(phone, frame);
        }
    }

    protected override void OnScreenStateChanged(JsonValue state)
    {
        var json = state.ToJson();
        var frame = WireFrames.State(json);
        lock (gate)
        {
            stateJson = json;
            BroadcastLocked(frame, except: null);
        }
    }

    private void Broadcast(byte[] frame)
    {
        lock (gate) BroadcastLocked(frame, except: null);
    }

    private void BroadcastLocked(byte[] frame, PhoneConnection? except)
    {
        foreach (var phone in registry.Connected)
            if (phone != except) SendLocked(phone, frame);
    }

    private void SendLocked(PhoneConnection phone, byte[] frame)
    {
        if (phone.Send(frame) || phone.IsClosing) return;
        Counters.Count(DropReason.TooSlow);
        log.Warning($"hub: closing device {phone.Device}: it does not read what the hub sends");
        phone.Abort();
    }

    private void CloseAllPhones()
    {
        lock (gate)
        {
            closingPhones = true;
            foreach (var phone in sockets) phone.Close(WebSocketCloseStatus.EndpointUnavailable, "hub_stopped");
        }
    }

    /// <summary>Counts and logs a drop, tells the phone why and closes it. Always false, for the callers' returns.</summary>
    private bool Reject(PhoneConnection phone, DropReason reason, string detail)
    {
        Drop(reason, phone.Device > 0 ? "device " + phone.Device : "a phone at " + phone.Peer, detail + "; closed the connection");
        phone.Close(reason == DropReason.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, reason.WireName());
        return false;
    }

    private void Drop(DropReason reason, string who, string detail)
    {
        Counters.Count(reason);
        log.Warning($"hub: dropped input from {who}: {detail}");
    }

    private static string Truncated(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).Take(25).ToArray());
        return clean.Length <= 24 ? clean : clean[..24] + "…";
    }
}
