/*
 * Covers phones that drop and return, using an in-memory hub whose DropPhone, ReturnPhone and
 * DisconnectPhone stand for a broken connection, its recovery and a real leave. While a phone is
 * away its character, colour and panels are kept and its bot plays in a round; on the return the
 * phone is sent the screen that fits the game's present state. A role held by the dropped phone,
 * such as the pause menu, the mode choice or the continue, passes to another phone and is not
 * handed back. The clock moves only when a test steps it, so each hub call is followed by a step
 * before the result is read.
 */
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Tests.Maps;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>
/// A phone whose connection breaks without a goodbye keeps its seat while the hub holds it: away and
/// back on the in-memory hub, with the game's clock stepped.
/// </summary>
public class AwayTests
{
    private const int Gunner = 1;
    private const int Flamethrower = 51;

    private static string LastView(RoundWorld w, int device) => w.LastScreen(device);

    /// <summary>
    /// The lobby and round panels have separate markers, so the caller says which one is on show.
    /// </summary>
    private static bool AwayMarkerShown(RoundWorld w, int device, bool inGame) =>
        inGame
            ? WorldHarness.Child(w.Logic.playerUIIG[device], ProfilePanelChildren.InGameAwayMarker).ActiveSelf
            : WorldHarness.Child(w.Logic.playerUI[device], ProfilePanelChildren.LobbyAwayMarker).ActiveSelf;

    private static (RoundWorld w, QF_Player[] players) InARound(int count, List<int>? unlocked = null)
    {
        var w = new RoundWorld();
        // Replaced before anyone joins, because the joins below already give the players their
        // characters.
        if (unlocked is not null) w.Logic.defaultUnlockedCharactersIDs = unlocked;
        var players = Enumerable.Range(0, count).Select(i => w.JoinWithCharacter("p" + i)).ToArray();
        w.StartRound(GameMode.Endless, players);
        w.StepSeconds(3f);
        // Map 0 is the lobby, so this stops a test whose round did not load within the three
        // seconds.
        Assert.NotEqual(0, w.LoadedMap);
        return (w, players);
    }

    public enum WhileAway { Nothing, Dies }

    /// <summary>
    /// Where the drop happens, what happens while away, and what the phone gets back; in the lobby its skin
    /// button too (off: the default unlocks hold one skin of each type).
    /// </summary>
    public static TheoryData<bool, WhileAway, string[]> Returns() => new()
    {
        { true, WhileAway.Nothing, [PhoneViews.InGame] },
        { true, WhileAway.Dies, [PhoneViews.Dead] },
        { false, WhileAway.Nothing, [PhoneViews.MenuChangeCharacter, PhoneViews.SkinDisable] },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_phone_back_within_the_grace_has_its_seat_colour_character_and_the_screen_the_round_calls_for(bool inRound, WhileAway whileAway, string[] sentBack)
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        // The lobby case leaves mode select through the first phone's OK, so the screen to restore
        // is the character menu.
        if (inRound)
        {
            w.StartRound(GameMode.Endless, a, b);
            w.StepSeconds(3f);
            Assert.NotEqual(0, w.LoadedMap);
        }
        else w.Send(a.deviceID, """{"Select":"OK"}""");
        var device = b.deviceID;
        // Colour, type and panels are noted before the drop and compared after the return; a seat
        // given up and taken again could differ in any of them.
        var colour = w.Logic.playerColors[device];
        var type = w.Logic.playersChacacterType[device];
        var panels = (w.Logic.playerUI[device], w.Logic.playerUIIG[device]);

        w.Hub.DropPhone(device);
        w.StepSeconds(1f);
        Assert.True(w.Logic.IsAway(device));
        Assert.True(AwayMarkerShown(w, device, inRound));
        Assert.Contains("Device:" + device + " away, its seat is held", w.Lines);
        // The character stays in the world while its phone is away, so it can die, and the
        // returning phone must then get the Dead screen instead of InGame.
        if (whileAway == WhileAway.Dies) b.Die();
        w.StepSeconds(1f);

        // Counts the views sent so far, so that Skip leaves just what the return itself brought.
        var sent = w.ViewsOf(device).Count;
        Assert.Equal(device, w.Hub.ReturnPhone(device));
        w.StepSeconds(0.1f);
        Assert.False(w.Logic.IsAway(device));
        Assert.False(AwayMarkerShown(w, device, inRound));
        Assert.Equal(sentBack, w.ViewsOf(device).Skip(sent));
        Assert.Same(b, w.Logic.players[device]);
        Assert.Equal(colour, w.Logic.playerColors[device]);
        // Being absent from the free colours shows that the colour was held throughout and could
        // not go to a newcomer.
        Assert.DoesNotContain(colour, w.Logic.colorList);
        Assert.Equal(type, w.Logic.playersChacacterType[device]);
        Assert.Equal(panels, (w.Logic.playerUI[device], w.Logic.playerUIIG[device]));
        Assert.DoesNotContain("Device:" + device + " disconected", w.Lines);
        Assert.Equal(whileAway == WhileAway.Nothing, b.alive);
    }

    [Fact]
    public void At_the_drop_the_held_stick_and_fire_are_released_the_bot_fights_on_and_lets_go_on_the_return()
    {
        var (w, players) = InARound(2, unlocked: [Gunner, Flamethrower]);
        // Two players and two unlocked ids bring exactly one flamethrower, whichever of them got
        // it.
        var flamer = Assert.Single(players.OfType<QF_Flamethrower>());
        var flame = Assert.IsType<QF_Weapon_Flamethrower>(flamer.weaponScript);
        var bot = flamer.GetComponent<QF_Player_AI>()!;
        // With no zombie about, the bot has nothing to attack, so the release checked below is not
        // hidden by the bot firing again.
        Assert.Empty(w.Engine.FindGameObjectsWithTag(Tags.Zombie));

        w.Send(flamer.deviceID, """{"Attack":"true"}""");
        w.Send(flamer.deviceID, StickMessages.Stick(0.9f, 0f));
        w.Send(flamer.deviceID, """{"Joystick":{"touch":"True"}}""");
        w.StepSeconds(0.2f);
        // Confirms that fire and stick are really held; otherwise the checks after the drop would
        // pass without proving a release.
        Assert.True(flame.burning);
        Assert.True(flamer.joystickIsPressed);

        w.Hub.DropPhone(flamer.deviceID);
        w.Engine.StepFrames();
        Assert.False(flamer.actionPressed);
        Assert.False(flame.burning);
        Assert.False(flamer.joystickIsPressed);
        Assert.True(bot.enableAI);
        var stoodAt = flamer.Transform.Position;
        // With the bot on but no target yet, a stick still held would move the character during
        // this half second.
        w.StepSeconds(0.5f);
        Assert.Equal(stoodAt, flamer.Transform.Position);

        // The bot takes the zombies on as they come.
        w.Engine.StepUntil(() => bot.haveTarget && flamer.actionPressed || !flamer.alive, 60, "the bot never took a zombie on");
        // The wait above also ends if the character dies, so this tells a bot that fought from one
        // that fell first.
        Assert.True(flamer.alive, "it fell before its bot fought");

        w.Hub.ReturnPhone(flamer.deviceID);
        w.Engine.StepFrames();
        Assert.False(bot.enableAI);
        Assert.False(flamer.actionPressed);
        Assert.False(flame.burning);
        // One more second with the bot off, so an attack left over from the bot would show up.
        w.StepSeconds(1f);
        Assert.False(flamer.actionPressed);
        Assert.Equal(PhoneViews.InGame, LastView(w, flamer.deviceID));
    }

    [Fact]
    public void A_drop_by_the_phone_that_paused_hands_the_menu_to_the_master_and_it_comes_back_to_the_paused_screen()
    {
        // Three phones are needed: one pauses and drops, one takes over the menu, and one must
        // stay on the plain paused screen.
        var (w, players) = InARound(3);
        var (a, b, c) = (players[0].deviceID, players[1].deviceID, players[2].deviceID);
        w.Send(c, """{"pause":"pause"}""");
        w.Hub.DropPhone(c);
        w.Engine.StepFrames();
        // PauseView is the menu and goes to one phone; PausedView is what the others see.
        Assert.Equal(PhoneViews.PauseView, LastView(w, a));
        Assert.Equal(PhoneViews.PausedView, LastView(w, b));
        Assert.True(w.Logic.paused);

        w.Hub.ReturnPhone(c);
        w.Engine.StepFrames();
        // The phone that paused does not get its menu back, since the master took it over.
        Assert.Equal(PhoneViews.PausedView, LastView(w, c));
        Assert.Equal(PhoneViews.PauseView, LastView(w, a));

        // The master holding the handed-on menu drops too: the next phone holds it.
        w.Hub.DropPhone(a);
        w.Engine.StepFrames();
        Assert.Equal(PhoneViews.PauseView, LastView(w, b));
        // Sent by the phone now holding the menu, which shows that the handed-on menu works and is
        // not merely displayed.
        w.Send(b, """{"pause":"resume"}""");
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.Equal(PhoneViews.InGame, LastView(w, b));
        Assert.Equal(PhoneViews.InGame, LastView(w, c));
        // Returns after the resume, so it gets the round's screen and not the paused one it left
        // behind.
        w.Hub.ReturnPhone(a);
        w.Engine.StepFrames();
        Assert.Equal(PhoneViews.InGame, LastView(w, a));
    }

    [Fact]
    public void The_master_dropping_during_mode_select_hands_the_choice_on_and_comes_back_as_a_plain_player()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a").deviceID;
        var b = w.JoinWithCharacter("b").deviceID;
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, a));

        w.Hub.DropPhone(a);
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, b));
        Assert.Equal(b, w.Logic.MasterDevice());

        w.Hub.ReturnPhone(a);
        w.StepSeconds(0.1f);
        // Back as a new connection: the hub's master stays the phone that took over.
        Assert.Equal(PhoneViews.ModeSelect, LastView(w, a));
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, b));
        // The new master's OK must move the returned phone along too, which it does by reaching
        // the character menu.
        w.Send(b, """{"Select":"OK"}""");
        Assert.Equal(PhoneViews.MenuChangeCharacter, LastView(w, a));
    }

    [Fact]
    public void A_player_who_readied_and_dropped_counts_as_there_and_its_bot_plays_the_round_it_returns_into()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.Send(a.deviceID, """{"Select":"OK"}""");
        w.Send(b.deviceID, """{"Ready":"true"}""");
        w.Hub.DropPhone(b.deviceID);
        w.StepSeconds(0.1f);
        // The drop does not start the round by itself: the first player is still not ready.
        Assert.Equal(0, w.LoadedMap);

        // The last missing ready. The round can start because the one given before the drop still
        // counts.
        w.Send(a.deviceID, """{"Ready":"true"}""");
        w.StepSeconds(3f);
        Assert.NotEqual(0, w.LoadedMap);
        Assert.True(b.GetComponent<QF_Player_AI>()!.enableAI);
        Assert.False(a.GetComponent<QF_Player_AI>()!.enableAI);

        // The round's controls were published while it was away; it gets them on its return.
        w.Hub.ReturnPhone(b.deviceID);
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.InGame, LastView(w, b.deviceID));
        Assert.False(b.GetComponent<QF_Player_AI>()!.enableAI);
    }

    /// <summary>The master goes after the game over, away or for good: the next phone holds the continue, or the room would wait.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_master_going_at_the_game_over_hands_the_continue_on(bool away)
    {
        var (w, players) = InARound(3);
        // The third phone is left out here, as it serves to show that only one phone is offered
        // the continue.
        var (a, b) = (players[0].deviceID, players[1].deviceID);
        foreach (var p in players) p.Die();
        w.StepSeconds(1.5f);
        Assert.Equal(PhoneViews.ContinueView, LastView(w, a));

        if (away) w.Hub.DropPhone(a);
        else w.Hub.DisconnectPhone(a);
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.ContinueView, LastView(w, b));
        Assert.Equal(PhoneViews.GameOverView, LastView(w, players[2].deviceID));
        // The shared state names the new holder as well: this phone joined as "p1" and is
        // published as "P1".
        Assert.Equal("P1", w.Hub.CustomStateOf(0)!["continueBy"]!.ValueText);
        if (away)
        {
            w.Hub.ReturnPhone(a);
            w.StepSeconds(0.1f);
            // The old master is back at the same game over but without the continue, which stays
            // with the phone that took it.
            Assert.Equal(PhoneViews.GameOverView, LastView(w, a));
        }

        w.Send(b, """{"pause":"continue"}""");
        w.StepSeconds(6f);
        Assert.Equal(0, w.LoadedMap);
        Assert.Equal(PhoneViews.ModeSelectMaster, LastView(w, b));
        if (away) Assert.Equal(PhoneViews.ModeSelect, LastView(w, a));
    }

    /// <summary>The grace running out after a drop, and a clean close, end the same way: the leave of today.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leave_after_the_grace_or_a_clean_close_is_a_leave_and_the_same_user_joins_afresh(bool droppedFirst)
    {
        var (w, players) = InARound(2);
        var device = players[1].deviceID;
        var uid = w.Hub.UidOf(device)!;
        var colour = w.Logic.playerColors[device];
        // Two seconds after the drop the seat is still held; the disconnect that follows then
        // plays the part of the grace running out.
        if (droppedFirst)
        {
            w.Hub.DropPhone(device);
            w.StepSeconds(2f);
            Assert.True(w.Logic.players.ContainsKey(device));
        }

        w.Hub.DisconnectPhone(device);
        w.Engine.StepFrames();
        Assert.Contains("Device:" + device + " disconected", w.Lines);
        Assert.False(w.Logic.players.ContainsKey(device));
        Assert.False(w.Logic.IsAway(device));
        Assert.Contains(colour, w.Logic.colorList);
        // Unlike a drop, a leave removes the character itself from the world.
        Assert.False(Component.Exists(players[1]));

        var again = w.Hub.ConnectPhone(uid: uid);
        w.StepSeconds(0.1f);
        // The seat exists but holds no character, because the user came back as a newcomer in the
        // middle of a round.
        Assert.Null(w.Logic.players[again]);
        Assert.Equal(PhoneViews.WaitingView, LastView(w, again));
        // A marker left on from the earlier drop must not appear on the newcomer's panel.
        Assert.False(AwayMarkerShown(w, again, inGame: true));
    }
}
