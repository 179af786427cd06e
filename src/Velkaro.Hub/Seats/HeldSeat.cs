namespace Velkaro.Hub.Seats;

/// <summary>
/// The seat of a phone that dropped without a goodbye, held for its uid since a hub clock timestamp: for the
/// grace its user had then, or less once seats are contested.
/// </summary>
internal sealed class HeldSeat(int device, string uid, string nickname, long since, TimeSpan grace, TimeSpan connected)
{
    public int Device { get; } = device;
    public string Uid { get; } = uid;
    public string Nickname { get; } = nickname;
    public long Since { get; } = since;

    /// <summary>The grace its user had when the phone dropped; time away spends it.</summary>
    public TimeSpan Grace { get; } = grace;

    /// <summary>How long its phones were connected in the seat, all returns together.</summary>
    public TimeSpan Connected { get; } = connected;

    /// <summary>How long the seat is held, since it was: the grace, or what its user earned while seats are contested.</summary>
    public TimeSpan Hold { get; private set; } = grace;

    /// <summary>Shortens the hold; true when it did.</summary>
    public bool CutTo(TimeSpan hold)
    {
        if (hold >= Hold) return false;
        Hold = hold;
        return true;
    }
}
