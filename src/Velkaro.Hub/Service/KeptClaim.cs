using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Service;

/// <summary>
/// The room a screen claimed at the hub service and the key that holds it, kept in the data folder so the
/// screen gets the same room on its next start. The key is the screen's secret: the file is the user's own.
/// </summary>
internal static class KeptClaim
{
    public const string FileName = "service-room";

    public static (string? Room, string? Key) Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            var lines = File.Exists(path) ? File.ReadAllLines(path) : [];
            return lines.Length >= 2 && RoomCode.IsValid(lines[0].Trim()) ? (lines[0].Trim(), lines[1].Trim()) : (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null);
        }
    }

    public static void Keep(string dataDirectory, string room, string key, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new StreamWriter(path, options);
            file.Write(room + "\n" + key + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"hub: the service's room could not be kept in {path}: {e.Message}");
        }
    }
}
