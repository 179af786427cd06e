/*
 * Checks which phone receives the master's views as phones are admitted, turned away and
 * disconnected. The evidence is the list of views sent to each device, since the hub's own idea of
 * the master can differ from the game's.
 */
using Velkaro.Game.Session;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>The phone that chooses the mode is always one the game admitted.</summary>
public class MasterTests
{
    /// <summary>
    /// FakeMessage entries are skipped so that the last real view is compared; a device that was
    /// sent no other view makes Last throw.
    /// </summary>
    private static string LastView(RoundWorld w, int device) => w.ViewsOf(device).Last(v => v != PhoneViews.FakeMessage);

    [Fact]
    public void A_turned_away_phone_never_masters_the_lobby_the_earliest_admitted_phone_does()
    {
        var w = new RoundWorld();
        // Six players fill the game, so the next phone gets the MaxPlayers view.
        var six = Enumerable.Range(0, 6).Select(i => w.JoinWithCharacter("p" + i).deviceID).ToList();
        var seventh = w.Hub.ConnectPhone("seventh");
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.MaxPlayers, LastView(w, seventh));
        // The seventh phone stays connected while the six leave, which makes it the oldest
        // connection without ever having been admitted.
        foreach (var device in six) w.Hub.DisconnectPhone(device);
        w.StepSeconds(0.1f);
        // The hub names the oldest connection its master: the phone the game turned away.
        Assert.Equal(seventh, w.Hub.MasterControllerId());

        var first = w.JoinWithCharacter("first").deviceID;
        var second = w.JoinWithCharacter("second").deviceID;
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, first));
        Assert.Equal(PhoneViews.ModeSelect, LastView(w, second));
        Assert.DoesNotContain(PhoneViews.ModeSelectMaster, w.ViewsOf(seventh));

        w.Send(first, """{"Select":"OK"}""");
        Assert.Equal(PhoneViews.MenuChangeCharacter, LastView(w, second));
        // The continue view is addressed to the master too, so it must pick the same phone as the
        // mode select did.
        w.Logic.ShowContinueForMaster();
        Assert.Equal(PhoneViews.ContinueView, LastView(w, first));
    }

    [Fact]
    public void When_the_master_leaves_the_next_admitted_phone_masters_the_mode_select()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a").deviceID;
        var b = w.JoinWithCharacter("b").deviceID;
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, a));
        Assert.Equal(PhoneViews.ModeSelect, LastView(w, b));
        w.Hub.DisconnectPhone(a);
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, b));
    }
}
