using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.TestSupport;

/// <summary>
/// An in-memory hub for game tests. A test connects phones, sends their messages and reads what the
/// game sent; every event still waits for the engine's pump, as with the real hub. Stores answer on
/// the next pump with the same reply shapes as the real hub.
/// </summary>
public sealed class FakeHub : ControllerHubBase
{
    private readonly List<int> connected = new();
    private readonly HashSet<int> dropped = new();
    private readonly Dictionary<string, int> lastDeviceOfUid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonValue> userData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScoreEntry> scores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScoreEntry> totals = new(StringComparer.Ordinal);
    private readonly List<SentMessage> sent = new();
    private int nextDevice = 1;
    private long postOrder;

    /// <param name="ready">Queue <c>HubReady</c> at once; pass false to connect phones before the session is ready.</param>
    public FakeHub(bool ready = true)
    {
        if (ready) MakeReady();
    }

    public override JoinInfo? JoinInfo { get; } = new(["http://hub.test/?room=TEST"], "TEST");

    protected override DeviceProfile Screen { get; } = new(0, "screen", "Screen");

    /// <summary>When true, <see cref="ShowAdvert"/> starts an advert that lasts until <see cref="FinishAdvert"/>.</summary>
    public bool AdvertsEnabled { get; set; }

    public HubLocation Location { get; set; } = HubLocation.None;

    public int AdvertRequests { get; private set; }

    /// <summary>Every value the game sent to a phone, in order.</summary>
    public IReadOnlyList<SentMessage> Sent => sent;

    /// <summary>The screen state after each change, in order.</summary>
    public List<JsonValue> PushedStates { get; } = new();

    /// <summary>The value texts sent to one device, in order (view names, for the game).</summary>
    public List<string> SentTo(int device) => sent.Where(m => m.Device == device).Select(m => m.Message.ValueText).ToList();

    public void ClearSent() => sent.Clear();

    public void MakeReady() => QueueReady("TEST");

    /// <summary>
    /// Connects a phone; a uid that comes back gets its old number when it is free. A uid whose phone was
    /// dropped and not yet let go comes back onto its held seat (<c>DeviceBack</c>).
    /// </summary>
    public int ConnectPhone(string nickname = "", string? uid = null)
    {
        if (uid is not null && lastDeviceOfUid.TryGetValue(uid, out var held) && dropped.Remove(held))
        {
            QueueBack(held);
            return held;
        }
        var device = uid is not null && lastDeviceOfUid.TryGetValue(uid, out var old) && !connected.Contains(old) ? old : nextDevice++;
        uid ??= "uid" + device;
        lastDeviceOfUid[uid] = device;
        connected.Add(device);
        QueueConnected(device, uid, nickname.Length > 0 ? nickname : "Player " + device);
        return device;
    }

    /// <summary>A clean leave, or the end of a dropped phone's grace: the seat is let go.</summary>
    public void DisconnectPhone(int device)
    {
        dropped.Remove(device);
        if (connected.Remove(device)) QueueDisconnected(device);
    }

    /// <summary>The phone's connection breaks without a goodbye; its seat is held until it comes back or is let go.</summary>
    public void DropPhone(int device)
    {
        if (connected.Contains(device) && dropped.Add(device)) QueueAway(device);
    }

    /// <summary>A dropped phone comes back with its uid (same number, <c>DeviceBack</c>).</summary>
    public int ReturnPhone(int device) => ConnectPhone(uid: UidOf(device) ?? throw new ArgumentException("unknown device " + device, nameof(device)));

    public void SendFromPhone(int device, JsonValue message) => QueueMessage(device, message);

    /// <summary>Sends JSON text from a phone; it must parse.</summary>
    public void SendFromPhone(int device, string json) =>
        QueueMessage(device, JsonValue.Parse(json) ?? throw new ArgumentException("not JSON: " + json, nameof(json)));

    public void ChangeNickname(int device, string nickname) => QueueProfileChanged(device, nickname);

    public void EndSession() => QueueSessionEnded();

    /// <summary>Ends a running advert: <c>AdvertCompleted(true)</c> on the next pump.</summary>
    public void FinishAdvert() => QueueAdvertCompleted(true);

    protected override string PictureUrlOf(string uid, int size, string? colorDigits) =>
        $"http://hub.test/avatar/{uid}.png?size={size}" + (colorDigits is null ? "" : "&color=" + colorDigits);

    protected override void OnScreenStateChanged(JsonValue state) => PushedStates.Add(state.Clone());

    public override void SendToDevice(int deviceId, JsonValue message)
    {
        if (connected.Contains(deviceId) && !dropped.Contains(deviceId)) sent.Add(new SentMessage(deviceId, message.Clone()));
    }

    public override void ShowAdvert()
    {
        AdvertRequests++;
        if (AdvertsEnabled) QueueAdvertShown();
        else QueueAdvertCompleted(false);
    }

    public override void FetchUserData(IReadOnlyList<string> uids)
    {
        var reply = JsonValue.NewObject();
        foreach (var uid in uids)
        {
            var prefix = uid + "\n";
            var record = JsonValue.NewObject();
            foreach (var (key, value) in userData)
                if (key.StartsWith(prefix, StringComparison.Ordinal)) record[key[prefix.Length..]] = value.Clone();
            reply[uid] = record;
        }
        QueueUserDataLoaded(reply);
    }

    public override void StoreUserData(string key, JsonValue value, string uid)
    {
        userData[uid + "\n" + key] = value.Clone();
        QueueUserDataStored(uid);
    }

    public override void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText)
    {
        var nicknames = uids.Select(u => NicknameOfUid(u)).ToList();
        var posted = new ScoreEntry(levelName, levelVersion, uids.ToList(), nicknames, ScoreEntry.ScoreOf(score), scoreText, data?.Clone(), Location, ++postOrder);
        var key = levelName + "\n" + levelVersion + "\n" + posted.Team;
        var kept = ScoreEntry.Keep(scores.GetValueOrDefault(key), posted);
        scores[key] = kept;
        var board = BoardOf(levelName, levelVersion);
        QueueScorePosted(Leaderboard.EntryJson(board, board.IndexOf(kept), Leaderboard.RankNames, requested: true));
    }

    public override void AddToTotal(string levelName, string levelVersion, long amount, string uid)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var key = levelName + "\n" + levelVersion;
        var before = totals.TryGetValue(key, out var kept) ? (long)kept.Score : 0;
        var entry = new ScoreEntry(levelName, levelVersion, [uid], [NicknameOfUid(uid)], before + amount, null, null, Location, ++postOrder);
        totals[key] = entry;
        QueueScorePosted(Leaderboard.EntryJson([entry], 0, Leaderboard.RankNames, requested: true));
    }

    public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top) =>
        QueueLeaderboard(Leaderboard.Reply(BoardOf(levelName, levelVersion), uids, ranks, total, top));

    /// <summary>A running total's board is its one entry.</summary>
    private List<ScoreEntry> BoardOf(string levelName, string levelVersion) =>
        totals.TryGetValue(levelName + "\n" + levelVersion, out var running)
            ? [running]
            : Leaderboard.Sorted(scores.Values.Where(e => e.LevelName == levelName && e.LevelVersion == levelVersion));
}

public readonly record struct SentMessage(int Device, JsonValue Message);
