using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content;

/// <summary>
/// The two profile panels of a player. The session controller addresses their children by position,
/// so each addressed child is placed where <see cref="ProfilePanelChildren"/> says; the rest are
/// drawn in the order made.
/// </summary>
public static class PlayerPanels
{
    public static readonly Vector2 LobbySize = new(150, 190);
    public static readonly Vector2 InGameSize = new(64, 82);

    private static readonly Color Card = new(0.93f, 0.93f, 0.9f, 0.92f);

    // Dark enough that the picture reads as out of play from across the room, light enough to still tell who it is.
    private static readonly Color AwayDim = new(0.08f, 0.08f, 0.1f, 0.72f);
    private static readonly Color AwayText = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>The lobby panel: a card behind the picture, a plate in the player's colour naming the character, nickname, ready marker and away marker.</summary>
    public static Prefab Lobby { get; } = new("PlayerProfile", engine =>
    {
        var root = new GameObject(engine, "PlayerProfile");
        root.AddComponent<RectTransform>().SizeDelta = LobbySize;

        Ui.Panel(Ui.Fill(root, "Card"), Card, 10);

        var picture = Ui.Image(Ui.Rect(root, "Picture", new(0.5f, 1), new(0, -10), new(118, 118), pivot: new(0.5f, 1)), Color.White);
        picture.PreserveAspect = true;

        var stripe = Ui.Rect(root, "ColorStripe", new(0.5f, 0), new(0, 5), new(132, 20), pivot: new(0.5f, 0));
        Ui.Image(stripe, Color.Gray);
        var character = Ui.Text(Ui.Fill(stripe, "Character"), "", 13, Color.White);
        character.Outline = new Color(0, 0, 0, 0.55f);
        character.EffectDistance = 1;
        character.Wrap = false;
        character.FitWidth = true;

        var nickname = Ui.Text(Ui.Rect(root, "Nickname", new(0.5f, 0), new(0, 27), new(142, 32), pivot: new(0.5f, 0)), "", 14, Color.Black);
        // Two lines fit the box: a long name breaks at its space, a long word is drawn smaller or shortened.
        nickname.FitWidth = true;

        var ready = Ui.Rect(root, "Ready", new(0.5f, 1), new(0, -98), new(118, 30), pivot: new(0.5f, 1));
        Ui.Image(ready, Color.Gray);
        Ui.Text(Ui.Fill(ready, "Label"), "READY", 18, Color.White).Outline = new Color(0, 0, 0, 0.6f);
        ready.SetActive(false);

        var away = AwayMarker(Ui.Rect(root, "Away", new(0.5f, 1), new(0, -10), new(118, 118), pivot: new(0.5f, 1)), 30);

        Place(picture.GameObject, ProfilePanelChildren.LobbyPicture);
        Place(stripe, ProfilePanelChildren.LobbyTint);
        Place(nickname.GameObject, ProfilePanelChildren.LobbyNickname);
        Place(ready, ProfilePanelChildren.LobbyReadyMarker);
        Place(away, ProfilePanelChildren.LobbyAwayMarker);
        return root;
    });

    /// <summary>The in-game panel: colour frame, picture, dead and waiting markers, a name plate in the player's colour, the away marker.</summary>
    public static Prefab InGame { get; } = new("PlayerProfileInGame", engine =>
    {
        var root = new GameObject(engine, "PlayerProfileInGame");
        root.AddComponent<RectTransform>().SizeDelta = InGameSize;

        var portrait = new Vector2(InGameSize.X, InGameSize.X);
        var frame = Ui.Rect(root, "ColorFrame", new(0.5f, 1), Vector2.Zero, portrait, pivot: new(0.5f, 1));
        Ui.Image(frame, Color.Gray);
        var picture = Ui.Rect(root, "Picture", new(0.5f, 1), new(0, -4), portrait - new Vector2(8, 8), pivot: new(0.5f, 1));
        Ui.Image(picture, Color.White).PreserveAspect = true;

        var plate = Ui.Rect(root, "NamePlate", new(0.5f, 0), Vector2.Zero, new(InGameSize.X, InGameSize.Y - InGameSize.X), pivot: new(0.5f, 0));
        Ui.Image(plate, Color.Gray);
        var name = Ui.Text(Ui.Fill(plate, "Nickname"), "", 11, Color.White);
        name.Outline = new Color(0, 0, 0, 0.7f);
        name.Wrap = false;
        name.FitWidth = true;

        var dead = Ui.Rect(root, "Dead", new(0.5f, 1), new(0, -4), portrait - new Vector2(8, 8), pivot: new(0.5f, 1));
        Ui.Image(dead, new Color(0.45f, 0, 0, 0.7f));
        Ui.Text(Ui.Fill(dead, "Label"), "DEAD", 16, Color.White);
        dead.SetActive(false);

        var waiting = Ui.Rect(root, "Waiting", new(0.5f, 1), new(0, -4), portrait - new Vector2(8, 8), pivot: new(0.5f, 1));
        Ui.Image(waiting, new Color(0, 0, 0, 0.65f));
        Ui.Text(Ui.Fill(waiting, "Label"), "NEXT\nROUND", 12, Color.White);
        waiting.SetActive(false);

        var away = AwayMarker(Ui.Rect(root, "Away", new(0.5f, 1), new(0, -4), portrait - new Vector2(8, 8), pivot: new(0.5f, 1)), 17);

        Place(frame, ProfilePanelChildren.InGameTint);
        Place(picture, ProfilePanelChildren.InGamePicture);
        Place(dead, ProfilePanelChildren.InGameDeadMarker);
        Place(waiting, ProfilePanelChildren.InGameWaitingMarker);
        Place(plate, ProfilePanelChildren.InGameNamePlate);
        Place(away, ProfilePanelChildren.InGameAwayMarker);
        return root;
    });

    // Over the picture, drawn after everything else of the panel: the picture dimmed and "AWAY" across it.
    private static GameObject AwayMarker(GameObject marker, float fontSize)
    {
        Ui.Image(marker, AwayDim);
        var label = Ui.Text(Ui.Fill(marker, "Label"), "AWAY", fontSize, AwayText);
        label.Outline = new Color(0, 0, 0, 0.8f);
        marker.SetActive(false);
        return marker;
    }

    // Placed in rising position order, each move leaves the earlier ones where they are.
    private static void Place(GameObject child, int position) => child.Transform.SetSiblingIndex(position);
}
