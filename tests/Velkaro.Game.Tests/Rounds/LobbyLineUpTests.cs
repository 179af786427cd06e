/*
 * Plays a three-player round in a RoundWorld, with or without a phone connecting mid-round, ends
 * it through NoPlayerAlive and checks where the lobby characters stand. The same assertion runs
 * before the round and after it, so the first call proves the line-up was right to begin with.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>After a round every lobby character stands under its own panel, in the panels' order.</summary>
public class LobbyLineUpTests
{
    /// <summary>The characters' x on the lobby floor, in the order of their panels in the row.</summary>
    private static List<float> XsInPanelOrder(RoundWorld w) =>
        w.Logic.PlayersInfo.Transform.Children
            .Where(panel => panel.GameObject.ActiveSelf)
            .Select(panel => w.Logic.playerUI.First(e => e.Value == panel.GameObject).Key)
            .Select(device => w.Logic.players[device]!.GetPlayerPosition().X)
            .ToList();

    private static void AssertUnderOwnPanels(RoundWorld w, int count)
    {
        var xs = XsInPanelOrder(w);
        Assert.Equal(count, xs.Count);
        foreach (var (device, player) in w.Logic.players)
        {
            Assert.True(Component.Exists(player));
            // Both x values are rounded to two decimals before comparing, so tiny float drift
            // passes.
            Assert.Equal(w.Logic.GetPlayerPositionUnderUI(device).X, player!.GetPlayerPosition().X, 2);
        }
        // Requiring a signed gap also checks order: x has to rise from panel to panel, so swapped
        // characters fail as well as stacked ones.
        for (var i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] > 0.5f, "characters at " + string.Join(" / ", xs));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void After_a_round_each_lobby_character_stands_under_its_own_panel(int lateJoiners)
    {
        var w = new RoundWorld();
        var players = Enumerable.Range(0, 3).Select(i => w.JoinWithCharacter("p" + i)).ToArray();
        w.Send(players[0].deviceID, """{"Select":"OK"}""");
        w.StepSeconds(0.1f);
        AssertUnderOwnPanels(w, 3);

        foreach (var p in players) w.Send(p.deviceID, """{"Ready":"true"}""");
        w.StepSeconds(3);
        // Connected while the round runs, so a late phone counts only in the second check: 3 + 1 =
        // 4 active panels.
        for (var i = 0; i < lateJoiners; i++) w.Hub.ConnectPhone("late" + i);
        w.StepSeconds(0.1f);
        w.Logic.NoPlayerAlive();
        w.StepSeconds(3);
        Assert.Equal(QF_Logic.GameView.ModeSelect, w.Logic.gameView);
        AssertUnderOwnPanels(w, 3 + lateJoiners);
    }
}
