using System.Collections;
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Session;

// The profile panels: nickname, pictures, and where a lobby character stands under its panel.
public sealed partial class QF_Logic
{
    public const int MaxNicknameLength = 20;

    /// <summary>The user's nickname for the panels and tags: upper case, a longer one cut to 19 characters and an ellipsis.</summary>
    public string GetDeviceNickname(int device)
    {
        var nickname = Hub.NicknameOf(device) ?? "";
        if (nickname.Length > MaxNicknameLength)
        {
            // Never keep half of a surrogate pair.
            var keep = MaxNicknameLength - 1;
            if (char.IsHighSurrogate(nickname[keep - 1])) keep--;
            nickname = nickname[..keep] + "\u2026";
        }
        return nickname.ToUpperInvariant();
    }

    public IEnumerator SetImageFromURL(Image img, string url) => PictureDownloads.Of(Engine).DownloadInto(img, url);

    public void onDeviceProfileChange(int device)
    {
        if (playerUI.TryGetValue(device, out var lobbyPanel)) SetPanelNickname(lobbyPanel, GetDeviceNickname(device));
        if (playerUIIG.TryGetValue(device, out var inGamePanel)) SetInGameNickname(inGamePanel, GetDeviceNickname(device));
        SetProfilePicture(device);
    }

    public void SetProfilePicture(int device)
    {
        if (playerUI.TryGetValue(device, out var lobbyPanel)) ShowPicture(lobbyPanel, ProfilePanelChildren.LobbyPicture, device, 256);
        if (playerUIIG.TryGetValue(device, out var inGamePanel)) ShowPicture(inGamePanel, ProfilePanelChildren.InGamePicture, device, 128);
    }

    /// <summary>The point on the lobby floor under the device's lobby panel.</summary>
    public Vector3 GetPlayerPositionUnderUI(int deviceID)
    {
        var rect = playerUI.TryGetValue(deviceID, out var panel) ? panel.GetComponent<RectTransform>() : null;
        var camera = LobbyCamera();
        if (rect is null || camera is null) return Vector3.Zero;
        var centre = rect.ScreenCenter;
        var world = camera.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, distanceToCamera));
        return world with { Y = LobbyFloorHeight };
    }

    // The lobby's own camera: at a round's end the characters are made while the map, with a camera of its own, is still loaded.
    private Camera? LobbyCamera()
    {
        foreach (var camera in Engine.GetSystem<RenderWorld>().Cameras)
            if (camera.GameObject.Scene == GameObject.Scene) return camera;
        return Camera.Main(Engine);
    }

    /// <summary>Lines the lobby characters up under their panels once asked to, at the next interface pass.</summary>
    protected override void OnInterfacePass()
    {
        if (!rearangePlayers) return;
        rearangePlayers = false;
        foreach (var deviceID in players.Keys) CharacterOf(deviceID)?.SetPlayerPosition(GetPlayerPositionUnderUI(deviceID));
    }

    private static void SetPanelNickname(GameObject lobbyPanel, string nickname)
    {
        var label = lobbyPanel.Transform.GetChild(ProfilePanelChildren.LobbyNickname).GameObject.GetComponent<TextLabel>();
        if (label is not null) label.Text = nickname;
    }

    private static void SetInGameNickname(GameObject inGamePanel, string nickname)
    {
        var plate = inGamePanel.Transform.GetChild(ProfilePanelChildren.InGameNamePlate);
        if (plate.ChildCount > 0 && plate.GetChild(0).GameObject.GetComponent<TextLabel>() is { } label) label.Text = nickname;
    }

    private void ShowPicture(GameObject panel, int child, int device, int size)
    {
        var image = panel.Transform.GetChild(child).GameObject.GetComponent<Image>();
        var url = Hub.ProfilePictureUrl(device, size, playerColors.GetValueOrDefault(device));
        if (image is not null && url is not null) StartCoroutine(SetImageFromURL(image, url));
    }
}
