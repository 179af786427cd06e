/*
 * Keeps one WebSocket link to the hub service open for the game: RunAsync repeats LinkAsync until
 * disposal, pausing between tries. Each link connects, sends the claim, reconciles the seats with
 * the reply, and then reads frames that Deliver turns into queued game events. The game's commands
 * take the other way: they become JSON text, enter a bounded queue under a lock, and WriteAsync
 * sends them one at a time. The seat table belongs to the link's side, while the queue and the two
 * replayed frames are shared with the callers and guarded by the gate. Start must be called for
 * any linking to happen, and DisposeAsync waits for the loop before it queues the session's end.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Velkaro.Hub.Avatars;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Service;

/// <summary>
/// The game's hub as a client of the hub service: the screen opens one link to the service, claims its room
/// and hears its phones' events there; what the game sends goes to the room over the same link. A link that
/// fails is opened again with growing pauses; back, the screen claims the same room and tells the service the
/// seats it knows, so a service that lost the room holds them for their phones' return.
/// </summary>
public sealed class ServiceHub : ControllerHubBase, IAsyncDisposable
{
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    private readonly Uri service;
    private readonly HubSettings settings;
    private readonly Log log;
    private readonly CancellationTokenSource stopping = new();
    // The seats as the link has told them, on the link's thread: what a relink tells the service.
    private readonly Dictionary<int, (string Uid, string Nickname, bool Away)> seats = new();
    /// <summary>
    /// Guards outgoing, stateFrame and turnAwayFrame, which the game's calls and the link loop both
    /// touch. No await happens while it is held.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// The queue of the link that is up; null before the claim is accepted and again once reading
    /// ends, which is how Post and PostStore know that nothing can be sent.
    /// </summary>
    private Channel<byte[]>? outgoing;
    /// <summary>
    /// The newest state as a ready-made frame, kept whether or not a link is up, so that LinkAsync
    /// can send it on each new link; null until the game first sets a state.
    /// </summary>
    private string? stateFrame;
    private string? turnAwayFrame;
    /// <summary>
    /// Null until the first claim is accepted. A lost link leaves it in place, so the join address
    /// and room code stay available while the loop links again.
    /// </summary>
    private JoinInfo? join;
    private DeviceProfile screen = new(0, "", "Screen");
    private Task? running;
    /// <summary>
    /// Set by the first accepted claim and not reset, so a relink does not announce the hub as
    /// ready a second time.
    /// </summary>
    private bool readyQueued;
    /// <summary>
    /// Volatile because the link loop writes it while other threads may read it through Trouble.
    /// </summary>
    private volatile string? trouble;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can test and set it in one step.
    /// </summary>
    private int disposed;

    /// <param name="service">The service's address, http(s) or ws(s).</param>
    public ServiceHub(Uri service, HubSettings settings, Log log)
    {
        this.service = service;
        this.settings = settings;
        this.log = log;
    }

    public override JoinInfo? JoinInfo => join;

    protected override DeviceProfile Screen => screen;

    /// <summary>True while the link to the service is up.</summary>
    public bool IsLinked { get; private set; }

    /// <summary>
    /// The text of the last failure is not cleared when a link comes up; it is hidden here by
    /// IsLinked instead.
    /// </summary>
    public override string? Trouble => IsLinked ? null : trouble;

    // Phones reach the service, not this screen: the screen's Wi-Fi and firewall do not matter to them.
    public override string? JoinHelp => "Phone can't join? It needs the internet, on any network: scan the code or open the address below, then type the room code.";

    /// <summary>Starts linking; HubReady follows the first claim.</summary>
    public void Start() => running ??= Task.Run(RunAsync);

    private Uri LinkAddress => new UriBuilder(service) { Scheme = service.Scheme is "https" or "wss" ? "wss" : "ws", Path = "/screen" }.Uri;

    /// <summary>The service's own address for pages and pictures, http(s) whatever scheme the link was given.</summary>
    public Uri PageAddress => new UriBuilder(service) { Scheme = service.Scheme is "https" or "wss" ? "https" : "http", Path = "/", Query = "" }.Uri;

    private async Task RunAsync()
    {
        var pause = TimeSpan.FromSeconds(1);
        // Set before the first try, so there is something to show while the connection is still
        // being made.
        trouble = $"Linking to the hub service at {service.Authority}…";
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // The callback runs once the claim is accepted, not when the socket opens. A
                // service that accepts connections but refuses the claim therefore still meets
                // growing pauses, while a working link that is lost is retried after 1 s.
                await LinkAsync(() => pause = TimeSpan.FromSeconds(1));
                // A link can also end normally while the hub stops; leaving here keeps that from
                // being reported as a lost link.
                if (stopping.IsCancellationRequested) break;
                log.Warning($"hub: the link to the service at {service} ended; linking again in {pause.TotalSeconds:0} s");
                trouble = $"The link to the hub service at {service.Authority} was lost; linking again…";
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException or InvalidDataException)
            {
                log.Warning($"hub: the service at {service} cannot be reached ({e.Message}); trying again in {pause.TotalSeconds:0} s");
                trouble = $"The hub service at {service.Authority} cannot be reached; trying again in {pause.TotalSeconds:0} s";
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (OperationCanceledException e)
            {
                // A connection that hung, or a link whose pongs stopped: the service or the way there went silent.
                log.Warning($"hub: the service at {service} went silent ({e.InnerException?.Message ?? e.Message}); linking again in {pause.TotalSeconds:0} s");
                trouble = $"The hub service at {service.Authority} cannot be reached; trying again in {pause.TotalSeconds:0} s";
            }
            IsLinked = false;
            try
            {
                // Waits on the stopping token, so disposal need not sit out a pause of up to 30 s.
                await Task.Delay(pause, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            // Doubled after the wait, so repeated failures wait 1, 2, 4, 8, 16 and then 30 s,
            // since 32 is over the limit.
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
    }

    /// <summary>
    /// Runs one link from connecting to its end. It returns normally when the service closes the
    /// link after the claim; a refused claim, a bad frame or a broken connection throws, and
    /// RunAsync picks its message by the exception's type.
    /// </summary>
    private async Task LinkAsync(Action linked)
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(1);
        // With a ping each second, a peer that leaves them unanswered for 4 s makes the pending
        // receive fail, so a dead connection does not look like a quiet one.
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(4);
        using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        // Limits the connecting alone. When it fires, the stopping token is not cancelled, so
        // RunAsync treats the cancellation as a silent service and tries again instead of ending.
        connectTimeout.CancelAfter(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(LinkAddress, connectTimeout.Token);
        // Read again for each link, so a room kept by an earlier link is the one claimed now.
        // Without a usable file both are null, and the claim names no room.
        var (room, key) = KeptClaim.Load(settings.DataDirectory);
        await SendAsync(socket, ClaimFrame(room, key));
        var buffer = new byte[64 * 1024];
        var reply = await ReceiveAsync(socket, buffer) ?? throw new InvalidDataException("the service closed the link before it answered the claim");
        if (reply["claimed"] is not { IsObject: true } claimed)
            throw new InvalidDataException("the service refused the claim: " + (reply["error"]?.ValueText ?? reply.ToJson()));
        var code = claimed["room"]!.ValueText;
        // The file is rewritten just when the service answered with another room or key than was
        // claimed; an ordinary relink leaves it alone.
        if (code != room || claimed["key"]!.ValueText != key) KeptClaim.Keep(settings.DataDirectory, code, claimed["key"]!.ValueText, log);
        screen = new DeviceProfile(0, claimed["screen"]?.ValueText ?? "", "Screen");
        join = new JoinInfo([PageAddress + "?room=" + claimed["join"]!.ValueText], code);
        // Must come before the first event is read: Deliver changes the seat table one event at a
        // time and needs it to match the service's seats first.
        Reconcile(claimed["devices"]);
        linked();
        IsLinked = true;
        log.Info($"hub: linked to the service at {service}: room {code}");
        log.Info("hub: join at " + PageAddress + "?room=" + code);

        var queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(64 * 1024) { SingleReader = true });
        // The replay and the publishing of the queue share one lock, so a command posted from
        // another thread comes either before, when it finds no queue, or after the replayed
        // frames, and cannot get in ahead of them.
        lock (gate)
        {
            if (turnAwayFrame is not null) queue.Writer.TryWrite(Encoding.UTF8.GetBytes(turnAwayFrame));
            if (stateFrame is not null) queue.Writer.TryWrite(Encoding.UTF8.GetBytes(stateFrame));
            outgoing = queue;
        }
        if (!readyQueued)
        {
            readyQueued = true;
            QueueReady(code);
        }
        // Started without awaiting, so sending and receiving run side by side on the socket; the
        // finally block below waits for it.
        var writer = WriteAsync(socket, queue.Reader);
        try
        {
            while (await ReceiveAsync(socket, buffer) is { } frame) Deliver(frame);
        }
        finally
        {
            // Clearing the field and completing the queue together means no caller can write to a
            // queue that has ended here. TryComplete is used because DisposeAsync may have
            // completed it already.
            lock (gate)
            {
                outgoing = null;
                queue.Writer.TryComplete();
            }
            // The writer must finish before this method returns, because the socket is disposed
            // then. It sends what is still queued or stops at the first failed send.
            await writer;
        }
    }

    /// <summary>
    /// Builds the claim from the kept room and key and the seats known so far. On the first link
    /// the seat list is empty; whether a seat was away is not sent.
    /// </summary>
    private string ClaimFrame(string? room, string? key)
    {
        var devices = JsonValue.NewArray();
        foreach (var (device, seat) in seats)
        {
            var d = JsonValue.NewObject();
            d["device"] = device;
            d["uid"] = seat.Uid;
            d["nickname"] = seat.Nickname;
            devices.Add(d);
        }
        var claim = JsonValue.NewObject();
        claim["room"] = room is null ? JsonValue.Null : room;
        claim["key"] = key is null ? JsonValue.Null : key;
        claim["devices"] = devices;
        var frame = JsonValue.NewObject();
        frame["claim"] = claim;
        return frame.ToJson();
    }

    // The service's seats win: what the game knew and the service does not is gone, what it has and the game
    // did not know has joined, and away or back follows the service.
    private void Reconcile(JsonValue? devices)
    {
        // Example: the game knows device 1 as user A and device 2 as B, and the service has 1 as C
        // and 3 as D, away. Devices 1 and 2 disconnect, 1 connects as C, 3 connects as D, and then
        // 3 goes away.
        var now = new Dictionary<int, (string Uid, string Nickname, bool Away)>();
        foreach (var d in devices?.Items ?? [])
            now[d["device"]!.AsInt] = (d["uid"]!.ValueText, d["nickname"]!.ValueText, d["away"]?.AsBool ?? false);
        // Walks a copy because the loop removes from the table.
        foreach (var (device, seat) in seats.ToList())
        {
            // The same number with another uid is another user, so it is removed here and joins
            // anew in the loop below.
            if (!now.TryGetValue(device, out var there) || there.Uid != seat.Uid)
            {
                seats.Remove(device);
                QueueDisconnected(device);
            }
        }
        foreach (var (device, there) in now)
        {
            if (!seats.TryGetValue(device, out var seat))
            {
                // Entered as present even if the service has it away, so that the comparison below
                // still queues the away event after the connect.
                seats[device] = (there.Uid, there.Nickname, false);
                QueueConnected(device, there.Uid, there.Nickname);
                seat = seats[device];
            }
            if (there.Away && !seat.Away) QueueAway(device);
            if (!there.Away && seat.Away) QueueBack(device);
            seats[device] = there;
        }
    }

    /// <summary>
    /// Turns one frame into at most one kind of event, or unpacks a batch by calling itself for
    /// each item, in the order given. Seat events update the table before they are queued, so the
    /// next claim carries them. A frame that matches no branch is ignored.
    /// </summary>
    private void Deliver(JsonValue frame)
    {
        if (frame["events"] is { IsArray: true } events)
        {
            foreach (var e in events.Items) Deliver(e);
            return;
        }
        if (frame["message"] is { IsObject: true } message)
            QueueMessage(message["device"]!.AsInt, message["value"] ?? JsonValue.Null);
        else if (frame["connected"] is { IsObject: true } joined)
        {
            var device = joined["device"]!.AsInt;
            seats[device] = (joined["uid"]!.ValueText, joined["nickname"]!.ValueText, false);
            QueueConnected(device, joined["uid"]!.ValueText, joined["nickname"]!.ValueText);
        }
        else if (frame["disconnected"] is { IsNumber: true } gone)
        {
            seats.Remove(gone.AsInt);
            QueueDisconnected(gone.AsInt);
        }
        else if (frame["away"] is { IsNumber: true } away)
        {
            if (seats.TryGetValue(away.AsInt, out var seat)) seats[away.AsInt] = seat with { Away = true };
            QueueAway(away.AsInt);
        }
        else if (frame["back"] is { IsNumber: true } back)
        {
            if (seats.TryGetValue(back.AsInt, out var seat)) seats[back.AsInt] = seat with { Away = false };
            QueueBack(back.AsInt);
        }
        else if (frame["profile"] is { IsObject: true } profile)
        {
            var device = profile["device"]!.AsInt;
            if (seats.TryGetValue(device, out var seat)) seats[device] = seat with { Nickname = profile["nickname"]!.ValueText };
            QueueProfileChanged(device, profile["nickname"]!.ValueText);
        }
        else if (frame.Has("advertShown")) QueueAdvertShown();
        else if (frame["advertCompleted"] is { } completed) QueueAdvertCompleted(completed.AsBool);
        else if (frame["userData"] is { IsObject: true } data) QueueUserDataLoaded(data);
        else if (frame["userDataStored"] is { IsString: true } stored) QueueUserDataStored(stored.ValueText);
        else if (frame["scorePosted"] is { IsObject: true } entry) QueueScorePosted(entry);
        else if (frame["board"] is { IsArray: true } board) QueueLeaderboard(board);
        else if (frame.Has("replaced")) log.Warning("hub: another screen claimed this room with its key; this link ends");
    }

    /// <summary>
    /// Gathers the fragments of one message into the buffer and parses them; null means the service
    /// closed the link. The buffer is reused for the next frame, which works because the text is
    /// decoded from it before returning.
    /// </summary>
    private async Task<JsonValue?> ReceiveAsync(ClientWebSocket socket, byte[] buffer)
    {
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), stopping.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            count += result.Count;
            // Checked before the end of the message, so a frame that exactly fills the 65,536
            // bytes is refused too and the largest accepted has 65,535. Past this check there is
            // room left for the next fragment.
            if (count == buffer.Length) throw new InvalidDataException("the service sent a frame over 64 KB");
            if (!result.EndOfMessage) continue;
            return JsonValue.Parse(Encoding.UTF8.GetString(buffer, 0, count)) is { IsObject: true } value
                ? value : throw new InvalidDataException("the service sent a frame that is not a JSON object");
        }
    }

    /// <summary>
    /// Used for the claim, which is awaited before WriteAsync starts: a WebSocket allows one send
    /// at a time.
    /// </summary>
    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// The sole sender once the claim is answered. It ends when the queue is completed and drained;
    /// a failed send is caught here, so awaiting it does not throw that error over the one that
    /// ended the reading.
    /// </summary>
    private static async Task WriteAsync(ClientWebSocket socket, ChannelReader<byte[]> frames)
    {
        try
        {
            await foreach (var frame in frames.ReadAllAsync())
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Makes the pending receive fail, so a link that can no longer send ends as a whole
            // and is opened again.
            socket.Abort();
        }
    }

    // Sent while the link is down, a command is lost, as it is for a phone that is away; the state and the
    // turn-away view are sent again on every link.
    private void Post(string frame)
    {
        // The queue does not wait or push out older frames: when it holds 65,536, TryWrite returns
        // false and the new command is the one dropped. With no link the frame is dropped without
        // a log line.
        lock (gate)
            if (outgoing is not null && !outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(frame)))
                log.Warning("hub: the link to the service does not keep up; a command was dropped");
    }

    public override void SendToDevice(int deviceId, JsonValue message)
    {
        var send = JsonValue.NewObject();
        send["device"] = deviceId;
        send["message"] = message.Clone();
        var frame = JsonValue.NewObject();
        frame["send"] = send;
        Post(frame.ToJson());
    }

    protected override void OnScreenStateChanged(JsonValue state)
    {
        var frame = "{\"state\":" + state.ToJson() + "}";
        // Stored before it is posted: if a link comes up between the two steps, it replays this
        // state and Post sends it once more. The other order could lose the state, as Post would
        // find no queue and the replay would use the older one.
        lock (gate) stateFrame = frame;
        Post(frame);
    }

    public override void SetTurnAwayView(string view)
    {
        base.SetTurnAwayView(view);
        var frame = "{\"turnAway\":" + JsonValue.From(view).ToJson() + "}";
        lock (gate) turnAwayFrame = frame;
        Post(frame);
    }

    public override void ShowAdvert()
    {
        // Without a link no answer could come, so the advert is reported at once as not completed.
        if (!IsLinked) QueueAdvertCompleted(false);
        else Post("{\"advert\":true}");
    }

    protected override string PictureUrlOf(string uid, int size, string? colorDigits) => AvatarEndpoint.UrlOf(PageAddress.ToString(), uid, size, colorDigits);

    public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top)
    {
        var fetch = Board(levelName, levelVersion);
        // A null list is sent as JSON null, which the service can tell from an empty list; the
        // ranks below follow the same rule.
        fetch["uids"] = uids is null ? JsonValue.Null : JsonValue.ArrayOf(uids);
        fetch["ranks"] = ranks is null ? JsonValue.Null : JsonValue.ArrayOf(ranks);
        fetch["total"] = total;
        fetch["top"] = top;
        PostStore("fetchBoard", fetch, "read a leaderboard");
    }

    public override void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText)
    {
        if (uids.Count == 0)
        {
            log.Warning($"hub: a score for {levelName} without any user was not posted");
            return;
        }
        var post = Board(levelName, levelVersion);
        post["score"] = score;
        post["uids"] = JsonValue.ArrayOf(uids);
        // In the same order as the uids, so the two arrays pair up by index.
        post["nicknames"] = JsonValue.ArrayOf(uids.Select(NicknameOfUid));
        post["data"] = data?.Clone() ?? JsonValue.Null;
        post["text"] = scoreText is null ? JsonValue.Null : scoreText;
        PostStore("postScore", post, "post a score");
    }

    public override void AddToTotal(string levelName, string levelVersion, long amount, string uid)
    {
        // Zero passes; only amounts below it are refused.
        if (amount < 0)
        {
            log.Warning($"hub: a negative amount ({amount}) for {levelName} was not added");
            return;
        }
        var add = Board(levelName, levelVersion);
        add["amount"] = amount;
        add["uid"] = uid;
        add["nickname"] = NicknameOfUid(uid);
        // Drawn once, here: the service adds once per id however often it is asked.
        add["id"] = Guid.NewGuid().ToString();
        PostStore("addToTotal", add, "add to a total");
    }

    public override void FetchUserData(IReadOnlyList<string> uids)
    {
        if (PostStore("fetchUserData", JsonValue.ArrayOf(uids), "read stored user data")) return;
        // Answered as a read that failed, so the game does not wait for the records for good.
        var reply = JsonValue.NewObject();
        // One null per uid asked for, so each of them gets an answer.
        foreach (var uid in uids) reply[uid] = JsonValue.Null;
        QueueUserDataLoaded(reply);
    }

    public override void StoreUserData(string key, JsonValue value, string uid)
    {
        var store = JsonValue.NewObject();
        store["uid"] = uid;
        store["key"] = key;
        store["value"] = value.Clone();
        PostStore("storeUserData", store, "store data of a user");
    }

    /// <summary>
    /// The part that leaderboard reads, scores and totals share: level, version, and the location
    /// as an array in the order city, region, country. Callers add their own fields to the object
    /// returned.
    /// </summary>
    private JsonValue Board(string levelName, string levelVersion)
    {
        var command = JsonValue.NewObject();
        command["level"] = levelName;
        command["version"] = levelVersion;
        var where = JsonValue.NewArray();
        foreach (var part in new[] { settings.Location.City, settings.Location.Region, settings.Location.Country }) where.Add(part);
        command["location"] = where;
        return command;
    }

    /// <summary>False, logged, when the link is down: the service keeps the stores.</summary>
    private bool PostStore(string key, JsonValue command, string what)
    {
        var frame = JsonValue.NewObject();
        frame[key] = command;
        lock (gate)
        {
            // True means queued, not stored: a link that breaks before the frame is sent still
            // loses it. A full queue gives false just as a missing link does.
            if (outgoing is not null && outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(frame.ToJson()))) return true;
        }
        log.Warning($"hub: could not {what}: the service at {service} cannot be reached");
        return false;
    }

    /// <summary>Ends the link; SessionEnded follows. Only the first call counts.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // Cancels whatever the loop is waiting on: the connecting, a receive or the pause between
        // tries.
        await stopping.CancelAsync();
        lock (gate) outgoing?.Writer.TryComplete();
        // Awaited before the session's end is queued, so no event from the link loop can follow
        // it. It is null when Start was not called.
        if (running is not null) await running;
        QueueSessionEnded();
        log.Info("hub: the link to the service is closed");
    }
}
