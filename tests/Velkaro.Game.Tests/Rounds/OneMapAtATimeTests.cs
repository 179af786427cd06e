/*
 * Tries to provoke a second map load with repeated Ready and OK words, phones that come and go,
 * and a lobby without characters. Watched wraps a RoundWorld and gathers two measures: map starts,
 * counted from the log, and the peak number of loaded scenes. Most tests start one round, disturb
 * it, step on for some seconds so that a stray load would show, and finish with AssertOneMap.
 */
using Velkaro.Game.Session;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>However the phones tap, join and leave, a round plays on one map, and only a ready lobby starts one.</summary>
public class OneMapAtATimeTests
{
    /// <summary>A world that remembers how many map starts were asked for and the most scenes ever loaded at once.</summary>
    private sealed class Watched
    {
        public readonly RoundWorld W;
        public int MostLoaded;

        public Watched(int seed = 1)
        {
            W = new RoundWorld(seed);
            // Sampled at the end of each frame, so an overlap that is gone by the end of the test
            // still counts.
            W.Engine.FrameEnded += () => MostLoaded = Math.Max(MostLoaded, W.Engine.Scenes.LoadedCount);
        }

        /// <summary>
        /// Depends on the exact start of the game's log line; if that wording changes, the count
        /// falls to 0 and the tests expecting one start fail.
        /// </summary>
        public int MapStarts => W.Lines.Count(l => l.StartsWith("scene to load: ", StringComparison.Ordinal));

        public void AssertOneMap()
        {
            Assert.Equal(1, MapStarts);
            // One map start goes with a peak of two loaded scenes, so a second map loaded beside
            // the first would raise it to three.
            Assert.Equal(2, MostLoaded);
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void A_double_tapped_ready_loads_one_map(float apart)
    {
        var s = new Watched();
        var p = s.W.JoinWithCharacter("a");
        s.W.StartRound(GameMode.Endless, p);
        // The second tap comes 0.1, 0.3 or 1 second after the start, to hit different moments of
        // the way into the round.
        s.W.StepSeconds(apart);
        s.W.Send(p.deviceID, """{"Ready":"true"}""");
        s.W.StepSeconds(4);
        s.AssertOneMap();
        Assert.False(p.ready);
    }

    [Fact]
    public void Ready_again_while_the_map_loads_does_not_load_another()
    {
        var s = new Watched();
        var a = s.W.JoinWithCharacter("a");
        var b = s.W.JoinWithCharacter("b");
        s.W.StartRound(GameMode.Endless, a, b);
        // The last view sent to b is the loading view, which confirms that the Ready words below
        // arrive during the load.
        Assert.Equal(PhoneViews.LoadingView, s.W.ViewsOf(b.deviceID)[^1]);
        s.W.Send(a.deviceID, """{"Ready":"true"}""");
        s.W.Send(b.deviceID, """{"Ready":"true"}""");
        s.W.StepSeconds(4);
        s.AssertOneMap();
    }

    [Fact]
    public void Ok_during_a_round_brings_no_ready_screen_and_ready_then_loads_nothing()
    {
        var s = new Watched();
        var p = s.W.JoinWithCharacter("a");
        s.W.StartRound(GameMode.Endless, p);
        s.W.StepSeconds(3);
        // The number of views sent so far; skipping that many below leaves only those that came
        // after the OK.
        var views = s.W.ViewsOf(p.deviceID).Count;
        s.W.Send(p.deviceID, """{"Select":"OK"}""");
        Assert.DoesNotContain(PhoneViews.MenuChangeCharacter, s.W.ViewsOf(p.deviceID).Skip(views));
        Assert.Equal(QF_Logic.GameView.InGame, s.W.Logic.gameView);
        s.W.Send(p.deviceID, """{"Ready":"true"}""");
        s.W.StepSeconds(3);
        s.AssertOneMap();
    }

    [Fact]
    public void A_player_leaving_a_late_joiner_alone_and_more_phones_coming_and_going_load_no_second_map()
    {
        var s = new Watched();
        var a = s.W.JoinWithCharacter("a");
        s.W.StartRound(GameMode.Endless, a);
        s.W.StepSeconds(3);
        var late = s.W.Hub.ConnectPhone("late");
        s.W.StepSeconds(0.1f);
        // The only player with a character leaves, so just the late phone remains while the round
        // is on.
        s.W.Hub.DisconnectPhone(a.deviceID);
        s.W.StepSeconds(0.1f);
        for (var i = 0; i < 3; i++)
        {
            var guest = s.W.Hub.ConnectPhone("guest" + i);
            s.W.StepSeconds(0.1f);
            s.W.Hub.DisconnectPhone(guest);
            s.W.StepSeconds(0.1f);
        }
        s.W.StepSeconds(2);
        s.AssertOneMap();
        // The late phone is listed but still has no character, so the guests coming and going have
        // not brought it into play.
        Assert.Null(s.W.Logic.players[late]);
    }

    [Fact]
    public void Nobody_ready_is_not_all_ready_even_when_every_phone_waits_for_a_character()
    {
        var s = new Watched();
        var a = s.W.JoinWithCharacter("a");
        s.W.Send(a.deviceID, """{"Select":"OK"}""");
        // The only character goes (a skin change in flight leaves its device without one for a step).
        s.W.Logic.players[a.deviceID]!.RemovePlayer();
        s.W.Logic.players[a.deviceID] = null;
        // Called directly with no character left: a check that merely looks for someone unready
        // would find nobody and start a round.
        s.W.Logic.AllPlayersReady();
        s.W.StepSeconds(2);
        Assert.Equal(0, s.MapStarts);
        Assert.False(s.W.Logic.isGameStarted);
    }
}
