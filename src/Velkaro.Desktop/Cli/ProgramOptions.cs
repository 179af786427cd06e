using Velkaro.Shared.Hub;

namespace Velkaro.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record ProgramOptions
{
    /// <summary>Print every option and stop.</summary>
    public bool Help { get; init; }

    /// <summary>Print the version and commit and stop.</summary>
    public bool Version { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public bool Fast { get; init; }
    public int Port { get; init; } = 7700;

    /// <summary>The hub service this screen links to (its phones join there); null runs the hub in this program.</summary>
    public Uri? HubService { get; init; }
    public string? Room { get; init; }
    public string? DataDirectory { get; init; }

    /// <summary>A PostgreSQL connection string; null keeps the SQLite store under the data folder.</summary>
    /// <remarks>Not public, so a printed options record never shows the password it may hold.</remarks>
    internal string? Store { get; init; }
    public int Demo { get; init; }

    /// <summary>Mean game seconds between one simulated phone's drops; null: they never drop.</summary>
    public float? DemoDrops { get; init; }

    /// <summary>Game seconds between report lines; null: no report.</summary>
    public float? ReportEvery { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    /// <summary>Fill the screen, as without <see cref="Window"/>: kept for the scripts that ask for it.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Start in a 1024 × 576 window instead of filling the screen.</summary>
    public bool Window { get; init; }

    /// <summary>The host the phones are told to open; null picks this machine's LAN address.</summary>
    public string? Address { get; init; }
    public bool Adverts { get; init; }

    /// <summary>How long a phone that drops without a goodbye keeps its seat; null keeps the hub's default.</summary>
    public TimeSpan? Grace { get; init; }
    public HubLocation Location { get; init; } = HubLocation.None;
}
