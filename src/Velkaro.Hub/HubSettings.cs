using System.Net;
using Velkaro.Shared.Hub;

namespace Velkaro.Hub;

/// <summary>Everything the program can set on the hub. Every limit has a safe default.</summary>
public sealed class HubSettings
{
    /// <summary>TCP port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 7700;

    /// <summary>The address to listen on; null listens on every interface so phones on the LAN reach the hub.</summary>
    public IPAddress? BindAddress { get; set; }

    /// <summary>
    /// The host the phones are told to open (the QR code and the address on the screen), a name or an address; null
    /// picks this machine's most likely LAN address, which is wrong behind some routers or with several networks.
    /// </summary>
    public string? JoinHost { get; set; }

    /// <summary>Four letters A–Z; null draws one at start.</summary>
    public string? RoomCode { get; set; }

    /// <summary>Where the stores live.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>
    /// An Npgsql connection string of a PostgreSQL database that several screens share (the password may come from
    /// PGPASSWORD instead); null keeps the stores in the SQLite file under <see cref="DataDirectory"/>.
    /// </summary>
    public string? StoreConnection { get; set; }

    /// <summary>How long a write to a store that is down or busy is tried again before it is given up.</summary>
    public TimeSpan StoreRetryFor { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Show a house advert on the phones when the game asks for one; off by default.</summary>
    public bool AdvertsEnabled { get; set; }

    public TimeSpan AdvertDuration { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>City, region and country that leaderboard entries carry.</summary>
    public HubLocation Location { get; set; } = HubLocation.None;

    /// <summary>The folder of the controller page; null means wwwroot beside the program.</summary>
    public string? WebRoot { get; set; }

    /// <summary>Largest frame a phone may send, in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 4096;

    /// <summary>Frames per second a phone may send after its hello; the excess is dropped.</summary>
    public int MessagesPerSecond { get; set; } = 100;

    /// <summary>Open phone sockets at most, hello or not; more are refused before the upgrade.</summary>
    public int MaxConnections { get; set; } = 32;

    /// <summary>Sockets that have not said hello yet, at most; they count against this smaller pool so they cannot hold every slot.</summary>
    public int MaxPendingConnections { get; set; } = 8;

    /// <summary>Sockets without a hello from one address, at most.</summary>
    public int MaxPendingPerAddress { get; set; } = 4;

    /// <summary>TCP connections open at once (page loads, pictures and sockets); more are closed at once and counted.</summary>
    public int MaxHttpConnections { get; set; } = 256;

    /// <summary>TCP connections open at once from one address; a flood from one machine is closed at once and counted.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>How long a new connection may take to send its request headers; a half-open one is closed after it.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public int MaxNicknameLength { get; set; } = 32;

    /// <summary>Joins one address may make at once; past them, <see cref="JoinsPerSecondPerAddress"/> a second.</summary>
    public int JoinBurstPerAddress { get; set; } = 64;

    public double JoinsPerSecondPerAddress { get; set; } = 4;

    /// <summary>Joins one token may make at once; past them, <see cref="JoinsPerSecondPerToken"/> a second.</summary>
    public int JoinBurstPerToken { get; set; } = 10;

    public double JoinsPerSecondPerToken { get; set; } = 0.5;

    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the hub pings each phone.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>How long a phone may send nothing at all before it counts as gone (then its seat is held for <see cref="Grace"/>).</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How long the seat of a phone whose connection broke without a goodbye is held for its return;
    /// zero lets it go at once, as a clean leave.
    /// </summary>
    public TimeSpan Grace { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// While the game turns phones away for want of a seat, a held seat is kept only for the grace its user
    /// earned: this, and a second for every three its phone was connected, up to <see cref="Grace"/>. Phones
    /// that take seats only to drop and hold them so keep a waiting phone out for no longer than this.
    /// </summary>
    public TimeSpan ContestedGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a page waits without a frame from the hub before it gives the socket up and connects again:
    /// past the time in which the hub would have given up on a silent phone, plus one beat.
    /// </summary>
    internal TimeSpan PageWatchdog => PingTimeout + PingInterval;

    /// <summary>Whether the text parses as a connection string that names a host to connect to.</summary>
    private static bool IsConnectionString(string text)
    {
        try
        {
            // The builder's own message may quote the text, password and all; only whether it parses is used.
            return !string.IsNullOrWhiteSpace(new Npgsql.NpgsqlConnectionStringBuilder(text).Host);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }

    /// <summary>A DNS name or an IPv4 or IPv6 address (IPv6 with or without brackets), nothing more: no port, path or scheme.</summary>
    public static bool IsHost(string text) =>
        text.Length is > 0 and <= 253 && Uri.CheckHostName(text.StartsWith('[') && text.EndsWith(']') ? text[1..^1] : text) != UriHostNameType.Unknown;

    /// <summary>
    /// Each system's own place for an application's data: $XDG_DATA_HOME (else ~/.local/share) on Linux,
    /// %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS, as the runtime resolves it.
    /// </summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "velkaro");

    /// <summary>Null when the settings can be used, else what is wrong with them.</summary>
    public string? Validate()
    {
        if (Port is < 0 or > 65535) return $"port {Port} is outside 0 to 65535";
        if (RoomCode is not null && !Hub.RoomCode.IsValid(RoomCode)) return $"room code \"{RoomCode}\" is not four letters A to Z";
        if (string.IsNullOrWhiteSpace(DataDirectory)) return "the data directory is empty";
        if (MaxFrameBytes < 256) return "the frame limit is below 256 bytes";
        if (MessagesPerSecond < 1) return "the message rate is below 1 per second";
        if (MaxConnections < 1) return "the connection limit is below 1";
        if (MaxPendingConnections < 1 || MaxPendingPerAddress < 1) return "the limit of sockets without a hello is below 1";
        if (MaxHttpConnections < MaxConnections) return "the connection limit is below the socket limit";
        if (MaxConnectionsPerAddress < 1) return "the per-address connection limit is below 1";
        if (RequestHeadersTimeout <= TimeSpan.Zero) return "the request header timeout is not positive";
        if (MaxNicknameLength < 1) return "the nickname limit is below 1";
        if (JoinBurstPerAddress < 1 || JoinBurstPerToken < 1 || !(JoinsPerSecondPerAddress > 0) || !(JoinsPerSecondPerToken > 0))
            return "the join limits must be positive";
        if (HelloTimeout <= TimeSpan.Zero) return "the hello timeout is not positive";
        if (PingInterval <= TimeSpan.Zero || PingTimeout <= TimeSpan.Zero) return "the ping interval and timeout must be positive";
        if (Grace < TimeSpan.Zero || ContestedGrace < TimeSpan.Zero) return "the grace time is negative";
        if (AdvertDuration < TimeSpan.Zero) return "the advert duration is negative";
        if (StoreConnection is not null && !IsConnectionString(StoreConnection))
            return "--store is not an Npgsql connection string with a host (Host=…;Username=…;Database=…)";
        if (StoreRetryFor < TimeSpan.Zero) return "the store retry time is negative";
        if (JoinHost is not null && !IsHost(JoinHost)) return $"\"{JoinHost}\" is not a host name or IP address";
        return null;
    }
}
