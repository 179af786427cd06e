namespace Velkaro.Shared.Hub;

/// <summary>Where the hub stands, as leaderboard entries name it. Empty names are left out of entries.</summary>
public sealed record HubLocation(string City, string Region, string Country)
{
    public static HubLocation None { get; } = new("", "", "");

    /// <summary>Reads "city,region,country"; missing trailing parts are empty.</summary>
    public static bool TryParse(string text, out HubLocation location)
    {
        location = None;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 3 || parts.Any(p => p.Length > 64 || p.Any(char.IsControl))) return false;
        string Part(int i) => i < parts.Length ? parts[i] : "";
        location = new HubLocation(Part(0), Part(1), Part(2));
        return true;
    }
}
