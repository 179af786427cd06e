using Velkaro.Platform;

namespace Velkaro.Game.Tests.Score;

/// <summary>
/// A headless lobby with the session controller and the score interface, on a hub the test holds.
/// The engine pumps the hub at the start of each frame, as in the program.
/// </summary>
internal sealed class ScoreWorld
{
    public const float Dt = 0.02f;

    private ScoreWorld(Engine engine, IControllerHub hub, QF_Logic logic, GameObject summaryOverlay, List<string> logLines)
    {
        Engine = engine;
        Hub = hub;
        Logic = logic;
        SummaryOverlay = summaryOverlay;
        LogLines = logLines;
    }

    public Engine Engine { get; }
    public IControllerHub Hub { get; }
    public QF_Logic Logic { get; }
    public GameObject SummaryOverlay { get; }
    public List<string> LogLines { get; }

    /// <summary>
    /// What the hub queued before the lobby exists (phones joining, earlier posts) is delivered to nobody,
    /// so those phones are known to the hub without the controller having admitted them.
    /// </summary>
    public static ScoreWorld Create(IControllerHub hub, GameMode mode = GameMode.Endless)
    {
        hub.Pump();
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var lines = engine.Log.Capture();
        QF_Logic? logic = null;
        GameObject? overlay = null;
        engine.Scenes.AddToBuild(new SceneDefinition(0, "Lobby", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var logicObject = b.Create("QF_Logic", tag: "QFLogic");
            logic = logicObject.AddComponent<QF_Logic>(l =>
            {
                l.Hub = hub;
                l.gameMode = mode;
                overlay = ScoreHud.Build(canvas.Transform, l);
            });
        }));
        engine.Scenes.LoadNow(0);
        engine.AddPump(hub);
        var world = new ScoreWorld(engine, hub, logic!, overlay!, lines);
        world.Frames(1);
        return world;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(Dt);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Runs frames until the condition holds (real hubs answer from other threads); fails after a generous timeout.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Frames(1);
            Thread.Sleep(1);
        }
    }

    public CellScript Row(int index) => Logic.leaderboardPanel!.Transform.GetChild(index).GameObject.GetComponent<CellScript>()!;

    public bool RowShown(int index) => Row(index).GameObject.ActiveSelf;

    public bool RowHighlighted(int index) => Row(index).highlighGO!.ActiveSelf;

    public string RowText(int index)
    {
        var r = Row(index);
        return $"{r.rankUI!.Text}|{r.namesUI!.Text}|{r.scoreUI!.Text}";
    }

    /// <summary>The round's end as the level script runs it once every player is down.</summary>
    public void EndRound(int zombiesKilled)
    {
        Logic.SetScoreActive(false);
        Logic.SetZombieKilledUI(zombiesKilled);
        Logic.cellForCurrentScore = 8;
        Logic.UpdateCell(8, null, true);
        Logic.RequestHighScores();
        Logic.StoreTeamHighScore();
        Logic.SetHighscoreUI();
    }
}
