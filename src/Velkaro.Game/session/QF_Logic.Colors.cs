using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Player colours: the pool of the colour table, the screen state's "playerColors" and the panel tints.
public sealed partial class QF_Logic
{
    public void ResetColors() => colorList = new List<string>(colorNames);

    public void AssignPlayerColor(int deviceID)
    {
        if (!Hub.IsHubReady())
        {
            Log.Warning("can't assign player colors until plugin is ready");
            return;
        }
        // Only reachable if more devices were coloured than the table has colours; nothing to hand out.
        if (colorList.Count == 0)
        {
            Log.Warning("no free player colour for device " + deviceID);
            return;
        }

        var color = GetRandomColor();
        var state = Hub.CustomStateOf(0) ?? JsonValue.NewObject();
        Hub.SetCustomStateProperty("playerColors", UpdatePlayerColorData(state, deviceID, color));
        playerColors[deviceID] = color;
    }

    /// <summary>A random colour of the pool, taken out of it.</summary>
    public string GetRandomColor()
    {
        var i = Random.Range(0, colorList.Count);
        var color = colorList[i];
        colorList.RemoveAt(i);
        return color;
    }

    public void AssignUIColors(int device)
    {
        if (!playerColors.ContainsKey(device)) return;
        var color = GetColorRGBAForDevice(device);
        if (playerUIIG.TryGetValue(device, out var inGamePanel))
        {
            AssingDeviceColorToObject(device, inGamePanel.Transform.GetChild(ProfilePanelChildren.InGameTint).GameObject);
            AssingDeviceColorToObject(device, inGamePanel.Transform.GetChild(ProfilePanelChildren.InGameNamePlate).GameObject);
            // The portrait takes a wash of the player's colour, so the HUD and the character match.
            if (inGamePanel.Transform.GetChild(ProfilePanelChildren.InGamePicture).GameObject.GetComponent<Image>() is { } portrait)
                portrait.Color = Color.Lerp(Color.White, color, 0.35f);
        }
        if (playerUI.TryGetValue(device, out var lobbyPanel))
        {
            AssingDeviceColorToObject(device, lobbyPanel.Transform.GetChild(ProfilePanelChildren.LobbyTint).GameObject);
            AssingDeviceColorToObject(device, lobbyPanel.Transform.GetChild(ProfilePanelChildren.LobbyReadyMarker).GameObject);
            var nickname = lobbyPanel.Transform.GetChild(ProfilePanelChildren.LobbyNickname).GameObject.GetComponent<TextLabel>();
            if (nickname is not null) nickname.Color = color;
        }
    }

    public void AssingDeviceColorToObject(int device, GameObject objectToAssignColor)
    {
        var image = objectToAssignColor.GetComponent<Image>();
        if (image is not null) image.Color = GetColorRGBAForDevice(device);
    }

    /// <summary>The device's colour; transparent black when it has none or it does not parse.</summary>
    public Color GetColorRGBAForDevice(int device) =>
        playerColors.TryGetValue(device, out var text) && Color.TryParseHex(text, out var color) ? color : Color.Clear;
}
