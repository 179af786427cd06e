/*
 * Looks at the gap between two Rescue maps, when the old round has stopped and the next map is not
 * yet in play. AWaveCleared brings two phones to the start of that gap by marking the first map's
 * wave as finished. One test then follows the phones' screens and the refused pause through it,
 * and the other removes a phone at an early or a late moment and checks that no game over follows.
 */
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>The Rescue move to the next map holds everyone still; a phone leaving then does not end the round.</summary>
public class RescueMapChangeTests
{
    /// <summary>
    /// Returns the first map's number along with the players, so that a test can tell the next map
    /// from the one being left.
    /// </summary>
    private static (RoundWorld w, QF_Player a, QF_Player b, int first) AWaveCleared()
    {
        var w = new RoundWorld(seed: 5);
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.StartRound(GameMode.Rescue, a, b);
        w.Engine.StepUntil(() => w.LoadedMap != 0 && w.Level is not null, 10f);
        var first = w.LoadedMap;
        w.StepSeconds(11.2f);
        var manager = w.Engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!;
        // Stands in for a fought wave: nothing more spawns, all zombies count as spawned, and the
        // kills equal the wave's size. The single frame after it lets the manager notice, which
        // leaves the move at its very beginning.
        manager.spawn = false;
        manager.allZombiesSpawned = true;
        manager.zombieskilled = manager.maxZombiesToWave;
        w.Engine.StepFrames();
        return (w, a, b, first);
    }

    /// <summary>Between two maps there is no round to pause: the phones show the loading screen, without a pause button, until the next map's controls.</summary>
    [Fact]
    public void Between_two_maps_the_phones_show_the_loading_screen_and_the_next_maps_controls_pause_again()
    {
        var (w, a, b, _) = AWaveCleared();
        // The flag going false marks the start of the gap; the frame after it lets the loading
        // screen reach the phones.
        w.Engine.StepUntil(() => !w.Logic.isGameStarted, 5f);
        w.Engine.StepFrames();
        Assert.All(new[] { a, b }, p => Assert.Equal(PhoneViews.LoadingView, w.LastScreen(p.deviceID)));

        // A tap that left before the screen changed is refused and changes nothing.
        w.Send(a.deviceID, """{"pause":"pause"}""");
        Assert.False(w.Logic.paused);
        Assert.Equal(PhoneViews.LoadingView, w.LastScreen(a.deviceID));
        var joined = w.Hub.ConnectPhone("late");
        w.Engine.StepFrames();
        Assert.Equal(PhoneViews.LoadingView, w.LastScreen(joined));

        // The controls come back only with the next map. The phone that joined during the gap gets
        // them as well, and a pause is accepted again.
        w.Engine.StepUntil(() => w.LastScreen(a.deviceID) == PhoneViews.InGame, 5f);
        Assert.True(w.Logic.isGameStarted);
        Assert.Equal(PhoneViews.InGame, w.LastScreen(joined));
        w.Send(b.deviceID, """{"pause":"pause"}""");
        Assert.True(w.Logic.paused);
        Assert.Equal(PhoneViews.PauseView, w.LastScreen(b.deviceID));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.9f)]
    public void A_phone_leaving_while_the_map_changes_leaves_the_round_going_on_the_next_map(float after)
    {
        var (w, a, b, first) = AWaveCleared();
        // The two cases hit the move near its start (0.5 s) and late in it (2.9 s), since a check
        // for remaining players could go wrong at either end.
        w.StepSeconds(after);

        w.Hub.DisconnectPhone(b.deviceID);
        w.StepSeconds(0.5f);
        Assert.DoesNotContain("-- No players - level", w.Lines);
        Assert.False(w.Logic.GameOverText!.ActiveSelf);

        // During the change LoadedMap can still be the first map or be 0, so both are ruled out
        // before the next map counts as loaded.
        w.Engine.StepUntil(() => w.LoadedMap != 0 && w.LoadedMap != first && w.Level is not null, 8f);
        // Wave 2 shows that the round went on from the cleared wave and did not start over.
        Assert.Equal(2, w.Logic.GetWaveNumber());
        // A game over can come with a delay, so twelve more seconds pass on the new map before its
        // absence is checked again.
        w.StepSeconds(12f);
        Assert.DoesNotContain("-- No players - level", w.Lines);
        Assert.False(w.Logic.GameOverText.ActiveSelf);
        Assert.DoesNotContain(PhoneViews.ContinueView, w.ViewsOf(a.deviceID));
        Assert.True(w.Logic.players[a.deviceID]!.alive);
    }
}
