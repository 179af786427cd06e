using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// The two profile panels of a player. The session controller addresses their children by position,
/// so the order of the children below is part of the template.
/// </summary>
public static class PlayerPanels
{
    public const int LobbyPicture = 1;
    public const int LobbyTint = 2;
    public const int LobbyNickname = 3;
    public const int LobbyReadyMarker = 4;

    public const int InGameTint = 0;
    public const int InGamePicture = 1;
    public const int InGameDeadMarker = 2;
    public const int InGameWaitingMarker = 3;

    public static readonly Vector2 LobbySize = new(150, 190);
    public static readonly Vector2 InGameSize = new(64, 64);

    private static readonly Color Card = new(0.93f, 0.93f, 0.9f, 0.92f);

    /// <summary>The lobby panel: 0 card, 1 picture, 2 colour stripe, 3 nickname, 4 ready marker.</summary>
    public static Prefab Lobby { get; } = new("PlayerProfile", engine =>
    {
        var root = new GameObject(engine, "PlayerProfile");
        root.AddComponent<RectTransform>().SizeDelta = LobbySize;

        Ui.Panel(Ui.Fill(root, "Card"), Card, 10);

        var picture = Ui.Image(Ui.Rect(root, "Picture", new(0.5f, 1), new(0, -12), new(126, 126), pivot: new(0.5f, 1)), Color.White);
        picture.PreserveAspect = true;

        Ui.Image(Ui.Rect(root, "ColorStripe", new(0.5f, 0), new(0, 6), new(126, 6), pivot: new(0.5f, 0)), Color.Gray);

        var nickname = Ui.Text(Ui.Rect(root, "Nickname", new(0.5f, 0), new(0, 14), new(142, 34), pivot: new(0.5f, 0)), "", 15, Color.Black);
        nickname.Wrap = false;

        var ready = Ui.Rect(root, "Ready", new(0.5f, 1), new(0, -104), new(126, 30), pivot: new(0.5f, 1));
        Ui.Image(ready, Color.Gray);
        Ui.Text(Ui.Fill(ready, "Label"), "READY", 18, Color.White).Outline = new Color(0, 0, 0, 0.6f);
        ready.SetActive(false);
        return root;
    });

    /// <summary>The in-game panel: 0 colour frame, 1 picture, 2 dead marker, 3 waiting marker.</summary>
    public static Prefab InGame { get; } = new("PlayerProfileInGame", engine =>
    {
        var root = new GameObject(engine, "PlayerProfileInGame");
        root.AddComponent<RectTransform>().SizeDelta = InGameSize;

        Ui.Image(Ui.Fill(root, "ColorFrame"), Color.Gray);
        Ui.Image(Ui.Fill(root, "Picture", inset: 4), Color.White).PreserveAspect = true;

        var dead = Ui.Fill(root, "Dead", inset: 4);
        Ui.Image(dead, new Color(0.45f, 0, 0, 0.7f));
        Ui.Text(Ui.Fill(dead, "Label"), "DEAD", 16, Color.White);
        dead.SetActive(false);

        var waiting = Ui.Fill(root, "Waiting", inset: 4);
        Ui.Image(waiting, new Color(0, 0, 0, 0.65f));
        Ui.Text(Ui.Fill(waiting, "Label"), "NEXT\nROUND", 12, Color.White);
        waiting.SetActive(false);
        return root;
    });
}
