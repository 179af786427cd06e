using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Pause, adverts and the return to the lobby from the pause menu; the end of the hub session.
public sealed partial class QF_Logic
{
    public GameObject? pauseManagerGO;
    public QF_PauseManager? pauseManager;

    /// <summary>Game time stands still: a player's pause, an advert, or the end of the session.</summary>
    public bool paused;

    /// <summary>The device whose pause is in force; -1 before the first.</summary>
    public int pausedID = -1;

    // A player's pause, as opposed to an advert's: only it can be resumed from a phone, and an advert
    // that ends while it holds must not lift it.
    private bool playerPauseHolds;

    // The device showing the pause menu now: the one that paused, or the master it was handed to.
    private int pauseMenuHolder;

    // The screen each phone showed before a pause, so a resume puts every phone back where it was.
    private readonly Dictionary<int, string> phoneScreens = new();

    private QF_PauseManager? PauseManager => pauseManager ??= pauseManagerGO?.GetComponent<QF_PauseManager>();

    private AudioSystem Audio => Engine.GetSystem<AudioSystem>();

    public void PauseGame(int deviceID)
    {
        if (paused) return;
        if (!isGameStarted)
        {
            Log.Info("pause from device " + deviceID + " ignored: no round is played");
            return;
        }
        pausedID = deviceID;
        paused = true;
        playerPauseHolds = true;
        PauseManager?.PauseGameWithAnimation(true);
        Audio.Paused = true;
        SendPauseViews(deviceID);
    }

    public void ResumeGame(int deviceID)
    {
        if (!playerPauseHolds)
        {
            Log.Info("resume from device " + deviceID + " ignored: no player's pause holds");
            return;
        }
        paused = false;
        playerPauseHolds = false;
        PauseManager?.ResumeGameWithAnimation(true);
        Audio.Paused = false;
        foreach (var id in players.Keys) SetViewForDevice(phoneScreens.GetValueOrDefault(id, PhoneViews.InGame), id);
    }

    public void BackToMenu()
    {
        paused = false;
        playerPauseHolds = false;
        PauseManager?.ResumeGameWithAnimation(true);
        CancelRoundChange();
        SetScoreActive(false);
        SetBunkerActive(true);
        HideGameOverText();
        SummaryOverlaySet(false);
        StartSubText?.SetActive(false);
        StartText?.SetActive(false);
        WaveNumberGO?.SetActive(false);
        ResetWaveNumber();
        // The audio pause stays on through the round's end until the lobby's advert completes.
        Invoke(nameof(NoPlayerAlive), 0.2f);
    }

    /// <summary>The pausing device left: the master controller now holds the pause menu.</summary>
    public void RePauseGame() => SendPauseViews(MasterDevice());

    // Nobody present is left to hold the menu (those away may never come back): the round runs on to its
    // own end, and the next phone admitted takes its continue.
    private void LiftPause(int gone)
    {
        Log.Info("device " + gone + " held the pause and nobody is left to hold it: the pause is lifted");
        ResumeGame(gone);
    }

    /// <summary>Gives the device the pause menu when no present phone holds it; false when one does, or no player's pause holds.</summary>
    private bool TakePauseMenuIfUnheld(int device)
    {
        if (!playerPauseHolds || (pauseMenuHolder != device && IsPresent(pauseMenuHolder))) return false;
        Log.Info("Device:" + device + " takes the pause menu, nobody held it");
        pauseMenuHolder = device;
        SetViewForDevice(PhoneViews.PauseView, device);
        return true;
    }

    public void PauseByAd()
    {
        if (paused) return;
        paused = true;
        PauseManager?.PauseGameWithAnimation(false);
        Audio.Paused = true;
    }

    public void ResumeByAd()
    {
        if (playerPauseHolds)
        {
            Log.Info("advert over; the pause of device " + pausedID + " holds");
            return;
        }
        paused = false;
        PauseManager?.ResumeGameWithAnimation(false);
        Audio.Paused = false;
    }

    public void ShowAd() => Hub.ShowAdvert();

    public void OnAdShow() => PauseByAd();

    public void OnAdComplete(bool adWasShown)
    {
        Log.Info("Resuming Game");
        ResumeByAd();
    }

    public void OnGameEnd()
    {
        Log.Info("OnGameEnd is called");
        PauseByAd();
        // A map's camera may be the one drawing, so every camera goes off, not only the lobby's.
        foreach (var camera in Engine.FindObjectsOfType<Camera>()) camera.Enabled = false;
    }

    private void SendPauseViews(int holder)
    {
        pauseMenuHolder = holder;
        // The others' phones say who paused ("pausedBy").
        Hub.SetCustomStateProperty("pausedBy", GetDeviceNickname(holder));
        foreach (var id in players.Keys) SetViewForDevice(id == holder ? PhoneViews.PauseView : PhoneViews.PausedView, id);
    }

    // Every screen view goes through SetViewForDevice; the pause views and the commands that change no
    // screen are not remembered, so a resume restores the screen from before the pause.
    private void RememberPhoneScreen(string viewName, int deviceID)
    {
        switch (viewName)
        {
            case PhoneViews.PauseView or PhoneViews.PausedView or PhoneViews.FakeMessage or PhoneViews.SkinEnable or PhoneViews.SkinDisable:
                return;
            default:
                phoneScreens[deviceID] = viewName;
                return;
        }
    }
}
