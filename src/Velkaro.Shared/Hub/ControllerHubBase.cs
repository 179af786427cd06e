using System.Diagnostics;
using Velkaro.Shared.Json;

namespace Velkaro.Shared.Hub;

/// <summary>
/// What every hub shares: the event queue and its pump, the main thread's view of the connected devices
/// (changed only while an event is delivered, so it always agrees with the events the game has seen)
/// and the screen state. Producers on any thread call the Queue methods.
/// </summary>
public abstract class ControllerHubBase : IControllerHub
{
    /// <summary>
    /// Joins and leaves one pump delivers at most: each builds or destroys a character, so a burst of them, or
    /// the backlog of one slow frame, is spread over frames instead of freezing the next one.
    /// </summary>
    public const int SeatChangesPerPump = 16;

    /// <summary>Events of any kind one pump delivers at most; the rest wait, in order, for the next.</summary>
    public const int EventsPerPump = 4096;

    private readonly HubEventQueue queue = new();
    private readonly UnseenPhones unseen = new();
    private readonly Func<int, bool> knows;
    private readonly List<DeviceProfile> devices = new();
    private readonly HashSet<int> away = new();
    private JsonValue screenState = JsonValue.NewObject();
    private bool ready;
    private bool pumping;

    public event Action<string>? HubReady;
    public event Action<int, JsonValue>? HubMessage;
    public event Action<int>? DeviceConnected;
    public event Action<int>? DeviceDisconnected;
    public event Action<int>? DeviceAway;
    public event Action<int>? DeviceBack;
    public event Action<int>? ProfileChanged;
    public event Action? AdvertShown;
    public event Action<bool>? AdvertCompleted;
    public event Action? SessionEnded;
    public event Action<JsonValue>? LeaderboardReceived;
    public event Action<JsonValue>? ScorePosted;
    public event Action<JsonValue>? UserDataLoaded;
    public event Action<string>? UserDataStored;

    public abstract JoinInfo? JoinInfo { get; }

    public virtual string? Trouble => null;

    public virtual string? JoinHelp => null;

    /// <summary>The value with which the game turns a phone away; null until the game names it.</summary>
    protected string? TurnAwayView { get; private set; }

    public virtual void SetTurnAwayView(string view) => TurnAwayView = view;

    /// <summary>Stopwatch timestamp at which the event being delivered was queued (for latency measurements).</summary>
    public long DeliveringQueuedAt { get; private set; }

    /// <summary>Stopwatch timestamp at which the running pump began.</summary>
    public long PumpStartedAt { get; private set; }

    /// <summary>The uid and nickname the screen itself goes by.</summary>
    protected abstract DeviceProfile Screen { get; }

    protected ControllerHubBase() => knows = device => IndexOf(device) >= 0;

    public void Pump()
    {
        // A handler that pumps again would hand out events out of order; its pump does nothing.
        if (pumping) return;
        pumping = true;
        PumpStartedAt = Stopwatch.GetTimestamp();
        var batch = queue.Drain();
        unseen.Scan(batch, knows);
        try
        {
            var seatChanges = 0;
            for (var i = 0; i < batch.Count; i++)
            {
                if (unseen.Skips(i)) continue;
                var seatChange = batch[i].Kind is HubEventKind.DeviceConnected or HubEventKind.DeviceDisconnected;
                if (i >= EventsPerPump || seatChange && seatChanges == SeatChangesPerPump)
                {
                    queue.Requeue(batch, i);
                    break;
                }
                if (seatChange) seatChanges++;
                try
                {
                    Deliver(batch[i]);
                }
                catch
                {
                    // The events after a failing handler are not lost: the next pump delivers them.
                    queue.Requeue(batch, i + 1);
                    throw;
                }
            }
        }
        finally
        {
            pumping = false;
        }
    }

    private void Deliver(in HubEvent e)
    {
        DeliveringQueuedAt = e.QueuedAt;
        switch (e.Kind)
        {
            case HubEventKind.HubReady:
                ready = true;
                HubReady?.Invoke(e.Text ?? "");
                break;
            case HubEventKind.HubMessage:
                if (IndexOf(e.Device) >= 0) HubMessage?.Invoke(e.Device, e.Payload!);
                break;
            case HubEventKind.DeviceConnected:
                if (IndexOf(e.Device) >= 0) break;
                devices.Add(new DeviceProfile(e.Device, e.Uid ?? "", e.Text ?? ""));
                DeviceConnected?.Invoke(e.Device);
                break;
            case HubEventKind.DeviceDisconnected:
                var gone = IndexOf(e.Device);
                if (gone < 0) break;
                devices.RemoveAt(gone);
                away.Remove(e.Device);
                DeviceDisconnected?.Invoke(e.Device);
                break;
            case HubEventKind.DeviceAway:
                if (IndexOf(e.Device) < 0 || !away.Add(e.Device)) break;
                DeviceAway?.Invoke(e.Device);
                break;
            case HubEventKind.DeviceBack:
                var back = IndexOf(e.Device);
                if (back < 0) break;
                away.Remove(e.Device);
                // A new connection: last in order, as the hub counts it for the master.
                var profile = devices[back];
                devices.RemoveAt(back);
                devices.Add(profile);
                DeviceBack?.Invoke(e.Device);
                break;
            case HubEventKind.ProfileChanged:
                var changed = IndexOf(e.Device);
                if (changed < 0) break;
                devices[changed] = devices[changed] with { Nickname = e.Text ?? "" };
                ProfileChanged?.Invoke(e.Device);
                break;
            case HubEventKind.AdvertShown:
                AdvertShown?.Invoke();
                break;
            case HubEventKind.AdvertCompleted:
                AdvertCompleted?.Invoke(e.Flag);
                break;
            case HubEventKind.SessionEnded:
                SessionEnded?.Invoke();
                break;
            case HubEventKind.LeaderboardReceived:
                LeaderboardReceived?.Invoke(e.Payload!);
                break;
            case HubEventKind.ScorePosted:
                ScorePosted?.Invoke(e.Payload!);
                break;
            case HubEventKind.UserDataLoaded:
                UserDataLoaded?.Invoke(e.Payload!);
                break;
            case HubEventKind.UserDataStored:
                UserDataStored?.Invoke(e.Text ?? "");
                break;
        }
    }

    private int IndexOf(int device)
    {
        for (var i = 0; i < devices.Count; i++)
            if (devices[i].Device == device) return i;
        return -1;
    }

    protected void QueueReady(string roomCode) => queue.Enqueue(new HubEvent(HubEventKind.HubReady, Text: roomCode));

    /// <summary>A phone joined; its uid and nickname become visible to the game with the event.</summary>
    protected void QueueConnected(int device, string uid, string nickname) =>
        queue.Enqueue(new HubEvent(HubEventKind.DeviceConnected, device, Text: nickname, Uid: uid));

    protected void QueueDisconnected(int device) => queue.Enqueue(new HubEvent(HubEventKind.DeviceDisconnected, device));

    protected void QueueAway(int device) => queue.Enqueue(new HubEvent(HubEventKind.DeviceAway, device));

    protected void QueueBack(int device) => queue.Enqueue(new HubEvent(HubEventKind.DeviceBack, device));

    protected void QueueMessage(int device, JsonValue message) => queue.Enqueue(new HubEvent(HubEventKind.HubMessage, device, message));

    protected void QueueProfileChanged(int device, string nickname) => queue.Enqueue(new HubEvent(HubEventKind.ProfileChanged, device, Text: nickname));

    protected void QueueAdvertShown() => queue.Enqueue(new HubEvent(HubEventKind.AdvertShown));

    protected void QueueAdvertCompleted(bool shown) => queue.Enqueue(new HubEvent(HubEventKind.AdvertCompleted, Flag: shown));

    protected void QueueSessionEnded() => queue.Enqueue(new HubEvent(HubEventKind.SessionEnded));

    protected void QueueLeaderboard(JsonValue board) => queue.Enqueue(new HubEvent(HubEventKind.LeaderboardReceived, Payload: board));

    protected void QueueScorePosted(JsonValue entry) => queue.Enqueue(new HubEvent(HubEventKind.ScorePosted, Payload: entry));

    protected void QueueUserDataLoaded(JsonValue data) => queue.Enqueue(new HubEvent(HubEventKind.UserDataLoaded, Payload: data));

    protected void QueueUserDataStored(string uid) => queue.Enqueue(new HubEvent(HubEventKind.UserDataStored, Text: uid));

    public bool IsHubReady() => ready;

    public IReadOnlyList<int> ControllerDeviceIds()
    {
        var ids = new int[devices.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = devices[i].Device;
        return ids;
    }

    public int MasterControllerId()
    {
        foreach (var profile in devices)
            if (!away.Contains(profile.Device)) return profile.Device;
        return 0;
    }

    public bool IsDeviceAway(int deviceId) => away.Contains(deviceId);

    public string? UidOf(int deviceId) => ProfileOf(deviceId)?.Uid;

    public string? NicknameOf(int deviceId) => ProfileOf(deviceId)?.Nickname;

    public string? ProfilePictureUrl(int deviceId, int size, string? color = null)
    {
        var profile = ProfileOf(deviceId);
        return profile is null ? null : PictureUrlOf(profile.Uid, size, AvatarColor.Digits(color));
    }

    protected DeviceProfile? ProfileOf(int deviceId)
    {
        if (deviceId == 0) return Screen;
        var i = IndexOf(deviceId);
        return i >= 0 ? devices[i] : null;
    }

    /// <summary>The nickname a store entry carries for a uid: the screen's, a connected device's, else "Player".</summary>
    protected string NicknameOfUid(string uid)
    {
        if (uid == Screen.Uid) return Screen.Nickname;
        foreach (var profile in devices)
            if (profile.Uid == uid) return profile.Nickname;
        return "Player";
    }

    /// <param name="colorDigits">The six hex digits of the colour to paint in, or null for the uid's own.</param>
    protected abstract string PictureUrlOf(string uid, int size, string? colorDigits);

    public JsonValue? CustomStateOf(int deviceId) => deviceId == 0 ? screenState.Clone() : null;

    public void SetCustomState(JsonValue state)
    {
        screenState = state.IsObject ? state.Clone() : JsonValue.NewObject();
        OnScreenStateChanged(screenState);
    }

    public void SetCustomStateProperty(string key, JsonValue value)
    {
        screenState[key] = value.Clone();
        OnScreenStateChanged(screenState);
    }

    /// <summary>Called on the main thread after every change; the state must not be kept, only read.</summary>
    protected abstract void OnScreenStateChanged(JsonValue state);

    public abstract void SendToDevice(int deviceId, JsonValue message);
    public abstract void ShowAdvert();
    public abstract void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top);
    public abstract void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText);
    public abstract void AddToTotal(string levelName, string levelVersion, long amount, string uid);
    public abstract void FetchUserData(IReadOnlyList<string> uids);
    public abstract void StoreUserData(string key, JsonValue value, string uid);
}

/// <summary>Who is on a device, as the game sees it.</summary>
public sealed record DeviceProfile(int Device, string Uid, string Nickname);
