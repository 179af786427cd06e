namespace Velkaro.Hub;

/// <summary>Why the hub dropped input from the network. The wire name is what a phone reads in {"error":…}.</summary>
public enum DropReason
{
    WrongRoom,
    TooManyConnections,
    FrameTooLarge,
    NotJson,
    BadFrame,
    NoHello,
    BadToken,
    RateLimited,
    TooSlow,
    ConnectionLimit,
    Origin,
    TooManyJoins,
}

public static class DropReasons
{
    public static string WireName(this DropReason reason) => reason switch
    {
        DropReason.WrongRoom => "wrong_room",
        DropReason.TooManyConnections => "too_many_connections",
        DropReason.FrameTooLarge => "frame_too_large",
        DropReason.NotJson => "not_json",
        DropReason.BadFrame => "bad_frame",
        DropReason.NoHello => "no_hello",
        DropReason.BadToken => "bad_token",
        DropReason.RateLimited => "rate_limited",
        DropReason.TooSlow => "too_slow",
        DropReason.ConnectionLimit => "connection_limit",
        DropReason.Origin => "origin",
        DropReason.TooManyJoins => "too_many_joins",
        _ => "error",
    };
}

/// <summary>How much bad input the hub has dropped, by reason. Safe to read from any thread.</summary>
public sealed class HubCounters
{
    private readonly long[] counts = new long[Enum.GetValues<DropReason>().Length];

    public void Count(DropReason reason) => Interlocked.Increment(ref counts[(int)reason]);

    public long this[DropReason reason] => Interlocked.Read(ref counts[(int)reason]);

    public long Total
    {
        get
        {
            long total = 0;
            for (var i = 0; i < counts.Length; i++) total += Interlocked.Read(ref counts[i]);
            return total;
        }
    }
}
