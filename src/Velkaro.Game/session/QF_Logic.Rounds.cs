using System.Collections;
using System.Numerics;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

/// <summary>
/// Round sequencing: the start text, the wave number, the game-over text, the summary overlay, the
/// bunker, the end of a round and the Rescue mode's move from one map to the next.
/// </summary>
public sealed partial class QF_Logic
{
    public GameObject? StartText;
    public GameObject? StartSubText;
    public GameObject? GameOverText;
    public GameObject? GameOverRibbon;
    public AudioClip? gameOverSound;
    public AudioClip[] defaultLevelSongs = [];
    public GameObject? summaryOverlay;
    public GameObject? bunkerContainer;
    public GameObject? WaveNumberGO;

    public float startTextTimeOfTravel = 10;
    public readonly float fadeDuration = 1;
    public float currentTime;
    public float normalizedValue;
    public float normalizedFadeValue;
    public float alpha;

    private WaveNumberScript? WaveNumber => WaveNumberGO?.GetComponent<WaveNumberScript>();

    public void ShowStartText()
    {
        StartSubText?.SetActive(true);
        StartText?.SetActive(true);
        currentTime = 0;
        alpha = 0;
        if (StartText is not null) MoveAndFadeUI(StartText, 10);
        if (StartSubText is not null) MoveAndFadeUI(StartSubText, 15);
    }

    public void ShowWaveNumber() => WaveNumber?.ShowWaveNumber();

    public void IncreaseWaveNumber() => WaveNumber?.IncreaseWaveNumber();

    public int GetWaveNumber() => WaveNumber?.GetWaveNumber() ?? 1;

    public void ResetWaveNumber() => WaveNumber?.ResetWaveNumber();

    /// <summary>Devices in the registry, those waiting for a character included.</summary>
    public int GetNumberOfPlayers() => players.Count;

    public int GetGameMode() => (int)gameMode;

    public void SetBunkerActive(bool state) => bunkerContainer?.SetActive(state);

    public void ShowGameOverText()
    {
        GameOverRibbon?.SetActive(true);
        GameOverText?.SetActive(true);
        var rect = GameOverText?.GetComponent<RectTransform>();
        currentTime = 0;
        if (logicAudioSource is not null && gameOverSound is not null)
        {
            logicAudioSource.Clip = gameOverSound;
            logicAudioSource.Play();
        }
        if (rect is null) return;
        var target = rect.AnchoredPosition;
        StartCoroutine(MoveUIFromTo(rect, target + new Vector2(100, 0), target));
    }

    public void HideGameOverText()
    {
        GameOverRibbon?.SetActive(false);
        GameOverText?.SetActive(false);
    }

    public void SummaryOverlaySet(bool show) => summaryOverlay?.SetActive(show);

    // The game over's continue came when no phone was there to hold it: the next one admitted or back takes it.
    private bool continueUnheld;

    public void ShowContinueForMaster()
    {
        var master = MasterDevice();
        continueUnheld = master == 0;
        if (continueUnheld) return;
        // The others' phones say the round is over and whose CONTINUE ends it, instead of "you're down".
        Hub.SetCustomStateProperty("continueBy", GetDeviceNickname(master));
        SetViewForDevice(PhoneViews.ContinueView, master);
        foreach (var id in players.Keys)
            if (id != master) SetViewForDevice(PhoneViews.GameOverView, id);
    }

    /// <summary>The end of a round: the map goes behind a fade and the lobby comes back with new characters.</summary>
    public void NoPlayerAlive()
    {
        // A round ends once: the pause menu's return and the round's own end may both ask.
        if (!isGameStarted)
        {
            Log.Info("round already ended");
            return;
        }
        var fader = FindObjectOfType<QF_SceneFader>();
        if (fader is not null) StartCoroutine(fader.FadeInUnloadFadeOut());
        isGameStarted = false;
        continueUnheld = false;
        RespawnCharacters(false);
        Invoke(nameof(ShowMenuUIAfterFade), QF_SceneFader.fadeSpeed);
    }

    /// <summary>What the level and the manager do to finish a round: back to the lobby, wave number 1 again.</summary>
    public void EndRound()
    {
        NoPlayerAlive();
        HideGameOverText();
        SummaryOverlaySet(false);
        ResetWaveNumber();
    }

    // The Rescue move to the next map, while it runs; the pause menu's return cancels it.
    private Routine? roundChange;

    public void ContinueRescue() => roundChange = StartCoroutine(NextWavePhase1());

    /// <summary>
    /// The Rescue move to the next map is under way, until the next map is asked for: every player is
    /// held not alive on purpose, so nobody counts the living to end the round.
    /// </summary>
    public bool IsChangingMap => roundChange is not null;

    /// <summary>Drops what a round still has pending: the move to the next map and the controls it would publish.</summary>
    private void CancelRoundChange()
    {
        StopCoroutine(roundChange);
        roundChange = null;
        CancelInvoke(nameof(ShowInGameControllers));
        CancelInvoke(nameof(ShowInGameUI));
    }

    public IEnumerator NextWavePhase1()
    {
        Log.Info("-- Disable Friendly Fire");
        DisableFriendlyFire();
        yield return Wait.Seconds(3);
        var fader = FindObjectOfType<QF_SceneFader>();
        if (fader is not null) StartCoroutine(fader.FadeInUnload());
        isGameStarted = false;
        RespawnCharacters(false);
        // No round is played until the next map: its pause button would be refused.
        SetLoadingViewForAll();
        roundChange = StartCoroutine(NextWavePhase2());
    }

    public IEnumerator NextWavePhase2()
    {
        yield return Wait.Seconds(2);
        roundChange = null;
        foreach (var player in players.Values)
            if (player is not null) player.ready = false;
        isGameStarted = true;
        gameView = GameView.InGame;
        var map = TakeNextMap();
        if (map < 1) yield break;
        var fader = FindObjectOfType<QF_SceneFader>();
        if (fader is not null) StartCoroutine(fader.LoadSceneAndFade(FadeDirection.Out, map));
        Invoke(nameof(ShowInGameControllers), QF_SceneFader.fadeSpeed);
        Invoke(nameof(ShowInGameUI), QF_SceneFader.fadeSpeed);
    }

    /// <summary>Nobody turns, fires or is chosen by a zombie while the map changes.</summary>
    public void DisableFriendlyFire()
    {
        foreach (var player in players.Values)
            if (player is not null) player.alive = false;
    }

    /// <summary>Makes a new character in the lobby for every device, waiting ones included.</summary>
    public void RespawnCharacters(bool random)
    {
        resetPlayerTemplates();
        foreach (var deviceID in players.Keys.ToList())
        {
            SpawnRandomCharacter(deviceID, random);
            SetPlayerStateInGame(deviceID, PlayerState.Alive);
        }
        // Every device now has a character, so its panel has a place in the lobby's row (hidden while a map
        // is played); the line-up then sees the row as it will be shown.
        ShowPlayerUI();
        rearangePlayers = true;
    }

    public void ShowPlayerUI()
    {
        foreach (var panel in playerUI.Values) panel.SetActive(true);
    }

    public void HidePlayerUI()
    {
        foreach (var panel in playerUI.Values) panel.SetActive(false);
    }

    public void MoveAndFadeUI(GameObject go, float offset)
    {
        var rect = go.GetComponent<RectTransform>();
        var label = go.GetComponent<TextLabel>();
        if (rect is null || label is null) return;
        var start = rect.AnchoredPosition;
        label.Enabled = true;
        StartCoroutine(MoveAndFadeIE(rect, start, start + new Vector2(offset, 0), label));
    }

    public IEnumerator MoveAndFadeIE(RectTransform rt, Vector2 startPos, Vector2 targetPos, TextLabel st)
    {
        while (true)
        {
            if (currentTime > startTextTimeOfTravel)
            {
                rt.AnchoredPosition = startPos;
                st.Enabled = false;
                yield break;
            }
            currentTime += Time.DeltaTime;
            normalizedValue = currentTime / startTextTimeOfTravel;
            var fading = false;
            if (currentTime <= fadeDuration)
            {
                normalizedFadeValue = alpha = currentTime / fadeDuration;
                fading = true;
            }
            else if (currentTime >= startTextTimeOfTravel - fadeDuration)
            {
                normalizedFadeValue = (currentTime - startTextTimeOfTravel) / fadeDuration;
                alpha = -normalizedFadeValue;
                fading = true;
            }
            if (fading) st.Color = st.Color.WithAlpha(alpha);
            rt.AnchoredPosition = Vector2.Lerp(startPos, targetPos, Math.Clamp(normalizedValue, 0, 1));
            yield return null;
        }
    }

    public IEnumerator MoveUIFromTo(RectTransform rt, Vector2 startPos, Vector2 targetPos)
    {
        while (currentTime <= startTextTimeOfTravel)
        {
            currentTime += Time.DeltaTime;
            normalizedValue = currentTime / startTextTimeOfTravel;
            rt.AnchoredPosition = Vector2.Lerp(startPos, targetPos, Math.Clamp(normalizedValue, 0, 1));
            yield return null;
        }
    }

    public IEnumerator FadeInUI(Image ImageUI)
    {
        while (currentTime <= startTextTimeOfTravel)
        {
            currentTime += Time.DeltaTime;
            if (currentTime <= fadeDuration) ImageUI.Color = ImageUI.Color.WithAlpha(currentTime / fadeDuration);
            yield return null;
        }
        ImageUI.Enabled = false;
    }
}
