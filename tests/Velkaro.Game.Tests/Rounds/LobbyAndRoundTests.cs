/*
 * Runs the game from lobby to round and back in a stepped test world, checking readiness, map
 * choice, waves, round end, summary and the on-screen texts. Phones act through JSON messages, and
 * results are read from the views sent to them, the loaded map, the log lines and the live
 * objects. A round's usual path is mode select, OK, Ready, loading, play, game over, then continue
 * or summary, and back to the lobby, which is map 0. Many waits are sums of game timings chosen to
 * fall just before or just after an event, so changing a delay in the game can call for new step
 * lengths here.
 */
using System.Numerics;
using Velkaro.Game.Content.Rounds;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Rounds;

public class LobbyAndRoundTests
{
    private static readonly string[] RoundViews = ["LoadingView", "InGame"];

    [Fact]
    public void Four_starts_over_three_maps_play_each_once_before_any_repeats()
    {
        // The fixed seed makes the drawn maps the same on every run.
        var w = new RoundWorld(seed: 11);
        var drawn = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            w.Logic.StartARandomMap();
            w.StepSeconds(1.2f);
            drawn.Add(w.LoadedMap);
            // Ends the round directly, since no player has joined who could die.
            w.Logic.NoPlayerAlive();
            w.StepSeconds(2.6f);
            Assert.Equal(0, w.LoadedMap);
        }
        // Sorted first, because the order of the first three draws is free; what counts is that
        // none repeats. The fourth may be any of the three.
        Assert.Equal([1, 2, 3], drawn.Take(3).Order());
        Assert.InRange(drawn[3], 1, 3);
        Assert.Equal(4, w.Lines.Count(l => l.StartsWith("scene to load: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_lone_players_ready_starts_a_map_and_publishes_its_controls()
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("ann");
        w.Send(p.deviceID, """{"Select":"OK"}""");
        Assert.Contains("Menu_ChangeCH", w.ViewsOf(p.deviceID));
        w.Send(p.deviceID, """{"Ready":"true"}""");
        // The loading screen is sent as soon as Ready is handled, before the map has loaded.
        Assert.Equal("LoadingView", w.ViewsOf(p.deviceID)[^1]);
        Assert.True(w.Logic.isGameStarted);
        w.StepSeconds(1.0f);
        Assert.NotEqual(0, w.LoadedMap);
        w.StepSeconds(1.5f);
        Assert.Equal("InGame", w.ViewsOf(p.deviceID)[^1]);
        // The state holds the button list as text that is itself JSON, so it is parsed a second
        // time before its items can be read.
        var buttons = JsonValue.Parse(w.Hub.CustomStateOf(0)!["buttons"]![p.deviceID.ToString()]!.ValueText)!;
        Assert.Equal(p.buttonsNames, buttons.Items.Select(i => i.ValueText));
        Assert.NotNull(w.Hub.CustomStateOf(0)!["buttonsDesc"]![p.deviceID.ToString()]);
        // The character stands on one of the map's spawn points, as part of the map.
        Assert.Equal("SpawnPointPlayer", p.Transform.Parent!.GameObject.Tag);
    }

    [Fact]
    public void Two_players_one_ready_the_other_leaving_starts_the_map()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.Send(a.deviceID, """{"Select":"OK"}""");
        w.Send(a.deviceID, """{"Ready":"true"}""");
        // The second player has not readied, so one ready out of two must not start the map.
        Assert.False(w.Logic.isGameStarted);
        // Removes the one player still being waited for; the ready given earlier is enough, with
        // no further message.
        w.Hub.DisconnectPhone(b.deviceID);
        w.Engine.StepFrames();
        Assert.True(w.Logic.isGameStarted);
        Assert.Contains("LoadingView", w.ViewsOf(a.deviceID));
    }

    [Fact]
    public void A_team_mate_murdered_in_the_lobby_starts_the_round_alive_and_the_penalty_stays()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.Send(a.deviceID, """{"Select":"OK"}""");
        // This player readies before being murdered, so the first player's ready is the last one
        // needed and starts the round with a dead player in it.
        w.Send(b.deviceID, """{"Ready":"true"}""");
        b.Murder(a);
        w.StepSeconds(0.5f);
        Assert.False(b.alive);
        var score = w.Logic.score;
        // Nothing else has scored yet, so the total equals the murder penalty alone.
        Assert.Equal(b.murderScore, score);

        w.Send(a.deviceID, """{"Ready":"true"}""");
        Assert.True(b.alive, "the player murdered in the lobby goes to the map dead");
        // Bringing the player back to life must not refund the penalty.
        Assert.Equal(score, w.Logic.score);
        Assert.Equal(PhoneViews.LoadingView, w.ViewsOf(b.deviceID)[^1]);
        // The pattern is also false while Level is null, so this waits for the level to exist and
        // then for its alive count to drop below 100.
        w.Engine.StepUntil(() => w.Level is { numberOfAlivePlayers: < 100 }, 20f);
        Assert.Same(b, w.Logic.players[b.deviceID]);
        Assert.True(b.alive);
        Assert.Equal(2, w.Level!.CountAlivePlayers());
        Assert.Equal(PhoneViews.InGame, w.ViewsOf(b.deviceID)[^1]);
    }

    [Fact]
    public void A_second_ready_during_the_fade_loads_no_second_map()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StartRound(GameMode.Endless, a);
        w.Send(a.deviceID, """{"Ready":"true"}""");
        w.StepSeconds(0.4f);
        // Arrives 0.4 seconds after the previous ready, while the map change is still under way.
        w.Send(a.deviceID, """{"Ready":""}""");
        w.StepSeconds(3f);

        // Two loads are the lobby and one map; a second map would make it three.
        Assert.Equal(2, w.Engine.Scenes.LoadedCount);
        Assert.Single(w.Lines, l => l.StartsWith("scene to load: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"Ready":"true"}""")]
    [InlineData("""{"back":"home"}""")]
    public void A_phone_that_left_during_the_loading_and_came_back_waiting_cannot_start_a_second_map_or_go_home(string message)
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        // Read while the phone is still connected, so that it can come back as the same user.
        var uid = w.Hub.UidOf(a.deviceID)!;
        w.StartRound(GameMode.Endless, a);
        Assert.True(w.Logic.isGameStarted);
        w.Hub.DisconnectPhone(a.deviceID);
        w.Engine.StepFrames();
        var back = w.Hub.ConnectPhone("a", uid);
        w.Engine.StepFrames();
        // The premise of the test: the phone is connected but waiting, with no character of its
        // own.
        Assert.Null(w.Logic.players[back]);

        w.Send(back, message);
        w.StepSeconds(3f);

        Assert.Equal(2, w.Engine.Scenes.LoadedCount);
        Assert.Single(w.Lines, l => l.StartsWith("scene to load: ", StringComparison.Ordinal));
        // Still in the round, so a waiting phone's "home" did not pull the game back to the menu.
        Assert.Equal(QF_Logic.GameView.InGame, w.Logic.gameView);
    }

    [Fact]
    public void Selecting_the_mode_already_chosen_plays_no_sound_and_the_mode_outlives_a_round()
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("m");
        var change = w.Logic.changeModeSoundGO!.GetComponent<AudioSource>()!;
        w.StepSeconds(0.5f);
        // Endless is already the chosen mode and nothing lies to its left, so the choice stays and
        // no sound plays; "right" then moves to Rescue.
        w.Send(p.deviceID, """{"Select":"left"}""");
        Assert.False(change.IsPlaying);
        w.Send(p.deviceID, """{"Select":"right"}""");
        Assert.True(change.IsPlaying);
        Assert.Equal(GameMode.Rescue, w.Logic.gameMode);

        w.Send(p.deviceID, """{"Select":"OK"}""");
        w.Send(p.deviceID, """{"Ready":"true"}""");
        w.StepSeconds(3f);
        w.Logic.NoPlayerAlive();
        w.StepSeconds(3f);
        Assert.Equal(GameMode.Rescue, w.Logic.gameMode);
        Assert.Equal(QF_Logic.GameView.ModeSelect, w.Logic.gameView);
        Assert.Equal("ModeSelectMaster", w.ViewsOf(p.deviceID)[^1]);
        var rescuePanel = w.Logic.gameModePanel_Rescue!.GetComponent<RectTransform>()!;
        // The card of the chosen mode is wider by CardGrowth, so the panel must show Rescue as
        // chosen after the round and not just remember it.
        Assert.Equal(RoundInterface.CardSize.X + RoundInterface.CardGrowth, rescuePanel.SizeDelta.X);
        Assert.True(w.Logic.ModeSelectPanel!.ActiveSelf);
    }

    [Fact]
    public void The_start_text_and_its_second_line_slide_and_fade_within_five_seconds()
    {
        var w = new RoundWorld();
        var text = w.Logic.StartText!;
        var sub = w.Logic.StartSubText!;
        // Both resting places are noted first, because the slide moves the texts and must put them
        // back at the end.
        var textStart = text.GetComponent<RectTransform>()!.AnchoredPosition;
        var subStart = sub.GetComponent<RectTransform>()!.AnchoredPosition;
        w.Logic.ShowStartText();
        w.StepSeconds(0.26f);
        // About half visible after 0.26 seconds, so the fade-in takes roughly half a second.
        Assert.InRange(text.GetComponent<TextLabel>()!.Color.A, 0.45f, 0.6f);
        w.StepSeconds(2.24f);
        Assert.InRange(text.GetComponent<TextLabel>()!.Color.A, 0.95f, 1f);
        // Adds up to 4.8 seconds: the text is fading out and both lines have moved, the second one
        // farther than the first.
        w.StepSeconds(2.3f);
        Assert.True(text.GetComponent<RectTransform>()!.AnchoredPosition.X > textStart.X + 9);
        Assert.True(sub.GetComponent<RectTransform>()!.AnchoredPosition.X > subStart.X + 13);
        Assert.InRange(text.GetComponent<TextLabel>()!.Color.A, 0f, 0.4f);
        // At 5.1 seconds the label is off and back at its starting place, so another showing would
        // begin from the same spot.
        w.StepSeconds(0.3f);
        Assert.False(text.GetComponent<TextLabel>()!.Enabled);
        Assert.Equal(textStart, text.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(subStart, sub.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void The_game_over_text_slides_in_from_100_to_the_right_over_ten_seconds()
    {
        var w = new RoundWorld();
        var rect = w.Logic.GameOverText!.GetComponent<RectTransform>()!;
        var place = rect.AnchoredPosition;
        w.Logic.ShowGameOverText();
        w.Engine.StepFrames();
        // The first step has already used a little of the slide, hence a range just under 100 and
        // not exactly 100.
        Assert.InRange(rect.AnchoredPosition.X - place.X, 99f, 100f);
        w.StepSeconds(5f);
        // Half of the ten seconds leaves about half of the 100, so the slide runs at an even pace.
        Assert.InRange(rect.AnchoredPosition.X - place.X, 45f, 55f);
        w.StepSeconds(5.1f);
        Assert.Equal(place, rect.AnchoredPosition);
        Assert.True(w.Logic.GameOverText!.ActiveSelf);
        Assert.True(w.Logic.GameOverRibbon!.ActiveSelf);
    }

    [Fact]
    public void Rescue_continues_on_new_maps_after_waves_one_and_two_and_brings_the_boss_after_three()
    {
        var w = new RoundWorld(seed: 5);
        var p = w.JoinWithCharacter("r");
        w.StartRound(GameMode.Rescue, p);
        var played = new List<int>();
        for (var wave = 1; wave <= 3; wave++)
        {
            // Waits for both the map and its level, since the map number alone does not show that
            // the level can be used.
            w.Engine.StepUntil(() => w.LoadedMap != 0 && w.Level is not null, 10f);
            played.Add(w.LoadedMap);
            Assert.Equal(wave, w.Logic.GetWaveNumber());
            w.StepSeconds(11.2f); // the opening: one second, then the start delay
            // Looked up again in each wave, because a new map brings its own manager.
            var manager = w.Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
            Assert.True(manager.spawn);
            // Fakes a finished wave: spawning stops, all count as spawned and the kills equal the
            // wave's size. The three are set before the next step, so the manager sees them
            // together.
            manager.spawn = false;
            manager.allZombiesSpawned = true;
            manager.zombieskilled = manager.maxZombiesToWave;
            w.Engine.StepFrames();
            // Waits for the move to another map after waves one and two. The third wave has no
            // such move; its boss is looked for on the map already loaded.
            if (wave < 3) w.Engine.StepUntil(() => w.LoadedMap != played[^1] || w.LoadedMap == 0, 6f);
        }
        Assert.Equal(3, played.Distinct().Count());
        Assert.Single(w.Engine.FindObjectsOfType<ZombieScript_Boss>());
    }

    [Fact]
    public void The_round_ends_once_when_all_are_down_and_again_after_a_revival_and_a_second_death()
    {
        var (w, a, b) = TwoPlayingEndless();
        a.Die();
        w.StepSeconds(0.1f);
        // One player is still standing, so the round must go on.
        Assert.Equal(0, GameOvers(w));
        b.Die();
        w.StepSeconds(0.5f);
        Assert.Equal(1, GameOvers(w));
        Assert.True(w.Logic.GameOverText!.ActiveSelf);

        // The first player stays dead, so the revived one is the only player alive and its second
        // death ends the round again: two ends in total.
        b.Revive();
        w.StepSeconds(0.1f);
        b.Die();
        w.StepSeconds(0.1f);
        Assert.Equal(2, GameOvers(w));
    }

    [Fact]
    public void A_phone_leaving_during_the_summary_does_not_end_the_round_a_second_time()
    {
        var (w, a, b) = TwoPlayingEndless();
        a.Die();
        b.Die();
        w.StepSeconds(2f);
        Assert.Equal(1, GameOvers(w));
        // Counting starts after the first round end, so the score posted there is not included and
        // any later post is a repeat.
        var postedAfterTheLeave = 0;
        w.Hub.ScorePosted += _ => postedAfterTheLeave++;

        w.Hub.DisconnectPhone(b.deviceID);
        w.StepSeconds(2f);
        Assert.Equal(1, GameOvers(w));
        Assert.Equal(0, postedAfterTheLeave);
    }

    /// <summary>Two players in an Endless round, past its opening.</summary>
    private static (RoundWorld World, QF_Player A, QF_Player B) TwoPlayingEndless()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.StartRound(GameMode.Endless, a, b);
        // Thirteen seconds cover the loading and the opening, so deaths that follow happen in a
        // running round.
        w.StepSeconds(13f);
        return (w, a, b);
    }

    /// <summary>
    /// Counts round ends by an exact log line; if that text changes, the count falls to 0 and the
    /// tests using it fail.
    /// </summary>
    private static int GameOvers(RoundWorld w) => w.Lines.Count(l => l == "-- No players - level");

    [Fact]
    public void Continue_before_the_summary_ends_the_level_and_the_summary_never_shows()
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("c");
        w.StartRound(GameMode.Endless, p);
        w.StepSeconds(13f);
        p.Die();
        w.StepSeconds(1.2f);
        // At 1.2 seconds after the death the continue is already on offer, well before the summary
        // is due at five.
        Assert.Equal("ContinueView", w.ViewsOf(p.deviceID)[^1]);
        w.Send(p.deviceID, """{"pause":"continue"}""");
        // Runs to 7.2 seconds after the death, past the time when the summary would have appeared.
        w.StepSeconds(6f);
        Assert.False(w.Logic.summaryOverlay!.ActiveSelf);
        Assert.Equal(0, w.LoadedMap);
        Assert.False(w.Logic.isGameStarted);
        Assert.Equal("ModeSelectMaster", w.ViewsOf(p.deviceID)[^1]);
        Assert.Equal(1, w.Logic.GetWaveNumber());
    }

    [Theory]
    [InlineData(GameMode.Endless)]
    [InlineData(GameMode.Rescue)]
    public void Without_continue_the_summary_comes_five_seconds_after_the_round_end(GameMode mode)
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("s");
        w.StartRound(mode, p);
        w.StepSeconds(13f);
        p.Die();
        w.StepSeconds(4.8f);
        Assert.False(w.Logic.summaryOverlay!.ActiveSelf);
        // 4.8 and 0.4 make 5.2 seconds, so the two checks enclose the five-second mark.
        w.StepSeconds(0.4f);
        Assert.True(w.Logic.summaryOverlay.ActiveSelf);
        Assert.False(w.Logic.GameOverText!.ActiveSelf);
    }

    [Fact]
    public void A_wave_counter_at_two_shows_two_full_skulls_and_one_faded_and_the_second_wave_banner()
    {
        var w = new RoundWorld();
        // The counter starts at 1, so one increase brings it to the second wave.
        w.Logic.IncreaseWaveNumber();
        w.Logic.ShowWaveNumber();
        w.Engine.StepFrames();
        var counter = w.Logic.WaveNumberGO!;
        Assert.True(counter.ActiveSelf);
        Assert.Equal(["SkullFull", "SkullFull", "SkullFade"], counter.Transform.Children.Select(c => c.GameObject.Name));
        var script = counter.GetComponent<WaveNumberScript>()!;
        Assert.Equal("SECOND WAVE!", script.waveBannerTextUI!.Text);
        w.Logic.ShowWaveNumber();
        w.Engine.StepFrames();
        // Showing the number again must replace the skulls and not add to them: still three, not
        // six.
        Assert.Equal(3, counter.Transform.ChildCount);
        w.StepSeconds(10.1f);
        Assert.False(counter.ActiveSelf);

        w.Logic.IncreaseWaveNumber();
        w.Logic.IncreaseWaveNumber();
        // Two increases from 2 would make 4, but the counter stops at 3.
        Assert.Equal(3, w.Logic.GetWaveNumber());
        w.Logic.ResetWaveNumber();
        Assert.Equal(1, w.Logic.GetWaveNumber());
    }

    /// <summary>
    /// With just rain and snow there is nothing to choose, so none is turned on; with five variants
    /// one of the remaining three is.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Rain", "Snow" }, 0)]
    [InlineData(new[] { "Rain", "Snow", "Fog", "Dusk", "Night" }, 1)]
    public void A_level_turns_on_one_weather_variant_other_than_rain_and_snow(string[] weather, int expectedActive)
    {
        var w = new RoundWorld(weather: weather);
        w.Logic.StartARandomMap();
        w.StepSeconds(1.2f);
        var root = w.Level!.WeatherGO!;
        var active = root.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToList();
        Assert.Equal(expectedActive, active.Count);
        Assert.DoesNotContain("Rain", active);
        Assert.DoesNotContain("Snow", active);
    }

    /// <summary>
    /// A life of 7 to 8 seconds is kept as given. One of 1 to 2 seconds is raised to 4, the time
    /// the sinking takes.
    /// </summary>
    [Theory]
    [InlineData(7f, 8f, 7f, 8f)]
    [InlineData(1f, 2f, 4f, 4f)]
    public void A_vanishing_object_lives_its_time_and_sinks_for_the_last_four_seconds(float min, float max, float liveAtLeast, float liveAtMost)
    {
        var engine = new Engine(new EngineOptions { Seed = 9, Log = Log.Silent() });
        var go = engine.Instantiate(new Prefab("debris", e =>
        {
            var d = new GameObject(e, "debris");
            d.AddComponent<VanishObject>(v =>
            {
                v.minLifeTime = min;
                v.maxLifeTime = max;
            });
            return d;
        }), new Vector3(0, 1, 0), Quaternion.Identity);
        var vanish = go.GetComponent<VanishObject>()!;
        engine.StepFrames();
        // An object living just four seconds sinks from the start, so it has no earlier phase to
        // check.
        if (liveAtLeast > 4)
        {
            engine.StepSeconds(liveAtLeast - 4.1f);
            Assert.False(vanish.isSinking);
            Assert.Equal(1f, go.Transform.Position.Y);
        }
        // Subtracting the time already passed makes the target an absolute time: 8 - 4 + 0.1 is
        // 4.1 seconds for the first row and 0.1 for the second. By then even the longest life has
        // begun to sink.
        engine.StepSeconds(liveAtMost - 4 + 0.1f - (float)engine.Time.ScaledTime);
        Assert.True(vanish.isSinking);
        // Just before the shortest possible end, at 6.9 or 3.9 seconds, the object must still
        // exist but be visibly lower.
        engine.StepSeconds(liveAtLeast - 0.1f - (float)engine.Time.ScaledTime);
        Assert.True(Component.Exists(go));
        Assert.True(go.Transform.Position.Y < 0.95f);
        engine.StepSeconds(liveAtMost + 0.1f - (float)engine.Time.ScaledTime);
        Assert.False(Component.Exists(go));
    }

    [Fact]
    public void A_phone_that_joined_during_the_round_has_a_character_in_the_lobby_afterwards()
    {
        var w = new RoundWorld();
        var a = w.JoinWithCharacter("a");
        w.StartRound(GameMode.Endless, a);
        w.StepSeconds(3f);
        var late = w.Hub.ConnectPhone("late");
        w.Engine.StepFrames();
        // The latecomer has a seat without a character until the round is over.
        Assert.Null(w.Logic.players[late]);
        Assert.Contains("WaitingView", w.ViewsOf(late));

        w.Logic.NoPlayerAlive();
        w.StepSeconds(3f);
        var character = w.Logic.players[late];
        Assert.True(Component.Exists(character));
        Assert.Equal("Lobby", character!.GameObject.Scene!.Name);
        Assert.True(Component.Exists(w.Logic.players[a.deviceID]));
        // The character that played the round is gone; the player's entry now holds a new one made
        // for the lobby.
        Assert.False(Component.Exists(a));
    }

    [Fact]
    public void The_master_sees_its_unlocked_count_against_all_variations()
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("m");
        var label = w.Logic.rescueUnlockedNumberGO!.GetComponent<TextLabel>()!;
        // Only ids that name a character count; every default unlock does.
        var unlocked = w.Logic.playersUnlockedChacacters[p.deviceID].Count(id => w.Logic.GetAllCharactersIDs().ContainsKey(id));
        Assert.Equal(8, unlocked);
        Assert.Equal(unlocked + "/" + w.Logic.totalVariationsNumber, label.Text);
        // The stored total must agree with a fresh count, or the label would show a wrong second
        // number.
        Assert.Equal(w.Logic.CountTotalVariationsNumber(), w.Logic.totalVariationsNumber);
    }

    [Fact]
    public void The_join_banner_becomes_a_corner_strip_during_a_round_keeps_clear_of_the_board_in_the_summary_and_grows_back_in_the_lobby()
    {
        var w = new RoundWorld();
        var p = w.JoinWithCharacter("j");
        var docking = w.Engine.FindObjectOfType<JoinBannerDocking>()!;
        var rect = docking.GetComponent<RectTransform>()!;
        // The lobby place is kept as the reference for the strip's corner and for the return at
        // the end.
        var lobby = rect.ScreenRect;
        Assert.Equal(1f, docking.Transform.LocalScale.X);
        w.StartRound(GameMode.Endless, p);
        w.StepSeconds(0.1f);

        // A strip in the same corner, under 3 % of the screen, its code and room code still shown at a readable size.
        var round = rect.ScreenRect;
        Assert.Equal(JoinBannerDocking.Dock.Round, docking.Docked);
        Assert.True(round.Width * round.Height < 0.03f * ReferenceScreen.Width * ReferenceScreen.Height, $"the strip is {round}");
        // The same right edge and the same Y, within one pixel, mean that the strip shrinks into
        // its corner without drifting.
        Assert.Equal(lobby.Max.X, round.Max.X, 1f);
        Assert.Equal(lobby.Y, round.Y, 1f);
        // Limited to labels that are visible and lie under the banner, so other texts on the
        // screen do not affect the size check.
        var shown = w.Engine.FindObjectsOfType<TextLabel>().Where(l => l.GameObject.ActiveInHierarchy && IsIn(l, docking)).ToList();
        Assert.Contains(shown, l => l.Text == "ROOM " + w.Hub.JoinInfo!.RoomCode);
        Assert.All(shown, l => Assert.True(l.FontSize >= 12, $"\"{l.Text}\" is {l.FontSize} px"));
        Assert.True(w.Engine.FindObjectsOfType<Image>().Single(i => i.GameObject.Name == "StripQrCode").GameObject.ActiveInHierarchy);

        // The summary: the banner comes back smaller, on the panel but clear of every row of the board.
        w.StepSeconds(13f);
        p.Die();
        // Half a second past the five at which the summary appears.
        w.StepSeconds(5.5f);
        Assert.True(w.Logic.summaryOverlay!.ActiveInHierarchy);
        Assert.Equal(JoinBannerDocking.Dock.Summary, docking.Docked);
        var summary = rect.ScreenRect;
        foreach (Transform row in w.Logic.leaderboardPanel!.Transform.Children)
        {
            var r = row.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Two boxes overlap when they do so in X and in Y at once; boxes that merely touch at
            // an edge do not count as covering.
            Assert.False(summary.X < r.Max.X && r.X < summary.Max.X && summary.Y < r.Max.Y && r.Y < summary.Max.Y, $"the banner {summary} covers the row {r}");
        }
        Assert.True(summary.Height >= 80, $"the banner over the summary is {summary}");

        w.Logic.EndRound();
        w.StepSeconds(3f);
        Assert.Equal(JoinBannerDocking.Dock.Lobby, docking.Docked);
        Assert.Equal(lobby, rect.ScreenRect);
    }

    /// <summary>
    /// Climbs from the component through its parents, so the root itself counts as inside, and the
    /// climb ends with false once no parent is left.
    /// </summary>
    private static bool IsIn(Component c, Component root)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t == root.Transform) return true;
        return false;
    }
}
