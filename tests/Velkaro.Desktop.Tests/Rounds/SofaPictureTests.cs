using Velkaro.Desktop.Tests.Window;
using Velkaro.Game.Presentation;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// What the room sees from the sofa, through the real window: six players in the lobby with the mode
/// select, and a six-player round on each map with names over the characters. With
/// VELKARO_WRITE_SCREENS=1 the pictures go to docs/screens/rounds.
/// </summary>
[Collection(WindowCollection.Name)]
public class SofaPictureTests(WindowThread window)
{
    private static readonly string[] Names = ["ANNA", "BEN", "CHLOE", "DAVE", "EMMA", "FINN"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_six_player_round_shows_every_name_over_its_character(int map)
    {
        var t = new PictureTable(6 + map, Names);
        t.PlayMap(map);
        var tags = t.Engine.FindObjectOfType<PlayerNameTags>()!;
        Assert.All(t.Players, p => Assert.NotNull(tags.TagOf(p.deviceID)));
        t.Shot(window, "round-six-" + t.Engine.Scenes.LoadedAt(1).Name.ToLowerInvariant());
    }

    [Fact]
    public void A_team_mate_shot_down_and_a_kill_are_seen_where_they_happen()
    {
        var t = new PictureTable(21, Names);
        t.PlayMap(1);
        t.Players[2].Murder(t.Players[0]);
        var zombie = t.Engine.FindObjectOfType<ZombieScript>()!;
        zombie.Damage(1000);
        t.Engine.StepSeconds(0.35f, PictureTable.Dt);
        var popups = t.Engine.FindObjectOfType<WorldPopups>()!;
        Assert.Contains(popups.Showing, l => l.Text.StartsWith("\u2212200 ANNA \u2192 ", StringComparison.Ordinal));
        Assert.Contains(popups.Showing, l => l.Text.StartsWith('+'));
        var shot = t.Shot(window, "friendly-fire-and-score");
        Assert.True(shot.CountIn(new Rect(0, 0, shot.Width, shot.Height), c => c.R > 0.85f && c.G < 0.4f && c.B < 0.35f) > 100);
    }

    [Fact]
    public void Six_players_in_the_lobby_with_the_mode_select()
    {
        var t = new PictureTable(5, Names);
        t.Shot(window, "lobby-six-players");
        Assert.True(t.Logic.ModeSelectPanel!.ActiveInHierarchy);
    }
}
