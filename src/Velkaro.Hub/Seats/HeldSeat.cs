namespace Velkaro.Hub.Seats;

/// <summary>The seat of a phone that dropped without a goodbye, held for its uid for a grace since a hub clock timestamp.</summary>
internal sealed class HeldSeat(int device, string uid, string nickname, long since, TimeSpan grace)
{
    public int Device { get; } = device;
    public string Uid { get; } = uid;
    public string Nickname { get; } = nickname;
    public long Since { get; } = since;
    public TimeSpan Grace { get; } = grace;
}
