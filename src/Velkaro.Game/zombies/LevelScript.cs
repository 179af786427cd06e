using System.Collections;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Zombies;

/// <summary>
/// The script of one map: opens it (uncover, weather, music, players placed, start text or wave
/// banner), starts the zombies, counts the living players and ends the round when none is left.
/// </summary>
public sealed class LevelScript : Behaviour
{
    public GameObject? logic;
    public QF_ZombieManager? zombieManager;
    public int numberOfAlivePlayers = 100;
    public GameObject[] alivePlayers = [];
    public QF_Logic? logicScript;
    public AudioSource? levelMusicSource;
    public AudioClip[] levelSongs = [];
    public int gameMode;
    public GameObject? WeatherGO;
    public bool wasContinuePreesed;

    private readonly List<GameObject> playersScratch = new();
    private Routine? opening;

    // Set by the game over until somebody is alive again: a recount that finds nobody alive (a phone
    // leaving during the summary) must not end the same round a second time.
    private bool roundOver;

    protected override void OnEnable()
    {
        var fader = FindObjectOfType<QF_SceneFader>();
        if (fader is not null) fader.StartCoroutine(fader.Fade(FadeDirection.Out));
        ChooseWeather();
    }

    // Rain and snow are extra layers a designer adds by hand; one of the other variants is the map's mood.
    private void ChooseWeather()
    {
        if (WeatherGO is null) return;
        var variants = new List<GameObject>();
        foreach (var child in WeatherGO.Transform.Children)
            if (child.GameObject.Name is not ("Rain" or "Snow")) variants.Add(child.GameObject);
        if (variants.Count == 0) return;
        variants[Random.Range(0, variants.Count)].SetActive(true);
    }

    protected override void Start()
    {
        Log.Info("New Level Script");
        levelMusicSource = GetComponent<AudioSource>();
        logic = FindWithTag(Tags.QFLogic);
        logicScript = logic?.GetComponent<QF_Logic>();
        if (logicScript is null) return;
        logicScript.RepositionPlayers();
        logicScript.ResetScore();
        gameMode = (int)logicScript.gameMode;
        opening = StartCoroutine(BeginLevelAfter(logicScript.startTextTimeOfTravel));
        var songs = logicScript.defaultLevelSongs;
        if (levelMusicSource is not null && songs.Length > 0)
        {
            levelMusicSource.Clip = songs[Random.Range(0, songs.Length)];
            levelMusicSource.Play();
        }
    }

    private IEnumerator BeginLevelAfter(float seconds)
    {
        yield return Wait.Seconds(1);
        logicScript!.SetBunkerActive(false);
        if (gameMode == (int)GameMode.Endless) logicScript.ShowStartText();
        if (gameMode == (int)GameMode.Rescue) logicScript.ShowWaveNumber();
        yield return Wait.Seconds(seconds);
        PlayLevel();
    }

    private void PlayLevel()
    {
        ZombieStart();
        CountAlivePlayers();
        logicScript?.SetScoreActive(true);
    }

    private void ZombieStart()
    {
        FindManager();
        if (zombieManager is null) return;
        zombieManager.gameMode = gameMode;
        zombieManager.SetGameDifficulty();
        zombieManager.SpawnZombies();
    }

    public int CountAlivePlayers()
    {
        playersScratch.Clear();
        Engine.FindGameObjectsWithTag(Tags.Player, playersScratch);
        alivePlayers = playersScratch.ToArray();
        var alive = 0;
        foreach (var go in alivePlayers)
            if (go.GetComponent<QF_Player>() is { alive: true }) alive++;
        numberOfAlivePlayers = alive;
        if (alive > 0) roundOver = false;
        Log.Info("-- Alive Players Now: " + numberOfAlivePlayers);
        return numberOfAlivePlayers;
    }

    public void DecreasePlayersInLevel()
    {
        Log.Info("killing");
        CountAlivePlayers();
    }

    public void IncreasePlayersInLevel()
    {
        Log.Info("Reviving");
        CountAlivePlayers();
    }

    protected override void Update()
    {
        // While the session moves to the next map everyone is held not alive: that is no game over.
        if (roundOver || numberOfAlivePlayers > 0 || logicScript is null || logicScript.IsChangingMap) return;
        roundOver = true;
        Log.Info("-- No players - level");
        logicScript.SetScoreActive(false);
        logicScript.SetBunkerActive(true);
        numberOfAlivePlayers = 100;

        // A round lost during the opening is over: no zombies start after the game over, and
        // nobody has killed anything yet.
        StopCoroutine(opening);
        FindManager();
        logicScript.SetZombieKilledUI(zombieManager?.zombieskilled ?? 0);
        logicScript.cellForCurrentScore = 8;
        logicScript.UpdateCell(8, null, true);
        logicScript.RequestHighScores();
        logicScript.StoreTeamHighScore();
        logicScript.SetHighscoreUI();
        Invoke(nameof(DelayRequest), 1);

        levelMusicSource?.Stop();
        logicScript.ShowGameOverText();
        StartCoroutine(ShowContinueButton(1));
        // A Rescue team wiped out gets its summary as an Endless one does: its score went on the board too.
        Invoke(nameof(ShowSummary), 5);
    }

    public void DelayRequest() => logicScript?.RequestWorldTotalZombieKilled();

    private IEnumerator ShowContinueButton(float delay)
    {
        yield return Wait.Seconds(delay);
        logicScript?.ShowContinueForMaster();
    }

    public void ShowSummary()
    {
        if (wasContinuePreesed || logicScript is null) return;
        logicScript.HideGameOverText();
        logicScript.SummaryOverlaySet(true);
        Invoke(nameof(callLogicAnimate), 0.5f);
    }

    public void callLogicAnimate() => logicScript?.AnimateGlobalKills();

    public void ContinuePressed()
    {
        if (wasContinuePreesed) return;
        wasContinuePreesed = true;
        StartCoroutine(EndLevelAfter(0));
    }

    private IEnumerator EndLevelAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        logicScript?.EndRound();
    }

    public void _tempSpawnNow()
    {
        FindManager();
        if (zombieManager is not null) zombieManager.spawnNow = true;
    }

    private void FindManager() =>
        zombieManager ??= FindWithTag(Tags.ZombieManager)?.GetComponent<QF_ZombieManager>();
}
