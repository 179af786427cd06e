using Velkaro.Hub.Seats;

namespace Velkaro.Hub.Tests.Seats;

/// <summary>The seat registry's events as "connected 1", "away 1", "profile 1 Ann" and so on, in order.</summary>
internal sealed class RecordingSeatEvents : ISeatEvents
{
    public List<string> Events { get; } = new();

    public void Connected(int device, string uid, string nickname) => Events.Add($"connected {device} {nickname}");

    public void Disconnected(int device) => Events.Add($"disconnected {device}");

    public void Away(int device) => Events.Add($"away {device}");

    public void Back(int device) => Events.Add($"back {device}");

    public void ProfileChanged(int device, string nickname) => Events.Add($"profile {device} {nickname}");
}
