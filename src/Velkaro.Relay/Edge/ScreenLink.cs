/*
 * Carries a screen's WebSocket from its claim to its teardown. RunAsync demands a claim as the
 * first frame, attaches the link to the claimed room's grain, answers the game, then reads frames
 * until the link ends. Store commands are answered here, and the others go to the room through a
 * NumberedSender. The room's events come in through Deliver, which may run before the claim is
 * answered, so they are held until then and afterwards pass through InOrder to Send. WatchAsync
 * polls the room meanwhile and closes the link when the room has forgotten it or stays
 * unreachable.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Orleans.Concurrency;
using Orleans.Runtime;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Stores;
using Velkaro.Relay.Cluster;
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

    /// <summary>
    /// The refusal text in RunAsync spells this out as "5 s", so change both together.
    /// </summary>
    private static readonly TimeSpan ClaimTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How often the link asks whether its room still knows it: a room lost with a node does not.</summary>
    private static readonly TimeSpan RoomCheck = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a room that cannot be reached (its node died, the cluster has not yet seen it) is asked again.</summary>
    private static readonly TimeSpan ReachFor = TimeSpan.FromSeconds(8);

    private readonly WebSocketLink link = new(queueLimit: 64 * 1024);
    private readonly RoomClaims claims;
    private readonly StoreJobs stores;
    private readonly IGrainFactory grains;
    private readonly Log log;
    private readonly string peer;
    private readonly SiloAddress node;
    private readonly NodeLoad load;
    private readonly InOrder<ScreenEvents> events;
    /// <summary>
    /// Batches delivered before the claim's answer was queued. The list is also the lock that
    /// guards the claimed flag.
    /// </summary>
    private readonly List<ScreenEvents> beforeClaimed = new();
    /// <summary>
    /// Read and written under the lock on beforeClaimed; once true it stays true.
    /// </summary>
    private bool claimed;

    public ScreenLink(RoomClaims claims, StoreJobs stores, IGrainFactory grains, SiloAddress node, NodeLoad load, Log log, string peer)
    {
        this.load = load;
        this.node = node;
        this.claims = claims;
        this.stores = stores;
        this.grains = grains;
        this.log = log;
        this.peer = peer;
        // InOrder calls Send inside its own lock, so batches are queued on the link one at a time,
        // in number order.
        events = new InOrder<ScreenEvents>(Send);
    }

    public async Task RunAsync(WebSocket socket, CancellationToken peerGone)
    {
        link.Attach(socket, peerGone);
        // One byte more than the limit, so a frame of exactly 65536 bytes still leaves room in the
        // buffer.
        var buffer = new byte[MaxFrameBytes + 1];
        var first = link.ReceiveAsync(buffer);
        // The receive is not cancelled when the delay wins. It is still outstanding, and a
        // WebSocket allows one receive at a time, so it is handed to FinishAsync instead of a new
        // one being started.
        if (await Task.WhenAny(first, Task.Delay(ClaimTimeout, CancellationToken.None)) != first)
        {
            Refuse("no claim within 5 s");
            await link.FinishAsync(first);
            return;
        }
        var received = await first;
        // An empty claim object passes this test; its room and key then reach Claim as null.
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
        // Names this one link to the room, so attaching, checking and detaching concern it and not
        // another link of the same room.
        var id = Guid.NewGuid();
        var observer = grains.CreateObjectReference<IScreenObserver>(this);
        // A room that no longer knows this link ends it: the game links again and says who sat where.
        var commands = new NumberedSender<ScreenCommand>((n, batch) => room.FromScreen(id, n, new Immutable<ScreenCommand[]>(batch)),
            () => link.Close(WebSocketCloseStatus.EndpointUnavailable, null), log, "the screen of room " + claim.Code);
        using var done = new CancellationTokenSource();
        Task? watch = null;
        try
        {
            // First in the try, so that the finally's ScreenWent has exactly one ScreenCame to
            // match. Refused screens return earlier and are not counted.
            load.ScreenCame();
            var seats = await AttachAsync(room, id, observer, Seats(ask["devices"]));
            // Started only after attaching: before that the room could truthfully say it does not
            // hold this link.
            watch = WatchAsync(room, id, claim.Code, done.Token);
            link.TrySend(Encoding.UTF8.GetBytes(Claimed(claim, seats, stores.ScreenUid)));
            // The answer is queued by now, so the game reads it before any event. Flag and replay
            // share one lock, so a batch arriving meanwhile is either in the list or follows it.
            // If batches 2 and 1 were held in that order, InOrder keeps 2 back until 1 has gone,
            // then sends both.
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
                // Store commands are tried first; one that is taken never reaches the room.
                if (command is not null && StoreCommands.TryRun(command, stores, Reply)) continue;
                if (command is null || Command(command) is not { } asked)
                {
                    Refuse("a frame that is not a command");
                    break;
                }
                // Only queues the command, so reading goes on while earlier ones are on their way.
                commands.Post(asked);
            }
        }
        finally
        {
            load.ScreenWent();
            // The watcher is stopped and awaited first, so it asks the room nothing more once
            // detaching begins. The commands are then drained before DetachScreen, while the room
            // still knows the link they came from.
            await done.CancelAsync();
            if (watch is not null) await watch;
            await commands.CompleteAsync();
            try
            {
                await room.DetachScreen(id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The room's node died with the link: the room that comes back never had it.
            }
            grains.DeleteObjectReference<IScreenObserver>(observer);
            link.Close(WebSocketCloseStatus.NormalClosure, null);
            await link.FinishAsync(null);
            log.Info($"relay: room {claim.Code}: its screen's link ended");
        }
    }

    /// <summary>
    /// Retries every half second under the same id. Once 8 s have passed since the first try, the
    /// filter no longer matches and the exception leaves through RunAsync's finally, with no
    /// watcher started.
    /// </summary>
    private async Task<SeatView[]> AttachAsync(IRoomGrain room, Guid id, IScreenObserver observer, SeatView[] known)
    {
        var since = Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                return await room.AttachScreen(id, node, observer, known);
            }
            catch (Exception e) when (e is not OperationCanceledException && Stopwatch.GetElapsedTime(since) < ReachFor)
            {
                log.Warning($"relay: a screen at {peer} waits for its room ({e.GetType().Name}: {e.Message})");
                await Task.Delay(RoomCheck);
            }
        }
    }

    /// <summary>
    /// Notices a lost room even when the screen sends nothing. A plain no from the room ends the
    /// link at once; failures end it only after more than 8 s without a successful answer between
    /// them. Cancelling done leaves by the outer catch and skips the Close.
    /// </summary>
    private async Task WatchAsync(IRoomGrain room, Guid id, string code, CancellationToken done)
    {
        var failingSince = 0L;
        try
        {
            while (true)
            {
                await Task.Delay(RoomCheck, done);
                try
                {
                    if (!await room.HoldsScreen(id))
                    {
                        log.Warning($"relay: room {code} no longer knows the screen's link at {peer}; it ends, for the screen to link again");
                        break;
                    }
                    failingSince = 0;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Zero means the last check succeeded; only the first failure of a run sets
                    // the time.
                    if (failingSince == 0) failingSince = Stopwatch.GetTimestamp();
                    if (Stopwatch.GetElapsedTime(failingSince) > ReachFor)
                    {
                        log.Warning($"relay: room {code} could not be reached for {ReachFor.TotalSeconds:0} s ({e.GetType().Name}); the screen's link ends");
                        break;
                    }
                }
            }
            link.Close(WebSocketCloseStatus.EndpointUnavailable, null);
        }
        catch (OperationCanceledException)
        {
            // The link ended first.
        }
    }

    /// <summary>A store's answer: not the room's, so not numbered with its events.</summary>
    private void Reply(string key, JsonValue value)
    {
        var frame = JsonValue.NewObject();
        frame[key] = value;
        link.TrySend(Encoding.UTF8.GetBytes(frame.ToJson()));
    }

    /// <summary>
    /// Called by the room through the observer reference. It returns once the batch is held or
    /// passed on, and InOrder drops a number it has already handed on.
    /// </summary>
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
        // Closed after the batch's own frame is queued, not before.
        if (batch.Replaced) link.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
    }

    /// <summary>
    /// The first form that matches wins, and null makes RunAsync close the link.
    /// {"send":{"device":3,"message":"hi"}} becomes a Send to device 3 with the text "hi"; a
    /// message that is not a string leaves the text null. A send without a numeric device falls
    /// through to the later forms.
    /// </summary>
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
        // Code and join key are run together with no separator.
        body["join"] = claim.Code + claim.JoinKey;
        body["screen"] = screenUid;
        body["devices"] = devices;
        var frame = JsonValue.NewObject();
        frame["claimed"] = body;
        return frame.ToJson();
    }

    /// <summary>
    /// The seats the game says it had. Bad entries are dropped without refusing the claim: device 0
    /// or a malformed uid goes, while a missing nickname becomes "". Those kept are marked away.
    /// </summary>
    private static SeatView[] Seats(JsonValue? devices) =>
        devices is { IsArray: true }
            ? devices.Items.Where(d => d["device"] is { IsNumber: true } && PhoneToken.IsUid(Text(d["uid"])))
                .Select(d => new SeatView(d["device"]!.AsInt, Text(d["uid"])!, Text(d["nickname"]) ?? "", true)).Where(s => s.Device > 0).ToArray()
            : [];

    private static string? Text(JsonValue? value) => value is { IsString: true } ? value.ValueText : null;

    /// <summary>
    /// Gives null for a frame that is not text, is too large, is not valid UTF-8, or whose root is
    /// not an object, such as [1]. The text is copied out of the buffer, which the next receive
    /// reuses.
    /// </summary>
    private static JsonValue? Read(LinkFrame received, byte[] buffer)
    {
        if (received.Kind != LinkFrameKind.Text || received.TooLarge) return null;
        string text;
        try
        {
            // The second argument makes invalid bytes throw; otherwise they would silently become
            // replacement characters.
            text = new UTF8Encoding(false, true).GetString(buffer, 0, received.Count);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return JsonValue.Parse(text) is { IsObject: true } value ? value : null;
    }

    /// <summary>
    /// Only logs and closes; the caller must still finish the link. The reason stays in the log,
    /// and the screen is told just "bad_frame".
    /// </summary>
    private void Refuse(string why)
    {
        log.Warning($"relay: closed a screen's link from {peer}: {why}");
        link.Close(WebSocketCloseStatus.PolicyViolation, "bad_frame");
    }
}
