using System.Text;

namespace Velkaro.Hub;

/// <summary>Turns what a phone typed into a name fit for the screen.</summary>
public static class Nickname
{
    /// <summary>Trimmed, without control characters, at most <paramref name="maxLength"/> characters; "Player D" when nothing is left.</summary>
    public static string Clean(string? typed, int device, int maxLength)
    {
        var text = new StringBuilder();
        foreach (var c in typed ?? "")
            if (!char.IsControl(c)) text.Append(c);
        var name = text.ToString().Trim();
        if (name.Length > maxLength)
        {
            var cut = maxLength;
            if (char.IsHighSurrogate(name[cut - 1])) cut--;
            name = name[..cut].TrimEnd();
        }
        return name.Length > 0 ? name : "Player " + device;
    }
}
