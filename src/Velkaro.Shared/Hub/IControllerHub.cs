using Velkaro.Shared.Json;

namespace Velkaro.Shared.Hub;

/// <summary>
/// What the game sees of the controller hub. Operations are called on the main thread; every event is
/// raised on the main thread from <see cref="IFramePump.Pump"/> (delivering the events queued since the
/// last pump, in the order the hub received it; events caused by a handler wait for the next pump). A pump
/// delivers at most so many joins and leaves; the events after them wait, in order, for the next pump. A
/// phone that joins and leaves again before a pump has delivered its join is never seen at all.
/// The engine pumps it at the start of each frame once added as one of its pumps.
/// Device 0 is the screen; phones are 1 and up.
/// </summary>
public interface IControllerHub : IFramePump
{
    /// <summary>The addresses phones open and the room code, or null before the hub listens.</summary>
    JoinInfo? JoinInfo { get; }

    /// <summary>What keeps phones from joining now, for the screen to say (a hub service that cannot be reached); null while nothing does.</summary>
    string? Trouble { get; }

    /// <summary>What to tell someone whose phone cannot join, where the hub knows better than the game; null leaves it to the game.</summary>
    string? JoinHelp { get; }

    /// <summary>True once <see cref="HubReady"/> has been delivered.</summary>
    bool IsHubReady();

    /// <summary>The connected phones in connection order (never the screen).</summary>
    IReadOnlyList<int> ControllerDeviceIds();

    /// <summary>The earliest-connected phone still connected and not away; 0 (the screen) while no phone is.</summary>
    int MasterControllerId();

    /// <summary>
    /// True while the device's connection is broken without a goodbye and its seat is held for the hub's
    /// grace time: it stays among <see cref="ControllerDeviceIds"/> with its uid and nickname, is never the
    /// master, and what is sent to it is dropped.
    /// </summary>
    bool IsDeviceAway(int deviceId);

    /// <summary>Sends a value to one phone; a string arrives as a JSON string. Unknown devices are ignored.</summary>
    void SendToDevice(int deviceId, JsonValue message);

    /// <summary>
    /// Names the value with which the game turns away a phone it has no place for: once the phone has it,
    /// the hub closes its connection, so it holds no slot and its page offers a fresh try. A phone sent any
    /// other value is one the game has taken as a player: only such a phone's seat is held for the grace
    /// when its connection breaks.
    /// </summary>
    void SetTurnAwayView(string view);

    /// <summary>A copy of the device's custom state: the screen state for device 0, null for any other device.</summary>
    JsonValue? CustomStateOf(int deviceId);

    /// <summary>Replaces the whole screen state and pushes it to every phone.</summary>
    void SetCustomState(JsonValue state);

    /// <summary>Replaces one top-level key of the screen state and pushes the state to every phone.</summary>
    void SetCustomStateProperty(string key, JsonValue value);

    /// <summary>The user id of the device's user (stable across sessions), or null for an unknown device.</summary>
    string? UidOf(int deviceId);

    /// <summary>The nickname of the device's user, or null for an unknown device.</summary>
    string? NicknameOf(int deviceId);

    /// <summary>
    /// The address of the user's picture at <paramref name="size"/> pixels, or null for an unknown device; a picture the hub
    /// paints itself is painted in <paramref name="color"/> ("#rrggbb") where one is given.
    /// </summary>
    string? ProfilePictureUrl(int deviceId, int size, string? color = null);

    /// <summary>Asks for an advert: <see cref="AdvertCompleted"/> follows every request, shown or not.</summary>
    void ShowAdvert();

    /// <summary>
    /// Asks for a board: the <paramref name="top"/> best entries, then entries of the requested users, at most
    /// <paramref name="total"/> entries, best first. <paramref name="ranks"/> null means every rank table.
    /// Answered by <see cref="LeaderboardReceived"/>.
    /// </summary>
    void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top);

    /// <summary>Posts a score for a team of one or more users; the team's stored (best) entry comes back by <see cref="ScorePosted"/>.</summary>
    void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText);

    /// <summary>
    /// Adds <paramref name="amount"/> (0 or more) to a running total that the hub keeps as a 64-bit integer; adds from
    /// any number of screens at once all count. The total's entry comes back by <see cref="ScorePosted"/> with the new
    /// total as its score; a fetch of that board answers this one entry.
    /// </summary>
    void AddToTotal(string levelName, string levelVersion, long amount, string uid);

    /// <summary>
    /// Asks for the stored data of these users; answered once by <see cref="UserDataLoaded"/> as {uid: {key: value}},
    /// also when the store could not be read: then each user's value is null, and nothing is known of the record.
    /// </summary>
    void FetchUserData(IReadOnlyList<string> uids);

    /// <summary>Stores a value under a key for a user; <see cref="UserDataStored"/> follows once it is durable.</summary>
    void StoreUserData(string key, JsonValue value, string uid);

    /// <summary>The session is ready; carries the room code.</summary>
    event Action<string>? HubReady;

    event Action<int, JsonValue>? HubMessage;
    event Action<int>? DeviceConnected;
    event Action<int>? DeviceDisconnected;

    /// <summary>A phone's connection broke without a goodbye; its seat is held (see <see cref="IsDeviceAway"/>).</summary>
    event Action<int>? DeviceAway;

    /// <summary>
    /// The same user is on the device's number again, on a new connection: back within the grace time, or a
    /// reload that replaced a connection the hub still held. It is now last in connection order.
    /// </summary>
    event Action<int>? DeviceBack;
    event Action<int>? ProfileChanged;
    event Action? AdvertShown;

    /// <summary>True when an advert was shown.</summary>
    event Action<bool>? AdvertCompleted;

    event Action? SessionEnded;

    /// <summary>A board: a JSON array of entries, best first.</summary>
    event Action<JsonValue>? LeaderboardReceived;

    /// <summary>The stored entry of a post, with its ranks.</summary>
    event Action<JsonValue>? ScorePosted;

    event Action<JsonValue>? UserDataLoaded;

    /// <summary>Carries the uid whose data was stored.</summary>
    event Action<string>? UserDataStored;
}
