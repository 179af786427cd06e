namespace Velkaro.Shared.Hub;

/// <summary>How phones join: the addresses of the controller page (room code included) and the room code itself.</summary>
public sealed record JoinInfo(IReadOnlyList<string> Urls, string RoomCode);
