using Velkaro.Game.Characters;
using Velkaro.Game.Tests.Rounds;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Shared.Hub;

namespace Velkaro.Game.Tests.Score;

/// <summary>
/// The score tests' world: the shared world harness with the small test maps to play rounds on, on a hub
/// the test holds (in-memory or real), and what those tests read and do on it.
/// </summary>
internal static class ScoreWorld
{
    public static WorldHarness Create(IControllerHub hub, GameMode mode = GameMode.Endless) =>
        new(hub, maps: RoundWorld.TestMaps(), beforeFirstFrame: logic => logic.gameMode = mode);

    /// <summary>The overlay that holds the summary panel with the table.</summary>
    public static GameObject SummaryOverlay(this WorldHarness world) => world.Logic.leaderboardPanel!.Transform.Parent!.Parent!.GameObject;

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

    public static LevelScript? Level(this WorldHarness world) => world.Engine.FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();

    /// <summary>True once the map's opening is over and the level script has counted the living players.</summary>
    public static bool RoundPlaying(this WorldHarness world) => world.Level() is { numberOfAlivePlayers: > 0 and < 100 };

    /// <summary>The master's "OK" on the in-memory hub, every player "Ready", then the map loads and plays its opening.</summary>
    public static void StartRound(this WorldHarness world)
    {
        var hub = world.Fake;
        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        world.StepFrames();
        foreach (var device in world.Logic.players.Keys) hub.SendFromPhone(device, """{"Ready":"true"}""");
        world.PlayOpening();
    }

    /// <summary>Runs the game's clock through the map's loading and opening, once every player is ready.</summary>
    public static void PlayOpening(this WorldHarness world) =>
        world.StepUntil(world.RoundPlaying, 15, "the round did not start");

    /// <summary>
    /// The round's end as the game plays it: the map's zombie manager has counted the kills, every
    /// player goes down, and the level script ends the round in its next update.
    /// </summary>
    public static void EndRound(this WorldHarness world, int zombiesKilled)
    {
        world.Engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!.zombieskilled = zombiesKilled;
        foreach (var player in world.Logic.players.Values) player?.Die();
        world.StepFrames();
    }

    public static CellScript Row(this WorldHarness world, int index) => world.Logic.leaderboardPanel!.Transform.GetChild(index).GameObject.GetComponent<CellScript>()!;

    public static bool RowShown(this WorldHarness world, int index) => world.Row(index).GameObject.ActiveSelf;

    public static bool RowHighlighted(this WorldHarness world, int index) => world.Row(index).highlighGO!.ActiveSelf;

    public static string RowText(this WorldHarness world, int index)
    {
        var r = world.Row(index);
        return $"{r.rankUI!.Text}|{r.namesUI!.Text}|{r.scoreUI!.Text}";
    }
}
