using System.Net.WebSockets;
using System.Text;
using Orleans.Concurrency;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Stores;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// A screen's link at the node that holds its socket: the claim, then the game's commands to its room in
/// order, and the room's events back to the game in the room's order.
/// </summary>
internal sealed class ScreenLink : IScreenObserver
{
    /// <summary>Largest frame a screen may send: the screen state is the largest.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    private static readonly TimeSpan ClaimTimeout = TimeSpan.FromSeconds(5);

    private readonly WebSocketLink link = new(queueLimit: 64 * 1024);
    private readonly RoomClaims claims;
    private readonly StoreJobs stores;
    private readonly IGrainFactory grains;
    private readonly Log log;
    private readonly string peer;
    private readonly InOrder<ScreenEvents> events;
    private readonly List<ScreenEvents> beforeClaimed = new();
    private bool claimed;

    public ScreenLink(RoomClaims claims, StoreJobs stores, IGrainFactory grains, Log log, string peer)
    {
        this.claims = claims;
        this.stores = stores;
        this.grains = grains;
        this.log = log;
        this.peer = peer;
        events = new InOrder<ScreenEvents>(Send);
    }

    public async Task RunAsync(WebSocket socket)
    {
        link.Attach(socket);
        var buffer = new byte[MaxFrameBytes + 1];
        var first = link.ReceiveAsync(buffer);
        if (await Task.WhenAny(first, Task.Delay(ClaimTimeout)) != first)
        {
            Refuse("no claim within 5 s");
            await link.FinishAsync(first);
            return;
        }
        var received = await first;
        if (Read(received, buffer) is not { } frame || frame["claim"] is not { IsObject: true } ask)
        {
            Refuse("its first frame is not a claim");
            await link.FinishAsync(null);
            return;
        }
        var claim = claims.Claim(Text(ask["room"]), Text(ask["key"]));
        if (claim is null)
        {
            log.Warning($"relay: refused a screen at {peer}: room {LogText.Quote(Text(ask["room"]) ?? "")} is held under another key");
            link.Close(WebSocketCloseStatus.PolicyViolation, "room_held");
            await link.FinishAsync(null);
            return;
        }
        var room = grains.GetGrain<IRoomGrain>(claim.Code);
        var id = Guid.NewGuid();
        var observer = grains.CreateObjectReference<IScreenObserver>(this);
        var commands = new NumberedSender<ScreenCommand>((n, batch) => room.FromScreen(id, n, new Immutable<ScreenCommand[]>(batch)), log, "the screen of room " + claim.Code);
        try
        {
            var seats = await room.AttachScreen(id, observer, Seats(ask["devices"]));
            link.TrySend(Encoding.UTF8.GetBytes(Claimed(claim, seats, stores.ScreenUid)));
            lock (beforeClaimed)
            {
                claimed = true;
                foreach (var e in beforeClaimed) events.Arrived(e.Number, e);
            }
            log.Info($"relay: room {claim.Code}: a screen at {peer} linked");
            while (true)
            {
                received = await link.ReceiveAsync(buffer);
                if (!received.IsFrame) break;
                var command = Read(received, buffer);
                if (command is not null && StoreCommands.TryRun(command, stores, Reply)) continue;
                if (command is null || Command(command) is not { } asked)
                {
                    Refuse("a frame that is not a command");
                    break;
                }
                commands.Post(asked);
            }
        }
        finally
        {
            await commands.CompleteAsync();
            await room.DetachScreen(id);
            grains.DeleteObjectReference<IScreenObserver>(observer);
            link.Close(WebSocketCloseStatus.NormalClosure, null);
            await link.FinishAsync(null);
            log.Info($"relay: room {claim.Code}: its screen's link ended");
        }
    }

    /// <summary>A store's answer: not the room's, so not numbered with its events.</summary>
    private void Reply(string key, JsonValue value)
    {
        var frame = JsonValue.NewObject();
        frame[key] = value;
        link.TrySend(Encoding.UTF8.GetBytes(frame.ToJson()));
    }

    public Task Deliver(ScreenEvents batch)
    {
        lock (beforeClaimed)
        {
            if (!claimed) beforeClaimed.Add(batch);
            else events.Arrived(batch.Number, batch);
        }
        return Task.CompletedTask;
    }

    private void Send(ScreenEvents batch)
    {
        link.TrySend(batch.Frame);
        if (batch.Replaced) link.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
    }

    private static ScreenCommand? Command(JsonValue frame)
    {
        if (frame["send"] is { IsObject: true } send && send["device"] is { IsNumber: true } device && send["message"] is { } message)
            return new ScreenCommand(ScreenCommandKind.Send, device.AsInt, WireFrames.Message(message), message.IsString ? message.ValueText : null);
        if (frame["state"] is { IsObject: true } state)
        {
            var json = state.ToJson();
            return new ScreenCommand(ScreenCommandKind.State, Frame: WireFrames.State(json), Text: json);
        }
        if (frame["turnAway"] is { IsString: true } view) return new ScreenCommand(ScreenCommandKind.TurnAway, Text: view.ValueText);
        if (frame.Has("advert")) return new ScreenCommand(ScreenCommandKind.Advert);
        return null;
    }

    private static string Claimed(RoomClaim claim, SeatView[] seats, string screenUid)
    {
        var devices = JsonValue.NewArray();
        foreach (var seat in seats)
        {
            var d = JsonValue.NewObject();
            d["device"] = seat.Device;
            d["uid"] = seat.Uid;
            d["nickname"] = seat.Nickname;
            d["away"] = seat.Away;
            devices.Add(d);
        }
        var body = JsonValue.NewObject();
        body["room"] = claim.Code;
        body["key"] = claim.Key;
        body["join"] = claim.Code + claim.JoinKey;
        body["screen"] = screenUid;
        body["devices"] = devices;
        var frame = JsonValue.NewObject();
        frame["claimed"] = body;
        return frame.ToJson();
    }

    private static SeatView[] Seats(JsonValue? devices) =>
        devices is { IsArray: true }
            ? devices.Items.Where(d => d["device"] is { IsNumber: true } && PhoneToken.IsUid(Text(d["uid"])))
                .Select(d => new SeatView(d["device"]!.AsInt, Text(d["uid"])!, Text(d["nickname"]) ?? "", true)).Where(s => s.Device > 0).ToArray()
            : [];

    private static string? Text(JsonValue? value) => value is { IsString: true } ? value.ValueText : null;

    private static JsonValue? Read(LinkFrame received, byte[] buffer)
    {
        if (received.Kind != LinkFrameKind.Text || received.TooLarge) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(buffer, 0, received.Count);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return JsonValue.Parse(text) is { IsObject: true } value ? value : null;
    }

    private void Refuse(string why)
    {
        log.Warning($"relay: closed a screen's link from {peer}: {why}");
        link.Close(WebSocketCloseStatus.PolicyViolation, "bad_frame");
    }
}
