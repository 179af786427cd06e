using Velkaro.Game.Presentation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

/// <summary>
/// The lobby: mode select on the master phone, the ready screen, the all-ready rule, the map chosen
/// at random without repetition and loaded behind a fade, the round's controls published to the
/// phones, the players placed on the map, and the lobby's return after a round.
/// </summary>
public sealed partial class QF_Logic
{
    public GameObject? ModeSelectPanel;
    public GameObject? gameModePanel_Endless;
    public GameObject? gameModePanel_Rescue;
    public GameObject? rescueUnlockedNumberGO;
    public TextLabel? rescueUnlockedNumber;
    public GameObject? lobbySoundGO;
    public GameObject? selectModeSoundGO;
    public GameObject? changeModeSoundGO;

    /// <summary>Map numbers not yet played in the current cycle.</summary>
    public List<int> sceneIndexes = new();

    private readonly List<GameObject> spawnScratch = new();

    public void CreateSceneIndexes()
    {
        sceneIndexes = new List<int>();
        for (var i = 1; i < Scenes.CountInBuild; i++) sceneIndexes.Add(i);
    }

    public void ShowModeSelectScreen()
    {
        gameView = GameView.ModeSelect;
        ModeSelectPanel?.SetActive(true);
        ShowSelectedMode();
        var master = MasterDevice();
        foreach (var deviceID in players.Keys)
        {
            if (deviceID == master)
            {
                SetViewForDevice(PhoneViews.ModeSelectMaster, deviceID);
                ShowUnlockedNumber(playersUnlockedChacacters.TryGetValue(deviceID, out var list) ? list : []);
            }
            else SetViewForDevice(PhoneViews.ModeSelect, deviceID);
        }
    }

    // Hiding the mode select stops a panel animation half-way (a mode switched and confirmed at once),
    // so the panels are set to the chosen mode whenever the mode select comes up again.
    private void ShowSelectedMode()
    {
        gameModePanel_Endless?.GetComponent<GMPanelScript>()?.SelectPanelNoAnim(gameMode == GameMode.Endless);
        gameModePanel_Rescue?.GetComponent<GMPanelScript>()?.SelectPanelNoAnim(gameMode == GameMode.Rescue);
    }

    public void ModeSelectSetActive(bool show) => ModeSelectPanel?.SetActive(show);

    public void ChangeMode(string action)
    {
        switch (action)
        {
            case "left":
                if (gameMode == GameMode.Endless) return;
                gameMode = GameMode.Endless;
                SelectModePanels(endless: true);
                PlaySoundOn(changeModeSoundGO);
                break;
            case "right":
                if (gameMode == GameMode.Rescue) return;
                gameMode = GameMode.Rescue;
                SelectModePanels(endless: false);
                PlaySoundOn(changeModeSoundGO);
                break;
            case "OK":
                gameView = GameView.Waiting;
                ShowReadyScreen();
                PlaySoundOn(selectModeSoundGO);
                rearangePlayers = true;
                break;
        }
    }

    private void SelectModePanels(bool endless)
    {
        gameModePanel_Endless?.GetComponent<GMPanelScript>()?.SelectPanel(endless);
        gameModePanel_Rescue?.GetComponent<GMPanelScript>()?.SelectPanel(!endless);
    }

    public void ShowReadyScreen()
    {
        if (gameMode is GameMode.Endless or GameMode.Rescue) ShowRescrueMenuScreen();
    }

    public void ShowRescrueMenuScreen()
    {
        ModeSelectPanel?.SetActive(false);
        foreach (var deviceID in players.Keys) SetViewForDevice(PhoneViews.MenuChangeCharacter, deviceID);
    }

    public void ShowEndlessMenuScreen()
    {
        ModeSelectPanel?.SetActive(false);
        foreach (var deviceID in players.Keys) SetViewForDevice(PhoneViews.Menu, deviceID);
    }

    /// <summary>
    /// Starts a map when every player with a character is ready and at least one is. Only the lobby starts
    /// one: never while a round runs or ends, a map loads or is still loaded (a second map would load
    /// over the first, again with every later leave).
    /// </summary>
    public void AllPlayersReady()
    {
        if (gameView == GameView.InGame || isGameStarted || Scenes.LoadedCount > 1) return;
        var all = true;
        var anyReady = false;
        foreach (var player in players.Values)
        {
            if (!Component.Exists(player)) continue;
            var ready = player!.ready;
            all = all && ready;
            anyReady |= ready;
        }
        if (!all || !anyReady) return;
        ReviveTheLobbysDead();
        SetLoadingViewForAll();
        StopLobbyMusic();
        StartARandomMap();
        Invoke(nameof(ShowInGameControllers), 3 * QF_SceneFader.fadeSpeed);
        Invoke(nameof(ShowInGameUI), QF_SceneFader.fadeSpeed);
    }

    // Friendly fire hurts in the lobby too: a round starts with everyone on their feet, the penalty paid.
    private void ReviveTheLobbysDead()
    {
        foreach (var player in players.Values)
            if (Component.Exists(player) && !player!.alive) player.Revive();
    }

    public void StartARandomMap()
    {
        foreach (var player in players.Values)
            if (player is not null) player.ready = false;
        Log.Info("Starting Game");
        isGameStarted = true;
        gameView = GameView.InGame;
        var map = TakeNextMap();
        if (map < 1) return;
        Log.Info("scene to load: " + map);
        var fader = FindObjectOfType<QF_SceneFader>();
        if (fader is not null) StartCoroutine(fader.FadeAndLoadScene(FadeDirection.In, map));
    }

    /// <summary>A map not yet played in this cycle, drawn at random and taken out of it; 0 when the build has none.</summary>
    private int TakeNextMap()
    {
        if (sceneIndexes.Count == 0) CreateSceneIndexes();
        if (sceneIndexes.Count == 0)
        {
            Log.Warning("no map in the build to play");
            return 0;
        }
        var i = Random.Range(0, sceneIndexes.Count);
        var map = sceneIndexes[i];
        sceneIndexes.RemoveAt(i);
        return map;
    }

    public void ShowInGameControllers()
    {
        foreach (var (id, player) in players)
        {
            if (player is null) continue;
            var state = Hub.CustomStateOf(0) ?? JsonValue.NewObject();
            Hub.SetCustomStateProperty("buttonsDesc", UpdatePlayerData(state, id, "buttonsDesc", player.buttonsDesc));
            Hub.SetCustomStateProperty("buttons", UpdatePlayerData(state, id, "buttons", player.buttonsNames));
            SetViewForDevice(PhoneViews.InGame, id);
        }
    }

    public void ShowInGameUI()
    {
        PlayersInfoInGame?.SetActive(true);
        PlayersInfo?.SetActive(false);
    }

    /// <summary>Puts each character on its own spawn point of the map; it becomes part of the map.</summary>
    public void RepositionPlayers()
    {
        Log.Info("repositioning");
        spawnScratch.Clear();
        Engine.FindGameObjectsWithTag(Tags.SpawnPointPlayer, spawnScratch);
        foreach (var player in players.Values)
        {
            if (player is null || spawnScratch.Count == 0) continue;
            var i = Random.Range(0, spawnScratch.Count);
            player.SetParentAndPosition(spawnScratch[i].Transform);
            spawnScratch.RemoveAt(i);
        }
        spawnScratch.Clear();
        DriveAwayCharactersByBot();
    }

    public void PlayLobbyMusic() => lobbySoundGO?.GetComponent<AudioSource>()?.Play();

    public void StopLobbyMusic() => lobbySoundGO?.GetComponent<AudioSource>()?.Stop();

    public void ShowMenuUI()
    {
        PlayersInfoInGame?.SetActive(false);
        PlayersInfo?.SetActive(true);
        ShowPlayerUI();
    }

    public void ShowMenuUIAfterFade()
    {
        ShowMenuUI();
        ShowModeSelectScreen();
        PlayLobbyMusic();
        ShowAd();
    }

    private static void PlaySoundOn(GameObject? holder) => holder?.GetComponent<AudioSource>()?.Play();
}
