using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Joining and leaving: the hub's session and device events and the registry.
public sealed partial class QF_Logic
{
    public void OnReady(string code)
    {
        Log.Info("Ready 1");
        foreach (var deviceID in Hub.ControllerDeviceIds())
        {
            InitializeUnlockedList(deviceID);
            AddNewPlayer(deviceID);
            // Phones that were there before the session was ready have records too.
            RequestPersistentList(deviceID);
            // Its away event came before it was admitted.
            if (Hub.IsDeviceAway(deviceID)) OnDeviceAway(deviceID);
        }
        Log.Info("Ready 2");

        var state = JsonValue.NewObject();
        state["view"] = JsonValue.NewObject();
        state["playerColors"] = JsonValue.NewObject();
        state["buttons"] = JsonValue.NewObject();
        state["buttonsDesc"] = JsonValue.NewObject();
        state["characters"] = JsonValue.NewObject();
        Hub.SetCustomState(state);

        ResetColors();
        logicAudioSource = GetComponent<AudioSource>();
        PlayLobbyMusic();
        StoreWorldTotalZombieKilled(0, 0);
        autoSelectGM = true;
        totalVariationsNumber = CountTotalVariationsNumber();
        ReportDuplicateCharacterIds();
        Log.Info("Ready 3");
    }

    public void OnConnect(int device)
    {
        if (players.Count >= MaxPlayers)
        {
            SetViewForDevice(PhoneViews.MaxPlayers, device);
            return;
        }

        InitializeUnlockedList(device);
        // The colour first: the panels ask for the player's picture painted in it.
        AssignPlayerColor(device);
        AddNewPlayer(device);
        RequestPersistentList(device);
        AssignUIColors(device);
        if (gameView == GameView.Waiting)
        {
            ShowReadyScreenForDevice(device);
            rearangePlayers = true;
        }
        else if (gameView == GameView.ModeSelect)
        {
            ShowModeSelectScreen();
            rearangePlayers = true;
        }
        else if (IsChangingMap && !isGameStarted) SetViewForDevice(PhoneViews.LoadingView, device);
        SetViewForAll(PhoneViews.FakeMessage);
        if (isGameStarted) TakeWhatNobodyHolds(device);
    }

    public void AddNewPlayer(int deviceID)
    {
        if (players.ContainsKey(deviceID)) return;
        Log.Info("Add new player with id: " + deviceID);
        admissionOrder.Add(deviceID);

        var lobbyPanel = Instantiate(PlayerProfile, PlayersInfo.Transform);
        lobbyPanel.Transform.LocalScale = Vector3.One;
        playerUI[deviceID] = lobbyPanel;
        SetPanelNickname(lobbyPanel, GetDeviceNickname(deviceID));
        ShowPicture(lobbyPanel, ProfilePanelChildren.LobbyPicture, deviceID, 256);

        var inGamePanel = Instantiate(PlayerProfileInGame, Vector3.Zero, Quaternion.Identity, PlayersInfoInGame.Transform);
        inGamePanel.Transform.LocalScale = Vector3.One;
        playerUIIG[deviceID] = inGamePanel;
        ShowPicture(inGamePanel, ProfilePanelChildren.InGamePicture, deviceID, 128);
        SetInGameNickname(inGamePanel, GetDeviceNickname(deviceID));

        if (isGameStarted)
        {
            players[deviceID] = null;
            lobbyPanel.SetActive(false);
            SetPlayerStateInGame(deviceID, PlayerState.Waiting);
        }
        else
        {
            Log.Info("Spawn character for device with ID: " + deviceID);
            // The choice runs before the device is registered, so the first device to join may get type 0.
            SpawnRandomCharacter(deviceID, true);
            // Admitted even if no character could be made for it.
            players.TryAdd(deviceID, null);
        }
    }

    public void OnDisconect(int device)
    {
        Log.Info("Device:" + device + " disconected");
        if (!players.ContainsKey(device)) return;

        playersUnlockedChacacters.Remove(device);
        ForgetStoredDataOf(device);
        phoneScreens.Remove(device, out var screen);
        ForgetAway(device);
        if (playerColors.TryGetValue(device, out var color)) colorList.Add(color);
        if (CharacterOf(device) is { playerTemplate: { } template }) tempPlayerTemplates.Add(template);
        playersChacacterType.Remove(device);
        CancelCharacterChange(device);
        if (playerUI.TryGetValue(device, out var lobbyPanel))
        {
            // Out of the panel row at once, so the line-up in this frame already sees the row without it.
            lobbyPanel.SetActive(false);
            Destroy(lobbyPanel);
        }
        if (playerUIIG.TryGetValue(device, out var inGamePanel)) Destroy(inGamePanel);
        RemovePlayer(device);
        RememberDeparted(device);

        if (Hub.ControllerDeviceIds().Count <= 1) Log.Info("No Players - Back to Main Menu");
        AllPlayersReady();
        SetViewForAll(PhoneViews.FakeMessage);
        if (gameView == GameView.Waiting) rearangePlayers = true;
        else if (gameView == GameView.ModeSelect)
        {
            ShowModeSelectScreen();
            rearangePlayers = true;
        }
        // The menu may have been handed on already: a master holding it leaving must hand it on again.
        if (gameView == GameView.InGame && playerPauseHolds && (device == pausedID || device == pauseMenuHolder))
        {
            Log.Info("paused id");
            if (MasterDevice() == 0) LiftPause(device);
            else RePauseGame();
        }
        HandOnContinue(screen);

        var level = FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();
        if (level is null || IsChangingMap) return;
        var alive = level.CountAlivePlayers();
        Log.Info("-- Counting alive players " + alive);
        if (alive <= 0) Log.Info("-- 0 Players");
    }

    public void RemovePlayer(int deviceID)
    {
        CharacterOf(deviceID)?.RemovePlayer();
        playerUI.Remove(deviceID);
        playerUIIG.Remove(deviceID);
        players.Remove(deviceID);
        admissionOrder.Remove(deviceID);
    }

    /// <summary>The first player, whom the follow camera is behind: the character of the lowest-numbered device that has one.</summary>
    public QF_Player? FirstCharacter()
    {
        QF_Player? first = null;
        var lowest = int.MaxValue;
        foreach (var (device, player) in players)
        {
            if (device >= lowest || !Component.Exists(player)) continue;
            lowest = device;
            first = player;
        }
        return first;
    }

    /// <summary>
    /// The device that chooses the mode and continues: the hub's master when the game admitted it, else the
    /// earliest admitted device that is not away (the hub may name a phone it turned away); 0 when there is none.
    /// </summary>
    public int MasterDevice()
    {
        var master = Hub.MasterControllerId();
        if (players.ContainsKey(master)) return master;
        foreach (var device in admissionOrder)
            if (!awayDevices.Contains(device)) return device;
        return 0;
    }
}
