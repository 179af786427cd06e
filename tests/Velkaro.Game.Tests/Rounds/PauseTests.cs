/*
 * Drives a round through phone messages on the in-memory hub and checks how pauses, adverts,
 * departures and the way back to the menu affect it. Tests send JSON with RoundWorld.Send, then
 * read the views each device was sent, the engine's TimeScale and the audio system's Paused flag.
 * Send steps the world after delivering, so a direct reply can be asserted at once, while fades,
 * adverts and game-over delays need StepSeconds first. A player's pause and an advert both hold
 * TimeScale at 0, and several tests overlap the two or swap one for the other to see which hold
 * remains.
 */
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests.Rounds;

public class PauseTests
{
    /// <summary>
    /// Gives a round in play with three phones. The advert flag and the unlocked list are set
    /// before the joins, because JoinWithCharacter already makes the lobby create a character.
    /// Player a joins first and is the master whom later tests expect to hold the menus.
    /// </summary>
    private static (RoundWorld w, QF_Player a, QF_Player b, QF_Player c) ThreeInARound(bool adverts = false, List<int>? unlocked = null)
    {
        var w = new RoundWorld();
        w.Hub.AdvertsEnabled = adverts;
        if (unlocked is not null) w.Logic.defaultUnlockedCharactersIDs = unlocked;
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        var c = w.JoinWithCharacter("c");
        w.StartRound(GameMode.Endless, a, b, c);
        // Three seconds cover the map's loading. LoadedMap is 0 in the lobby, so the check below
        // stops a test here when the round never started, instead of letting it fail later for a
        // confusing reason.
        w.StepSeconds(3f);
        Assert.NotEqual(0, w.LoadedMap);
        return (w, a, b, c);
    }

    private static AudioSystem Audio(RoundWorld w) => w.Engine.GetSystem<AudioSystem>();

    /// <summary>
    /// Takes the very last message, whatever it is, so it differs from RoundWorld.LastScreen, which
    /// skips the words that change no screen. The device must have been sent something, or the
    /// index throws.
    /// </summary>
    private static string LastView(RoundWorld w, QF_Player p) => w.ViewsOf(p.deviceID)[^1];

    [Fact]
    public void A_pause_stops_time_and_sound_and_only_its_device_holds_the_menu_any_device_resumes()
    {
        var (w, a, b, c) = ThreeInARound();
        w.Send(b.deviceID, """{"pause":"pause"}""");
        Assert.Equal("PauseView", LastView(w, b));
        Assert.Equal("PausedView", LastView(w, a));
        Assert.Equal("PausedView", LastView(w, c));
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.True(Audio(w).Paused);

        // A second pause from another phone must do nothing: the count of sent messages stays the
        // same and pausedID still names b, so the menu does not move to c.
        var sent = w.Hub.Sent.Count;
        w.Send(c.deviceID, """{"pause":"pause"}""");
        Assert.Equal(sent, w.Hub.Sent.Count);
        Assert.Equal(b.deviceID, w.Logic.pausedID);

        // The menu fades in on unscaled time while game time stands still.
        var before = w.Engine.Time.ScaledTime;
        w.StepSeconds(1f);
        Assert.Equal(before, w.Engine.Time.ScaledTime);
        // The title is the first child of the pause manager's object. Its alpha is compared to
        // three decimals, since a fade built from frame steps need not land on exactly 1.
        var title = w.Logic.pauseManagerGO!.Transform.GetChild(0).GameObject.GetComponent<TextLabel>()!;
        Assert.True(title.Enabled);
        Assert.Equal(1, title.Color.A, 3);

        // The resume comes from c although b paused, which shows that resuming is not tied to the
        // menu's holder.
        w.Send(c.deviceID, """{"pause":"resume"}""");
        Assert.All(new[] { a, b, c }, p => Assert.Equal("InGame", LastView(w, p)));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(Audio(w).Paused);
        // Time and sound are back at once, but the menu needs further frames to fade before its
        // title is switched off.
        w.StepSeconds(1f);
        Assert.False(title.Enabled);
    }

    [Fact]
    public void Pause_and_resume_are_ignored_outside_a_round_and_without_a_players_pause()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.Send(a.deviceID, """{"pause":"pause"}""");
        Assert.False(w.Logic.paused);
        Assert.Equal(1, w.Engine.Time.TimeScale);

        // An advert's pause is not a player's: a phone cannot lift it.
        w.Hub.AdvertsEnabled = true;
        w.Logic.ShowAd();
        w.StepSeconds(0.1f);
        Assert.Equal(0, w.Engine.Time.TimeScale);
        // Taken after the advert began and compared twice below: once after the refused resume and
        // once after the advert ended. Neither may send a phone anything.
        var sent = w.Hub.Sent.Count;
        w.Send(a.deviceID, """{"pause":"resume"}""");
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal(sent, w.Hub.Sent.Count);
        w.Hub.FinishAdvert();
        w.StepSeconds(0.1f);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(Audio(w).Paused);
        Assert.Equal(sent, w.Hub.Sent.Count);
    }

    [Fact]
    public void An_advert_that_ends_during_a_players_pause_keeps_the_pause()
    {
        var (w, a, b, _) = ThreeInARound(adverts: true);
        // The pause comes first and the advert starts inside it, so two holds on time overlap.
        // Finishing the advert must release just its own hold; time runs again only after b's
        // resume further down.
        w.Send(a.deviceID, """{"pause":"pause"}""");
        w.Logic.ShowAd();
        w.StepSeconds(0.1f);
        w.Hub.FinishAdvert();
        w.StepSeconds(0.1f);
        Assert.True(w.Logic.paused);
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.True(Audio(w).Paused);
        w.Send(b.deviceID, """{"pause":"resume"}""");
        Assert.Equal(1, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_pausing_device_leaving_hands_the_menu_to_the_master()
    {
        var (w, a, b, c) = ThreeInARound();
        w.Send(c.deviceID, """{"pause":"pause"}""");
        // The others' phones name who holds the menu.
        Assert.Equal(w.Logic.GetDeviceNickname(c.deviceID), w.Hub.CustomStateOf(0)!["pausedBy"]!.ValueText);
        w.Hub.DisconnectPhone(c.deviceID);
        // The handover is seen on the next frame, not inside the disconnect call. With c gone, a
        // as master gets the menu, b keeps the plain paused view, and the pausedBy name changes to
        // a's nickname.
        w.Engine.StepFrames();
        Assert.Equal(a.deviceID, w.Hub.MasterControllerId());
        Assert.Equal("PauseView", LastView(w, a));
        Assert.Equal("PausedView", LastView(w, b));
        Assert.Equal(w.Logic.GetDeviceNickname(a.deviceID), w.Hub.CustomStateOf(0)!["pausedBy"]!.ValueText);
        Assert.Contains("paused id", w.Lines);
        Assert.True(w.Logic.paused);
    }

    /// <summary>
    /// The only player goes, with or without a pause, by a clean close or a drop whose grace runs out: time
    /// runs again, and a phone that joins well after the game over holds the continue and goes on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_only_player_going_leaves_a_room_a_later_phone_can_go_on_in(bool pausedFirst, bool droppedFirst)
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StartRound(GameMode.Endless, a);
        w.StepSeconds(3f);
        if (pausedFirst) w.Send(a.deviceID, """{"pause":"pause"}""");
        if (droppedFirst)
        {
            // A dropped phone is away but keeps its player, so the pause sent before it still
            // holds time at 0 after two seconds. The disconnect that follows is what removes the
            // player and must set time going again.
            w.Hub.DropPhone(a.deviceID);
            w.StepSeconds(2f);
            Assert.Equal(0, w.Engine.Time.TimeScale);
        }
        w.Hub.DisconnectPhone(a.deviceID);
        w.StepSeconds(5f);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(Audio(w).Paused);

        // Being the one phone left, the newcomer must get the continue screen and, after the
        // return to the lobby, the master's mode select. Otherwise nobody could move the room on.
        var late = w.Hub.ConnectPhone("late");
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.ContinueView, w.LastScreen(late));
        w.Send(late, """{"pause":"continue"}""");
        w.StepSeconds(6f);
        Assert.Equal(0, w.LoadedMap);
        Assert.Equal(PhoneViews.ModeSelectMaster, w.LastScreen(late));
    }

    [Fact]
    public void A_phone_admitted_while_the_pause_menus_holder_is_away_takes_the_menu()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StartRound(GameMode.Endless, a);
        w.StepSeconds(3f);
        w.Send(a.deviceID, """{"pause":"pause"}""");
        // A drop keeps a's seat and character, unlike a disconnect. The pause therefore stands
        // with nobody present to lift it, until the late phone is given the menu.
        w.Hub.DropPhone(a.deviceID);
        w.StepSeconds(1f);

        var late = w.Hub.ConnectPhone("late");
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.PauseView, w.LastScreen(late));
        w.Send(late, """{"pause":"resume"}""");
        Assert.Equal(1, w.Engine.Time.TimeScale);
        // The late phone has no character in this round, so resuming sends it to the waiting view,
        // while a returns straight to its controls.
        Assert.Equal(PhoneViews.WaitingView, w.LastScreen(late));
        w.Hub.ReturnPhone(a.deviceID);
        w.StepSeconds(0.1f);
        Assert.Equal(PhoneViews.InGame, w.LastScreen(a.deviceID));
    }

    [Fact]
    public void Resume_after_game_over_gives_each_phone_its_own_view_back()
    {
        var (w, a, b, c) = ThreeInARound();
        w.StepSeconds(10f);
        a.Die();
        b.Die();
        w.StepSeconds(0.2f);
        Assert.Equal("Dead", LastView(w, a));
        Assert.Equal("Dead", LastView(w, b));
        // The last living player pauses and a dead one resumes. A resume that sent one view to
        // everybody would put the dead phones on InGame; each must get back the view it had.
        w.Send(c.deviceID, """{"pause":"pause"}""");
        w.Send(b.deviceID, """{"pause":"resume"}""");
        Assert.Equal("Dead", LastView(w, a));
        Assert.Equal("Dead", LastView(w, b));
        Assert.Equal("InGame", LastView(w, c));

        // With c dead nobody is alive, so the game over follows and a, the master, gets the
        // continue screen. Whatever b's pause and resume do after that, a must end on the same
        // screen, or it could not send the continue below.
        c.Die();
        w.StepSeconds(1.2f);
        Assert.Equal("ContinueView", LastView(w, a));
        w.Send(b.deviceID, """{"pause":"pause"}""");
        w.Send(b.deviceID, """{"pause":"resume"}""");
        Assert.Equal("ContinueView", LastView(w, a));
        w.Send(a.deviceID, """{"pause":"continue"}""");
        w.StepSeconds(6f);
        Assert.Equal("ModeSelectMaster", LastView(w, a));
    }

    [Fact]
    public void Back_to_menu_ends_the_round_once_brings_mode_select_and_keeps_the_sound_off_until_the_advert_ends()
    {
        var (w, a, b, _) = ThreeInARound(adverts: true);
        // Without a pause first, backToMenu is refused: the map stays loaded and nothing is
        // paused.
        w.Send(b.deviceID, """{"pause":"backToMenu"}""");
        Assert.False(w.Logic.paused);
        Assert.NotEqual(0, w.LoadedMap);

        w.Send(b.deviceID, """{"pause":"pause"}""");
        w.Send(b.deviceID, """{"pause":"backToMenu"}""");
        // Time restarts at once, because the return to the lobby runs on game time, but the sound
        // stays off so that it does not come back for a moment before the advert.
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.True(Audio(w).Paused);
        Assert.True(w.Logic.bunkerContainer!.ActiveSelf);
        w.StepSeconds(0.9f);
        // Only the last two views are searched, because a was already sent ModeSelectMaster in the
        // lobby before the round. The change falls between 0.9 s and 1.2 s after the request.
        Assert.DoesNotContain("ModeSelectMaster", w.ViewsOf(a.deviceID).TakeLast(2));
        w.StepSeconds(0.3f);
        Assert.Equal("ModeSelectMaster", LastView(w, a));
        Assert.Equal("ModeSelect", LastView(w, b));
        Assert.Equal(0, w.LoadedMap);
        Assert.Equal(1, w.Hub.AdvertRequests);
        Assert.True(Audio(w).Paused);
        // Time is at 0 again, now held by the advert and not by the pause that backToMenu ended.
        Assert.Equal(0, w.Engine.Time.TimeScale);

        w.Hub.FinishAdvert();
        w.StepSeconds(0.1f);
        Assert.False(Audio(w).Paused);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        // Five more seconds give a second round end the chance to show itself: another advert
        // request, a map load or the "round already ended" line would each fail a check.
        w.StepSeconds(5f);
        Assert.Equal(0, w.LoadedMap);
        Assert.Equal(1, w.Hub.AdvertRequests);
        Assert.DoesNotContain("round already ended", w.Lines);
    }

    [Fact]
    public void Back_to_menu_during_a_rescue_map_change_loads_no_map_after_the_lobby_is_back()
    {
        var w = new RoundWorld(seed: 5);
        var p = w.JoinWithCharacter("r");
        w.StartRound(GameMode.Rescue, p);
        w.Engine.StepUntil(() => w.LoadedMap != 0 && w.Level is not null, 10f);
        w.StepSeconds(11.2f);
        var manager = w.Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
        // Writing the manager's fields clears the wave without a fight: spawning is off, every
        // zombie counts as spawned, and the kills equal the wave's size. The second stepped below
        // takes the game into the move to the next map.
        manager.spawn = false;
        manager.allZombiesSpawned = true;
        manager.zombieskilled = manager.maxZombiesToWave;
        w.StepSeconds(1f);
        // Counted before the pause, so a load that the interrupted map change still starts during
        // the ten seconds below would show up as a higher number.
        var loads = w.Lines.Count(l => l.StartsWith("scene to load: ", StringComparison.Ordinal));

        w.Send(p.deviceID, """{"pause":"pause"}""");
        w.Send(p.deviceID, """{"pause":"backToMenu"}""");
        w.StepSeconds(10f);
        Assert.Equal(0, w.LoadedMap);
        Assert.Equal("ModeSelectMaster", w.ViewsOf(p.deviceID)[^1]);
        Assert.Equal(loads, w.Lines.Count(l => l.StartsWith("scene to load: ", StringComparison.Ordinal)));
        // The player must have exactly one character in the lobby, neither missing nor doubled by
        // the map change and the return both making one.
        Assert.Single(w.Engine.FindObjectsOfType<QF_Player>(), q => q.deviceID == p.deviceID);
    }

    [Fact]
    public void An_advert_in_the_lobby_stops_time_and_sound_without_changing_a_view()
    {
        var w = new RoundWorld();
        w.Hub.AdvertsEnabled = true;
        var a = w.JoinWithCharacter("a");
        // The join has already sent its views by now, so an equal count at the end means the
        // advert sent none. The ModeSelectMaster checked last comes from that join.
        var sent = w.Hub.Sent.Count;
        w.Logic.ShowAd();
        w.StepSeconds(0.1f);
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.True(Audio(w).Paused);
        w.Hub.FinishAdvert();
        w.StepSeconds(0.1f);
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(Audio(w).Paused);
        Assert.Equal(sent, w.Hub.Sent.Count);
        Assert.Contains("Resuming Game", w.Lines);
        Assert.Contains("ModeSelectMaster", w.ViewsOf(a.deviceID));
    }

    [Fact]
    public void The_end_of_the_session_freezes_the_game_and_turns_off_every_camera()
    {
        var (w, _, _, _) = ThreeInARound();
        // Assert.All passes on an empty list, so this makes sure there is a camera to turn off in
        // the first place.
        Assert.True(w.Engine.FindObjectsOfType<Camera>().Count >= 1);
        w.Hub.EndSession();
        w.StepSeconds(0.1f);
        Assert.Contains("OnGameEnd is called", w.Lines);
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.True(Audio(w).Paused);
        Assert.All(w.Engine.FindObjectsOfType<Camera>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void Bullets_fired_on_a_map_belong_to_it_and_go_with_it()
    {
        // The gunner, the shotgunner and the wheelchair gunner: the three types fire bullets.
        var (w, a, b, c) = ThreeInARound(unlocked: [1, 101, 91]);
        w.StepSeconds(10f);
        // Picks the first player whose weapon carries a bullet and calls its button input
        // directly, without a phone message. First throws when no such player exists, so the
        // unlocked characters above matter.
        new[] { a, b, c }.First(p => p.weaponScript?.bullet is not null).ButtonInput("true");
        w.Engine.StepUntil(() => w.Engine.FindGameObjectsWithTag("Bullet").Count > 0, 1f);
        // Scene 0 is the lobby and scene 1 the map. A bullet created in the lobby's scene would
        // outlive the map's unloading, which the last check would catch.
        var map = w.Engine.Scenes.LoadedAt(1);
        Assert.All(w.Engine.FindGameObjectsWithTag("Bullet"), b => Assert.Same(map, b.Scene));
        w.Logic.EndRound();
        w.Engine.StepUntil(() => w.LoadedMap == 0, 2f);
        Assert.Empty(w.Engine.FindGameObjectsWithTag("Bullet"));
    }

}
