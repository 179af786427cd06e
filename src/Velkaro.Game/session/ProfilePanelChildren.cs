namespace Velkaro.Game.Session;

/// <summary>
/// Where the session controller finds the parts of a player's two profile panels: it addresses them
/// by child position, and the panel templates place their children at these positions.
/// </summary>
public static class ProfilePanelChildren
{
    public const int LobbyPicture = 1;
    /// <summary>A plate in the player's colour whose first child names the player's character.</summary>
    public const int LobbyTint = 2;
    public const int LobbyNickname = 3;
    public const int LobbyReadyMarker = 4;
    public const int LobbyAwayMarker = 5;

    public const int InGameTint = 0;
    public const int InGamePicture = 1;
    public const int InGameDeadMarker = 2;
    public const int InGameWaitingMarker = 3;

    /// <summary>A strip in the player's colour whose first child is the nickname label.</summary>
    public const int InGameNamePlate = 4;

    /// <summary>Over the picture while the player's phone is away.</summary>
    public const int InGameAwayMarker = 5;
}
