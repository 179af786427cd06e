/*
 * Sends lobby words at moments when they must have no effect: during a running round, and while
 * the sender's character is being replaced. Each test then checks the mode, the view or the ready
 * flags that the word would otherwise have changed.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>The lobby's words act on the screens that offer them, and not while the sender's skin changes.</summary>
public class LobbyWordsTests
{
    [Theory]
    [InlineData("""{"back":"home"}""")]
    [InlineData("""{"Select":"right"}""")]
    [InlineData("""{"Select":"OK"}""")]
    public void Lobby_words_during_a_round_leave_the_round_alone(string json)
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StartRound(GameMode.Endless, a);
        w.StepSeconds(3);
        var late = w.Hub.ConnectPhone("late");
        w.StepSeconds(0.1f);
        // Joining and starting the round send messages of their own; clearing them here lets the
        // empty check below cover only replies to the two words.
        w.Hub.ClearSent();
        w.Send(a.deviceID, json);
        w.Send(late, json);
        w.StepSeconds(0.5f);
        Assert.Equal(QF_Logic.GameView.InGame, w.Logic.gameView);
        Assert.Equal(GameMode.Endless, w.Logic.gameMode);
        Assert.False(w.Logic.ModeSelectPanel!.ActiveSelf);
        Assert.Empty(w.Hub.Sent);
        Assert.NotEqual(0, w.LoadedMap);
    }

    [Fact]
    public void Ready_and_back_from_a_phone_whose_skin_is_changing_act_on_nothing()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.Send(a.deviceID, """{"Select":"OK"}""");
        w.StepSeconds(0.5f);
        // With b ready, a is the last one missing: if a's Ready counted during the skin change,
        // the round would start, and if a's back counted, b would lose its ready flag.
        w.Send(b.deviceID, """{"Ready":"true"}""");
        Assert.True(b.ready);

        // The skin change removes a's character at once and makes the next one at the next physics step;
        // what a sends in between must not count as a's ready or unready the others.
        w.Hub.SendFromPhone(a.deviceID, """{"Character":"nextSkin"}""");
        w.Hub.SendFromPhone(a.deviceID, """{"Ready":"true"}""");
        w.Hub.SendFromPhone(a.deviceID, """{"back":"home"}""");
        // No frame is stepped between the three words above, so they reach the game before the new
        // character exists.
        w.Engine.StepFrames();
        w.StepSeconds(0.5f);
        Assert.False(w.Logic.isGameStarted);
        Assert.True(b.ready);
        Assert.Equal(QF_Logic.GameView.Waiting, w.Logic.gameView);
        var newSkin = w.Logic.players[a.deviceID];
        Assert.True(Component.Exists(newSkin));
        // The replacement character must start unready, which shows that the early Ready was not
        // kept and applied to it later.
        Assert.False(newSkin!.ready);
    }

    [Fact]
    public void The_mode_choice_from_a_master_whose_skin_is_changing_waits_for_nothing()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StepSeconds(0.5f);
        w.Hub.SendFromPhone(a.deviceID, """{"Character":"nextSkin"}""");
        w.Hub.SendFromPhone(a.deviceID, """{"Select":"right"}""");
        w.Hub.SendFromPhone(a.deviceID, """{"Select":"OK"}""");
        w.Engine.StepFrames();
        w.StepSeconds(0.5f);
        // Endless is the starting mode and one step right leads to Rescue. Had the early right
        // counted, the mode would now be Rescue, and had the OK counted, the view would have left
        // ModeSelect.
        Assert.Equal(GameMode.Endless, w.Logic.gameMode);
        Assert.Equal(QF_Logic.GameView.ModeSelect, w.Logic.gameView);
        // The same word works once the new character is there, so the phone has not lost its say
        // over the mode.
        w.Send(a.deviceID, """{"Select":"right"}""");
        Assert.Equal(GameMode.Rescue, w.Logic.gameMode);
    }
}
