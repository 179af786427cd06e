using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The controller protocol: inbound messages, outbound view names and the screen state.
public sealed partial class QF_Logic
{
    private readonly List<ControllerCommand> commands = new();
    private readonly RepeatedLines badMessages = new(capacity: 64);
    private readonly RepeatedLines<(int Device, ControllerCommandKind Kind)> ignoredCommands = new(capacity: 64);

    public void OnMessage(int from, JsonValue data)
    {
        if (!players.ContainsKey(from)) return;
        commands.Clear();
        // What the phone sent is quoted and cut short in the problem; a phone that keeps sending it is
        // counted, not logged each time.
        if (!ControllerCommands.Read(data, commands, out var problem) && badMessages.Count("device " + from, out var times))
            Log.Info("message from device " + from + " cut short: " + problem + (times > 1 ? " (" + times + " such messages so far)" : ""));
        foreach (var command in commands) Dispatch(from, command);
    }

    private void Dispatch(int from, ControllerCommand command)
    {
        if (!ActsNow(from, command.Kind))
        {
            // A phone sends at its full rate whatever its screen: counted, not logged each time.
            if (ignoredCommands.Count((from, command.Kind), out var times))
                Log.Info("device " + from + ": " + command.Kind + " ignored, its screen does not offer it now" + (times > 1 ? " (" + times + " times so far)" : ""));
            return;
        }
        switch (command.Kind)
        {
            case ControllerCommandKind.ButtonInput:
                CharacterOf(from)?.ButtonInput(command.Text);
                break;
            case ControllerCommandKind.RotateTo:
                CharacterOf(from)?.RotateTo(command.X, command.Y);
                break;
            case ControllerCommandKind.JoystickTouch:
                CharacterOf(from)?.JoystickTouch(command.Pressed);
                break;
            case ControllerCommandKind.LeftRightButtons:
                CharacterOf(from)?.LeftRightButtons(command.Text);
                break;
            // A waiting device has no character to mark ready; its "Ready" must not start a map while one
            // is loading or running (a lobby of waiting players would count as all ready).
            case ControllerCommandKind.Ready:
                if (CharacterOf(from) is not { } ready) break;
                ready.Ready();
                AllPlayersReady();
                break;
            case ControllerCommandKind.ChangeMode:
                ChangeMode(command.Text);
                break;
            case ControllerCommandKind.ContinuePressed:
                FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>()?.ContinuePressed();
                break;
            case ControllerCommandKind.BackHome:
                if (CharacterOf(from) is null) break;
                foreach (var player in players.Values)
                    if (Component.Exists(player)) player!.Unready();
                ShowModeSelectScreen();
                break;
            case ControllerCommandKind.ChangeCharacter:
                ChangeCharacter(from, true);
                break;
            case ControllerCommandKind.PauseGame:
                PauseGame(from);
                break;
            case ControllerCommandKind.ResumeGame:
                ResumeGame(from);
                break;
            case ControllerCommandKind.BackToMenu:
                if (playerPauseHolds) BackToMenu();
                break;
            case ControllerCommandKind.ChangeSkin:
                if (CharacterOf(from) is { canSwap: true } && changeSkinSound is not null) logicAudioSource?.PlayOneShot(changeSkinSound);
                ChangeSkin(from);
                break;
        }
    }

    /// <summary>
    /// Whether a phone's word acts now. The stick and the buttons always reach the character. The lobby
    /// words act on the screens that offer them: the mode choice on mode select, ready and back on the
    /// ready screen, back only from a player with a character; a late tap lands on a later screen
    /// otherwise (mode select over the map, a second map). While a skin change waits for its physics
    /// step the device has no character, and its other words wait for nothing.
    /// </summary>
    private bool ActsNow(int from, ControllerCommandKind kind) => kind switch
    {
        ControllerCommandKind.ButtonInput or ControllerCommandKind.RotateTo
            or ControllerCommandKind.JoystickTouch or ControllerCommandKind.LeftRightButtons => true,
        _ when SkinChangePending(from) => false,
        ControllerCommandKind.ChangeMode => gameView == GameView.ModeSelect,
        ControllerCommandKind.Ready => gameView == GameView.Waiting,
        ControllerCommandKind.BackHome => gameView == GameView.Waiting && CharacterOf(from) is not null,
        _ => true,
    };

    /// <summary>The device's character; none while the device waits for the next round.</summary>
    private QF_Player? CharacterOf(int device) => players.TryGetValue(device, out var p) && Component.Exists(p) ? p : null;

    public void SendMessageTo(int deviceID, string message) => Hub.SendToDevice(deviceID, message);

    public void SetViewForDevice(string viewName, int deviceID)
    {
        RememberPhoneScreen(viewName, deviceID);
        Hub.SendToDevice(deviceID, viewName);
    }

    public void SetViewForAll(string viewName)
    {
        foreach (var id in players.Keys) SetViewForDevice(viewName, id);
    }

    public void SetLoadingViewForAll() => SetViewForAll(PhoneViews.LoadingView);

    public void ShowReadyScreenForDevice(int deviceID)
    {
        if (gameMode is GameMode.Endless or GameMode.Rescue) SetViewForDevice(PhoneViews.MenuChangeCharacter, deviceID);
    }

    /// <summary>Sets the device's colour in the state's "playerColors" and returns that object, changed in place.</summary>
    public static JsonValue UpdatePlayerColorData(JsonValue oldGameState, int deviceId, string colorName) =>
        SetDeviceEntry(oldGameState, "playerColors", deviceId, colorName);

    /// <summary>Sets the device's entry of <paramref name="dataName"/> to the compact JSON text of <paramref name="data"/>.</summary>
    public static JsonValue UpdatePlayerData(JsonValue oldGameState, int deviceId, string dataName, string[] data) =>
        SetDeviceEntry(oldGameState, dataName, deviceId, JsonValue.ArrayOf(data).ToJson());

    public JsonValue UpdatePlayerButtonData(JsonValue oldGameState, int deviceId, string[] buttonsNames)
    {
        var buttons = UpdatePlayerData(oldGameState, deviceId, "buttons", buttonsNames);
        Log.Info("AssignPlayerButton for device " + deviceId + " returning new playerButtonsData: " + buttons.ToJson());
        return buttons;
    }

    // A state without the key (or with a non-object under it) gets a fresh object, so a merge never fails.
    private static JsonValue SetDeviceEntry(JsonValue state, string key, int deviceId, string value)
    {
        var entries = state[key];
        if (entries is null || !entries.IsObject)
        {
            entries = JsonValue.NewObject();
            if (state.IsObject) state[key] = entries;
        }
        entries[deviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = value;
        return entries;
    }

    /// <summary>Shows a player's state on the markers of its panels.</summary>
    public void SetPlayerStateInGame(int device, PlayerState state)
    {
        var deadMarker = PanelChild(playerUIIG, device, ProfilePanelChildren.InGameDeadMarker);
        var waitingMarker = PanelChild(playerUIIG, device, ProfilePanelChildren.InGameWaitingMarker);
        var readyMarker = PanelChild(playerUI, device, ProfilePanelChildren.LobbyReadyMarker);
        switch (state)
        {
            case PlayerState.Alive:
                deadMarker?.SetActive(false);
                waitingMarker?.SetActive(false);
                readyMarker?.SetActive(false);
                break;
            case PlayerState.Dead:
                deadMarker?.SetActive(true);
                waitingMarker?.SetActive(false);
                break;
            case PlayerState.Waiting:
                deadMarker?.SetActive(false);
                waitingMarker?.SetActive(true);
                SetViewForDevice(PhoneViews.WaitingView, device);
                break;
            case PlayerState.Ready:
                deadMarker?.SetActive(false);
                readyMarker?.SetActive(true);
                break;
        }
    }

    private static GameObject? PanelChild(Dictionary<int, GameObject> panels, int device, int child) =>
        panels.TryGetValue(device, out var panel) && Component.Exists(panel) && panel.Transform.ChildCount > child
            ? panel.Transform.GetChild(child).GameObject
            : null;
}
