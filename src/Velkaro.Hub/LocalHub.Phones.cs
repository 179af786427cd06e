using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Velkaro.Platform;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    // Guards the registry, the open sockets and the state text, so a phone's welcome and every later
    // push reach it in the order they happened.
    private readonly object gate = new();
    private readonly DeviceRegistry registry = new();
    private readonly HashSet<PhoneConnection> sockets = new();
    // The view name with which the game turns a phone away when it is full.
    private const string TurnedAway = "MaxPlayers";

    private readonly RoomGuesses guesses;
    private readonly HashSet<string> ownOrigins = new(StringComparer.OrdinalIgnoreCase);
    private string stateJson = "{}";
    private bool closingPhones;

    private async Task AcceptPhoneAsync(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var origin = context.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && !IsOwnOrigin(origin))
        {
            // A page from elsewhere, open in a browser on the LAN, must not play or guess the room.
            Drop(DropReason.Origin, "a connection from " + address, "its page is from " + LogText.Quote(origin));
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!guesses.MayTry(address))
        {
            CountRoomMiss(address, "waiting after wrong room codes");
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        if (!Hub.RoomCode.Matches(RoomCode, context.Request.Query["room"]))
        {
            // Past the room's budget of wrong codes the answer waits its turn.
            if (!await guesses.MissedAsync(address, context.RequestAborted)) return;
            CountRoomMiss(address, "wrong or missing room code");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        guesses.Matched(address);
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        PhoneConnection? phone = null;
        var abrupt = false;
        var peer = address.ToString();
        lock (gate)
        {
            var refusal = closingPhones ? "the hub is stopping"
                : sockets.Count >= settings.MaxConnections ? $"{settings.MaxConnections} connections are open"
                : sockets.Count(p => p.Device == 0) >= settings.MaxPendingConnections ? $"{settings.MaxPendingConnections} connections wait for their hello"
                : sockets.Count(p => p.Device == 0 && p.Peer == peer) >= settings.MaxPendingPerAddress ? $"{settings.MaxPendingPerAddress} connections from that address wait for their hello"
                : null;
            if (refusal is not null)
            {
                Drop(DropReason.TooManyConnections, "a connection from " + peer, refusal);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            phone = new PhoneConnection(peer);
            sockets.Add(phone);
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            phone.Attach(socket);
            abrupt = await RunPhoneAsync(phone);
        }
        finally
        {
            Leave(phone, abrupt);
            lock (gate) sockets.Remove(phone);
        }
    }

    /// <summary>Serves the phone until its connection ends; true when it ended without a goodbye.</summary>
    private async Task<bool> RunPhoneAsync(PhoneConnection phone)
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
                return false;
            }
            if (ReadFrame(phone, await first, buffer, helloDone: false) is not { } hello || !TryAdmit(phone, hello)) return false;
            phone.CountRead();

            phone.Heard(heartbeatTime.GetTimestamp());
            using var heartbeat = StartHeartbeat(phone);
            var limiter = new RateLimiter(settings.MessagesPerSecond, time);
            long floodDropped = 0;
            long? lastFloodLog = null;
            while (true)
            {
                var received = await ReceiveAsync(phone.Socket, buffer);
                // A page that lost the hub says so in its close; it is coming back, not leaving.
                if (received.MessageType == WebSocketMessageType.Close)
                    return !phone.ClosedByHub && phone.Socket.CloseStatus == PageReconnecting;
                phone.Heard(heartbeatTime.GetTimestamp());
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
                if (ReadFrame(phone, received, buffer, helloDone: true) is not { } frame) return false;
                Handle(phone, frame);
                phone.CountRead();
            }
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.Faulted && e.InnerException is null)
        {
            // The socket layer itself refused the frame (text that is not UTF-8, a broken frame) and closed;
            // a lost connection comes with the network error inside and is no drop.
            Drop(DropReason.NotJson, phone.Device > 0 ? "device " + phone.Device : "a phone at " + phone.Peer, "frame is not valid WebSocket text; closed the connection");
            return false;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The socket broke, or the hub cut it (silent, or not reading): no goodbye, unless the hub had said one.
            return !phone.ClosedByHub;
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

    /// <summary>Reads one frame; a refused one is counted, logged and closes the connection (null).</summary>
    private PhoneFrame? ReadFrame(PhoneConnection phone, Received received, byte[] buffer, bool helloDone)
    {
        if (received.MessageType == WebSocketMessageType.Close) return null;
        var frame = FrameReader.Read(buffer.AsSpan(0, received.Count), received.MessageType == WebSocketMessageType.Text, received.TooLarge, helloDone, settings.MaxFrameBytes);
        if (frame.Kind != PhoneFrameKind.Refused) return frame;
        Reject(phone, frame.Reason, frame.Detail);
        return null;
    }

    private bool TryAdmit(PhoneConnection phone, PhoneFrame hello)
    {
        var uid = PhoneToken.UidOf(hello.Value.ValueText);
        ITimer? graceTimer = null;
        lock (gate)
        {
            if (closingPhones) return false;
            var masterBefore = registry.Master;
            var replaced = registry.FindByUid(uid);
            var held = registry.HeldFor(uid);
            // With a grace, the same user on a new connection keeps the seat: the game sees it come back.
            var back = settings.Grace > TimeSpan.Zero && (replaced is not null || held is not null);
            if (replaced is not null)
            {
                registry.Remove(replaced);
                replaced.Close(WebSocketCloseStatus.NormalClosure, "replaced");
                if (!back) QueueDisconnected(replaced.Device);
            }
            if (held is not null)
            {
                registry.Release(held);
                graceTimer = held.Timer;
            }
            var device = registry.Add(phone, uid);
            phone.Nickname = Nickname.Clean(hello.Text, device, settings.MaxNicknameLength);
            if (back)
            {
                QueueBack(device);
                if (phone.Nickname != (replaced?.Nickname ?? held!.Nickname)) QueueProfileChanged(device, phone.Nickname);
            }
            else QueueConnected(device, uid, phone.Nickname);
            phone.Send(WireFrames.Welcome(device, uid, registry.Master, stateJson, PageWatchdog));
            if (advertRunning) phone.Send(WireFrames.AdvertStart);
            if (registry.Master != masterBefore) BroadcastLocked(WireFrames.Master(registry.Master), except: phone);
            log.Info(held is not null ? $"hub: device {device} is back after {time.GetElapsedTime(held.Since).TotalSeconds:0.#} s away"
                : $"hub: device {device} joined as {LogText.Quote(phone.Nickname)}" + (replaced is null ? "" : " (replacing its older connection)"));
        }
        // Out of the lock: a timer due right now may be waiting for it in its callback.
        graceTimer?.Dispose();
        return true;
    }

    private void Handle(PhoneConnection phone, PhoneFrame frame)
    {
        // Queued under the lock: a connection replaced by a newer one (same number) is closing by then,
        // and its last frames must not reach the game as the newer phone's.
        if (frame.Kind == PhoneFrameKind.Pong) return;
        if (frame.Kind == PhoneFrameKind.Message)
        {
            lock (gate)
                if (!phone.IsClosing) QueueMessage(phone.Device, frame.Value);
            return;
        }
        var nickname = Nickname.Clean(frame.Text, phone.Device, settings.MaxNicknameLength);
        lock (gate)
        {
            if (phone.IsClosing) return;
            phone.Nickname = nickname;
            QueueProfileChanged(phone.Device, nickname);
        }
    }

    private void Leave(PhoneConnection phone, bool abrupt)
    {
        ITimer? evicted = null;
        lock (gate)
        {
            var masterBefore = registry.Master;
            if (!registry.Remove(phone)) return;
            if (abrupt && settings.Grace > TimeSpan.Zero && !closingPhones) evicted = HoldSeatLocked(phone);
            else
            {
                QueueDisconnected(phone.Device);
                log.Info($"hub: device {phone.Device} left");
            }
            if (registry.Master != masterBefore) BroadcastLocked(WireFrames.Master(registry.Master), except: null);
        }
        evicted?.Dispose();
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
            if (phone is null) return;
            SendLocked(phone, frame);
            // A phone the game turned away would hold its slot for ever; its page offers a fresh try.
            if (message.IsString && message.ValueText == TurnedAway) phone.Close(WebSocketCloseStatus.NormalClosure, "full");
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
        LetGoHeldSeats();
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
        if (repeatedLines.Count(who + " " + reason, out var count, out var lumped))
            log.Warning($"hub: dropped input from {who}{(lumped ? " and others" : "")}: {detail}" + (count > 1 ? $" ({count} times so far)" : ""));
    }

    // One line per address for the 1st, 10th, 100th… miss: a guesser cannot fill the log.
    private void CountRoomMiss(IPAddress address, string detail)
    {
        Counters.Count(DropReason.WrongRoom);
        if (repeatedLines.Count("room misses from " + address, out var count, out var lumped))
            log.Warning($"hub: refused a connection from {address}{(lumped ? " and other addresses" : "")}: {detail} ({count} refused so far)");
    }

    private bool KnowsUid(string uid)
    {
        if (uid == Screen.Uid) return true;
        lock (gate) return registry.Knows(uid);
    }

    private bool IsOwnOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && ownOrigins.Contains($"{uri.Host}:{uri.Port}");
}
