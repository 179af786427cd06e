using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Seats;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

// The phones' WebSocket: who may open one, and the phone sessions and seats behind it.
public sealed partial class LocalHub : ISessionHost
{
    // Guards the seats, the open sockets and the state text, so a phone's welcome and every later
    // push reach it in the order they happened.
    private readonly object gate = new();
    private readonly SeatRegistry seats;
    private readonly HashSet<PhoneConnection> sockets = new();
    private readonly PhoneDoor door;
    private readonly HashSet<string> ownOrigins = new(StringComparer.OrdinalIgnoreCase);
    private string stateJson = "{}";
    private bool closingPhones;
    private long phoneRequests;

    /// <summary>Requests for a phone socket so far, refused ones too: how busy the phones' door is.</summary>
    public long PhoneRequests => Interlocked.Read(ref phoneRequests);

    private async Task AcceptPhoneAsync(HttpContext context)
    {
        Interlocked.Increment(ref phoneRequests);
        if (!await door.AdmitsAsync(context, IsOwnOrigin, room => Hub.RoomCode.Matches(RoomCode, room))) return;
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var link = new WebSocketLink();
        PhoneConnection? phone = null;
        var end = PhoneEnd.Goodbye;
        var peer = address.ToString();
        lock (gate)
        {
            if (closingPhones) drops.Drop(DropReason.TooManyConnections, "a connection from " + peer, "the hub is stopping");
            if (closingPhones || door.Refusal(sockets, peer) is not null)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            phone = new PhoneConnection(peer, link);
            sockets.Add(phone);
        }
        ConnectionGate.Holds(context, phone);
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            link.Attach(socket, context.RequestAborted);
            end = await new PhoneSession(phone, settings, this, drops, log, time, networkTime).RunAsync();
        }
        finally
        {
            Leave(phone, end);
            lock (gate) sockets.Remove(phone);
        }
    }

    bool ISessionHost.Admit(PhoneConnection phone, PhoneFrame hello)
    {
        var uid = PhoneToken.UidOf(hello.Value.ValueText);
        lock (gate)
        {
            if (closingPhones) return false;
            if (seats.JoinRefusal(phone.Peer, uid) is { } refusal)
            {
                drops.Drop(DropReason.TooManyJoins, "a phone at " + phone.Peer, refusal + "; closed the connection");
                phone.Close(WebSocketCloseStatus.PolicyViolation, DropReason.TooManyJoins.WireName());
                return false;
            }
            var masterBefore = seats.Master;
            var device = seats.Admit(phone, uid, hello.Text);
            phone.Send(WireFrames.Welcome(device, uid, seats.Master, stateJson, settings.PageWatchdog));
            if (advertRunning) phone.Send(WireFrames.AdvertStart);
            if (seats.Master != masterBefore) BroadcastLocked(WireFrames.Master(seats.Master), except: phone);
        }
        return true;
    }

    void ISessionHost.Handle(PhoneConnection phone, PhoneFrame frame)
    {
        // Queued under the lock: a connection replaced by a newer one (same number) is closing by then,
        // and its last frames must not reach the game as the newer phone's.
        if (frame.Kind == PhoneFrameKind.Pong) return;
        lock (gate)
        {
            if (phone.IsClosing) return;
            if (frame.Kind == PhoneFrameKind.Message) QueueMessage(phone.Device, frame.Value);
            else seats.Rename(phone, frame.Text);
        }
    }

    void ISessionHost.Send(PhoneConnection phone, byte[] frame)
    {
        lock (gate)
            if (!phone.IsClosing) SendLocked(phone, frame);
    }

    private void Leave(PhoneConnection phone, PhoneEnd end)
    {
        lock (gate)
        {
            var masterBefore = seats.Master;
            seats.Leave(phone, end, stopping: closingPhones);
            if (seats.Master != masterBefore) BroadcastLocked(WireFrames.Master(seats.Master), except: null);
            ArmGraceLocked();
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
            var phone = seats.FindByDevice(device);
            return phone is null ? null : new PhoneTraffic(phone.FramesRead, phone.FramesQueued);
        }
    }

    public override void SendToDevice(int deviceId, JsonValue message)
    {
        var frame = WireFrames.Message(message);
        lock (gate)
        {
            var phone = seats.FindByDevice(deviceId);
            if (phone is null) return;
            SendLocked(phone, frame);
            var turnsAway = message.IsString && message.ValueText == TurnAwayView;
            seats.GameSent(phone, turnsAway);
            // A turn-away may have cut held seats short.
            if (turnsAway) ArmGraceLocked();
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
        foreach (var phone in seats.Connected)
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

    private bool KnowsUid(string uid)
    {
        if (uid == Screen.Uid) return true;
        lock (gate) return seats.Knows(uid);
    }

    private bool IsOwnOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && ownOrigins.Contains($"{uri.Host}:{uri.Port}");
}
