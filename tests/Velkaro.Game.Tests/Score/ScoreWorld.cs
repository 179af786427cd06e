using Velkaro.Game.Tests.Rounds;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Score;

/// <summary>
/// The lobby scene as the game builds it, with the small test maps to play rounds on, on a hub the
/// test holds (in-memory or real), with the engine's clock stepped by hand. The engine pumps the hub
/// at the start of each frame.
/// </summary>
internal sealed class ScoreWorld
{
    public const float Dt = 0.02f;

    private ScoreWorld(Engine engine, IControllerHub hub, QF_Logic logic, List<string> logLines)
    {
        Engine = engine;
        Hub = hub;
        Logic = logic;
        LogLines = logLines;
    }

    public Engine Engine { get; }
    public IControllerHub Hub { get; }
    public QF_Logic Logic { get; }
    public List<string> LogLines { get; }

    /// <summary>The overlay that holds the summary panel with the table.</summary>
    public GameObject SummaryOverlay => Logic.leaderboardPanel!.Transform.Parent!.Parent!.GameObject;

    public static ScoreWorld Create(IControllerHub hub, GameMode mode = GameMode.Endless)
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        GameSetup.Start(engine, hub, hub.JoinInfo, RoundWorld.TestMaps());
        var logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        logic.gameMode = mode;
        var world = new ScoreWorld(engine, hub, logic, lines);
        world.Frames(1);
        return world;
    }

    /// <summary>
    /// An in-memory hub whose stores already hold what <paramref name="history"/> posted (earlier sessions);
    /// the session becomes ready only afterwards, so the lobby hears nothing of that history.
    /// </summary>
    public static FakeHub HubWithHistory(Action<FakeHub> history)
    {
        var hub = new FakeHub(ready: false);
        history(hub);
        hub.Pump();
        hub.MakeReady();
        return hub;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(Dt);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    /// <summary>Runs frames until the condition holds (a real hub answers from other threads); fails after a generous timeout.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Frames(1);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Pumps the hub in frames of no length until the condition holds: while a real hub's answer is on
    /// its way the game's clock stands still, so nothing timed in the game overtakes it.
    /// </summary>
    public void WaitForHub(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Engine.Frame(0);
            Thread.Yield();
        }
    }

    public LevelScript? Level => Engine.FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();

    /// <summary>True once the map's opening is over and the level script has counted the living players.</summary>
    public bool RoundPlaying => Level is { numberOfAlivePlayers: > 0 and < 100 };

    /// <summary>The master's "OK" on the in-memory hub, every player "Ready", then the map loads and plays its opening.</summary>
    public void StartRound()
    {
        var hub = (FakeHub)Hub;
        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        Frames(1);
        foreach (var device in Logic.players.Keys) hub.SendFromPhone(device, """{"Ready":"true"}""");
        PlayOpening();
    }

    /// <summary>Runs the game's clock through the map's loading and opening, once every player is ready.</summary>
    public void PlayOpening() => Assert.True(Engine.RunUntil(() => RoundPlaying, 15, Dt), "the round did not start");

    /// <summary>
    /// The round's end as the game plays it: the map's zombie manager has counted the kills, every
    /// player goes down, and the level script ends the round in its next update.
    /// </summary>
    public void EndRound(int zombiesKilled)
    {
        Engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!.zombieskilled = zombiesKilled;
        foreach (var player in Logic.players.Values) player?.Die();
        Frames(1);
    }

    /// <summary>Connects a phone of the in-memory hub and lets the lobby admit it.</summary>
    public int Join(string nickname, string uid)
    {
        var device = ((FakeHub)Hub).ConnectPhone(nickname, uid);
        Frames(1);
        return device;
    }

    public CellScript Row(int index) => Logic.leaderboardPanel!.Transform.GetChild(index).GameObject.GetComponent<CellScript>()!;

    public bool RowShown(int index) => Row(index).GameObject.ActiveSelf;

    public bool RowHighlighted(int index) => Row(index).highlighGO!.ActiveSelf;

    public string RowText(int index)
    {
        var r = Row(index);
        return $"{r.rankUI!.Text}|{r.namesUI!.Text}|{r.scoreUI!.Text}";
    }
}
