namespace Velkaro.Game.Session;

/// <summary>
/// The texts the game sends to a phone. Most name a screen of the controller page; the last three
/// change the screen that is up, or nothing, and name none.
/// </summary>
public static class PhoneViews
{
    public const string MaxPlayers = "MaxPlayers";
    public const string WaitingView = "WaitingView";
    public const string ModeSelectMaster = "ModeSelectMaster";
    public const string ModeSelect = "ModeSelect";
    public const string MenuChangeCharacter = "Menu_ChangeCH";
    public const string Menu = "Menu";
    public const string LoadingView = "LoadingView";
    public const string InGame = "InGame";
    public const string PauseView = "PauseView";
    public const string PausedView = "PausedView";
    public const string ContinueView = "ContinueView";

    /// <summary>The round is over and the master's phone has CONTINUE: the others wait, told by whom ("continueBy").</summary>
    public const string GameOverView = "GameOverView";
    public const string Dead = "Dead";

    /// <summary>Sent after a device joins or leaves, so every page hears from the game.</summary>
    public const string FakeMessage = "FakeMessage";
    public const string SkinEnable = "SkinEnable";
    public const string SkinDisable = "SkinDisable";
}
