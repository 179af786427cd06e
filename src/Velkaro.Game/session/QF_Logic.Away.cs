using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Phones whose connection broke without a goodbye: the hub holds their seat for a while, so the player
// keeps colour, character, ready state and score, and comes back to the screen the round calls for.
public sealed partial class QF_Logic
{
    private readonly HashSet<int> awayDevices = new();

    // The characters this session handed to their bot while the phone was away, and whether the bot was
    // on before (a demo's bot stays on when its phone comes back).
    private readonly Dictionary<int, (QF_Player Character, bool WasOn)> awayBots = new();

    /// <summary>Whether the device's phone is away and its seat held.</summary>
    public bool IsAway(int device) => awayDevices.Contains(device);

    public void OnDeviceAway(int device)
    {
        if (!players.ContainsKey(device))
        {
            Log.Info("Device:" + device + " away, not admitted");
            return;
        }
        if (!awayDevices.Add(device)) return;
        Log.Info("Device:" + device + " away, its seat is held");
        // Nothing the phone held stays applied: it cannot let go any more.
        CharacterOf(device)?.ReleaseHeldControls();
        if (isGameStarted) DriveByBot(device);
        SetAwayMarkers(device, true);

        var screen = phoneScreens.GetValueOrDefault(device);
        if (gameView == GameView.ModeSelect && screen == PhoneViews.ModeSelectMaster) ShowModeSelectScreen();
        HandOnContinue(screen);
        if (playerPauseHolds && device == pauseMenuHolder)
        {
            Log.Info("paused id");
            RePauseGame();
        }
    }

    public void OnDeviceBack(int device)
    {
        if (!players.ContainsKey(device))
        {
            Log.Info("Device:" + device + " back, not admitted");
            return;
        }
        // The hub counts the return as a new connection, last in line for the master.
        admissionOrder.Remove(device);
        admissionOrder.Add(device);
        var wasAway = awayDevices.Remove(device);
        Log.Info("Device:" + device + (wasAway ? " back on its held seat" : " back on a new connection"));
        // Back before the hub saw the old connection break, the old page's releases may never have come.
        if (!LetBotGo(device)) CharacterOf(device)?.ReleaseHeldControls();
        SetAwayMarkers(device, false);
        SendViewOnReturn(device);
    }

    /// <summary>A round starts with a player still away: its character is the bot's from the start.</summary>
    private void DriveAwayCharactersByBot()
    {
        foreach (var device in awayDevices) DriveByBot(device);
    }

    private void DriveByBot(int device)
    {
        if (CharacterOf(device) is not { } character || character.GetComponent<QF_Player_AI>() is not { } bot) return;
        if (awayBots.TryGetValue(device, out var held) && held.Character == character) return;
        awayBots[device] = (character, bot.enableAI);
        bot.enableAI = true;
        Log.Info("Device:" + device + " away, its bot drives " + character.GetType().Name);
    }

    /// <summary>Hands the character back from the bot it was given to; false when it had none to give back.</summary>
    private bool LetBotGo(int device)
    {
        if (!awayBots.Remove(device, out var held) || !Component.Exists(held.Character) || held.Character != CharacterOf(device)) return false;
        if (held.Character.GetComponent<QF_Player_AI>() is not { } bot || held.WasOn) return true;
        bot.enableAI = false;
        // The phone's page comes back with nothing pressed; what the bot held goes.
        held.Character.ReleaseHeldControls();
        return true;
    }

    /// <summary>The device left for good: nothing of its time away is kept.</summary>
    private void ForgetAway(int device)
    {
        awayDevices.Remove(device);
        awayBots.Remove(device);
    }

    /// <summary>Whoever held the game over's continue is gone or away: the master holds it now, or nobody would.</summary>
    private void HandOnContinue(string? screenOfGone)
    {
        if (screenOfGone == PhoneViews.ContinueView) ShowContinueForMaster();
    }

    /// <summary>A phone admitted or back during a round takes the continue or the pause menu that no present phone holds.</summary>
    private void TakeWhatNobodyHolds(int device)
    {
        if (continueUnheld) ShowContinueForMaster();
        TakePauseMenuIfUnheld(device);
    }

    private void SetAwayMarkers(int device, bool away)
    {
        PanelChild(playerUI, device, ProfilePanelChildren.LobbyAwayMarker)?.SetActive(away);
        PanelChild(playerUIIG, device, ProfilePanelChildren.InGameAwayMarker)?.SetActive(away);
    }

    // What was sent while it was away was dropped by the hub; the screen the session last chose for it
    // stands, with the roles that may have moved on meanwhile (the pause menu, the master's screens).
    private void SendViewOnReturn(int device)
    {
        if (playerPauseHolds)
        {
            // Under the menu: a resume brings it back.
            if (continueUnheld) ShowContinueForMaster();
            if (!TakePauseMenuIfUnheld(device)) SetViewForDevice(PhoneViews.PausedView, device);
            return;
        }
        var master = MasterDevice();
        switch (phoneScreens.GetValueOrDefault(device))
        {
            case PhoneViews.ModeSelect or PhoneViews.ModeSelectMaster when gameView == GameView.ModeSelect:
                if (device == master) ShowModeSelectScreen();
                else SetViewForDevice(PhoneViews.ModeSelect, device);
                break;
            case PhoneViews.ContinueView when device != master:
                SetViewForDevice(PhoneViews.GameOverView, device);
                break;
            case { } view:
                SetViewForDevice(view, device);
                break;
            default:
                Log.Info("Device:" + device + " back before any screen was chosen for it");
                break;
        }
        if (continueUnheld) ShowContinueForMaster();
        // A page that was reloaded meanwhile starts with the skin button on; the lobby tells it again.
        if (!isGameStarted && CharacterOf(device) is not null) SkinBottonBeEnabled(device);
    }

    private bool IsPresent(int device) => players.ContainsKey(device) && !awayDevices.Contains(device);
}
