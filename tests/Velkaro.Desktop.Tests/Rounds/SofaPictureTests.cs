using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game;
using Velkaro.Platform;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// What the room sees from the sofa, through the real window: six players in the lobby with the mode
/// select, and a six-player round on each map with names over the characters. With
/// VELKARO_WRITE_SCREENS=1 the pictures go to docs/screens/rounds.
/// </summary>
[Collection(WindowCollection.Name)]
public class SofaPictureTests(WindowThread window)
{
    private const float Dt = 1f / 60;
    private static readonly string[] Names = ["ANNA", "BEN", "CHLOE", "DAVE", "EMMA", "FINN"];

    private static (Engine engine, FakeHub hub, QF_Logic logic, List<QF_Player> players) SixInTheLobby(int seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        var players = new List<QF_Player>();
        foreach (var name in Names)
        {
            var device = hub.ConnectPhone(name);
            engine.Run(3, Dt);
            players.Add(logic.players[device]!);
        }
        engine.RunSeconds(1.5f, Dt);
        return (engine, hub, logic, players);
    }

    private Picture Shot(Engine engine, string name)
    {
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor(name, Path.Combine("screens", "rounds")));
        return shot;
    }

    private static void PlayMap(Engine engine, FakeHub hub, QF_Logic logic, List<QF_Player> players, int map)
    {
        logic.sceneIndexes = [map];
        hub.SendFromPhone(hub.MasterControllerId(), JsonValue.Parse("""{"Select":"OK"}""")!);
        engine.Frame(Dt);
        foreach (var p in players) hub.SendFromPhone(p.deviceID, JsonValue.Parse("""{"Ready":"true"}""")!);
        Assert.True(engine.RunUntil(() => engine.FindWithTag("LevelScript") is not null, 3f, Dt));
        engine.RunSeconds(13f, Dt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_six_player_round_shows_every_name_over_its_character(int map)
    {
        var (engine, hub, logic, players) = SixInTheLobby(seed: 6 + map);
        PlayMap(engine, hub, logic, players, map);
        var tags = engine.FindObjectOfType<PlayerNameTags>()!;
        Assert.All(players, p => Assert.NotNull(tags.TagOf(p.deviceID)));
        Shot(engine, "round-six-" + engine.Scenes.LoadedAt(1).Name.ToLowerInvariant());
    }

    [Fact]
    public void A_team_mate_shot_down_and_a_kill_are_seen_where_they_happen()
    {
        var (engine, hub, logic, players) = SixInTheLobby(seed: 21);
        PlayMap(engine, hub, logic, players, 1);
        players[2].Murder(players[0]);
        var zombie = engine.FindObjectOfType<ZombieScript>()!;
        zombie.Damage(1000);
        engine.RunSeconds(0.35f, Dt);
        var popups = engine.FindObjectOfType<WorldPopups>()!;
        Assert.Contains(popups.Showing, l => l.Text.StartsWith("\u2212200 ANNA \u2192 ", StringComparison.Ordinal));
        Assert.Contains(popups.Showing, l => l.Text.StartsWith('+'));
        var shot = Shot(engine, "friendly-fire-and-score");
        Assert.True(shot.CountIn(new Rect(0, 0, shot.Width, shot.Height), c => c.R > 0.85f && c.G < 0.4f && c.B < 0.35f) > 100);
    }

    [Fact]
    public void Six_players_in_the_lobby_with_the_mode_select()
    {
        var (engine, _, logic, _) = SixInTheLobby(seed: 5);
        Shot(engine, "lobby-six-players");
        Assert.True(logic.ModeSelectPanel!.ActiveInHierarchy);
    }
}
