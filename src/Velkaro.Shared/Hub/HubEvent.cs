using Velkaro.Shared.Json;

namespace Velkaro.Shared.Hub;

public enum HubEventKind
{
    HubReady,
    HubMessage,
    DeviceConnected,
    DeviceDisconnected,
    DeviceAway,
    DeviceBack,
    ProfileChanged,
    AdvertShown,
    AdvertCompleted,
    SessionEnded,
    LeaderboardReceived,
    ScorePosted,
    UserDataLoaded,
    UserDataStored,
}

/// <summary>
/// One event waiting for the main thread. <see cref="Text"/> carries a room code, uid or nickname,
/// <see cref="Uid"/> the uid of a phone that connects, <see cref="QueuedAt"/> the stopwatch timestamp
/// at which a network thread queued it.
/// </summary>
public readonly record struct HubEvent(HubEventKind Kind, int Device = 0, JsonValue? Payload = null, string? Text = null, bool Flag = false, string? Uid = null)
{
    public long QueuedAt { get; init; }
}
