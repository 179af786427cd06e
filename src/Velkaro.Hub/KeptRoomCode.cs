using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// The room code kept in the data folder, so phones that joined on an earlier evening find the room
/// again. A missing or unreadable file gives a fresh code, kept for next time where the folder allows.
/// </summary>
public static class KeptRoomCode
{
    public const string FileName = "room";

    public static string LoadOrKeep(string dataDirectory, string drawn, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim().ToUpperInvariant();
                if (RoomCode.IsValid(kept)) return kept;
                log.Warning($"hub: {path} holds no room code (four letters A to Z); a new one is used and kept");
            }
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(path, drawn + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"hub: the room code could not be kept in {path}: {e.Message}");
        }
        return drawn;
    }
}
