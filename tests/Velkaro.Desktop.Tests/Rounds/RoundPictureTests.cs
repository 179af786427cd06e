/*
 * Plays rounds by sending phone messages as JSON, stepping the engine and counting matching pixels
 * in the frames drawn. Each test builds its own PictureTable, so game state is not carried from
 * one to the next; only the window is shared. The order of calls matters: OK confirms the mode,
 * the players report ready, and the timed steps start once the level script is found. Rectangles
 * use the reference coordinates of ScreenPixels, with y counted up from the bottom, while the two
 * Mean helpers reduce a frame or a spot to one colour for comparison.
 */
using Velkaro.Desktop.Tests.Window;
using Velkaro.Game;
using Velkaro.Game.Characters;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// A whole round seen through the real window: the lobby with three phones, the mode select, the
/// map with zombies, the wave banner, the game over and the summary. With VELKARO_WRITE_SCREENS=1 the
/// pictures go to docs/screens/rounds.
/// </summary>
[Collection(WindowCollection.Name)]
public class RoundPictureTests(WindowThread window)
{
    private const float Dt = PictureTable.Dt;

    private static PictureTable NewTable() => new(4, "ANNA", "BEN", "CHLOE");

    /// <summary>
    /// Draws a new frame on each call, even when no picture is saved, so the checks work on the
    /// state at the moment of the call.
    /// </summary>
    private Picture Shot(PictureTable t, string name) => t.Shot(window, name);

    /// <summary>
    /// The low blue limit separates yellow from white: (1, 0.9, 0.2) matches, (1, 1, 1) does not.
    /// </summary>
    private static bool IsYellow(Color c) => c.R > 0.8f && c.G > 0.6f && c.B < 0.35f;

    [Fact]
    public void An_endless_round_from_the_lobby_to_the_summary()
    {
        var t = NewTable();
        var lobby = Shot(t, "lobby");
        Assert.True(t.Logic.ModeSelectPanel!.ActiveInHierarchy);
        // The Endless panel is selected: its title is white, the Rescue title black.
        Assert.True(lobby.CountIn(new Rect(200, 0, 600, 576), ScreenPixels.IsBright) > 500);

        // Right and then left ends on the mode that was selected at first, so the OK below starts
        // Endless and not Rescue.
        t.Send(t.Master, """{"Select":"right"}""");
        t.Engine.StepSeconds(0.4f, Dt);
        Shot(t, "mode-select-rescue");
        t.Send(t.Master, """{"Select":"left"}""");
        t.Engine.StepSeconds(0.4f, Dt);

        t.Send(t.Master, """{"Select":"OK"}""");
        foreach (var p in t.Players) t.Send(p.deviceID, """{"Ready":"true"}""");
        // Loading takes a varying number of frames, so the wait is for the level script; the times
        // below count from its appearance.
        t.Engine.StepUntil(() => t.Engine.FindWithTag("LevelScript") is not null, 3f, dt: Dt);
        t.Engine.StepSeconds(3f, Dt);
        var opening = Shot(t, "start-text");
        Assert.True(t.Logic.StartText!.ActiveInHierarchy);

        // With the 3 seconds above this makes 15 seconds since the level script appeared, enough
        // for at least four zombies.
        t.Engine.StepSeconds(12f, Dt);
        var play = Shot(t, "map-with-zombies");
        Assert.True(t.Engine.FindGameObjectsWithTag("Zombie").Count >= 4);
        // Whole-frame averages tell only that the picture changed since the opening, not what
        // changed in it.
        Assert.NotEqual(Mean(opening), Mean(play));

        foreach (var p in t.Players) p.Die();
        t.Engine.StepSeconds(1.5f, Dt);
        var over = Shot(t, "game-over");
        Assert.True(t.Logic.GameOverText!.ActiveInHierarchy);
        // The rectangle spans x 262 to 762, centred on 512, where the game over text is expected;
        // 800 is about 2% of the 498 × 88 points sampled.
        Assert.True(over.CountIn(new Rect(262, 260, 500, 90), ScreenPixels.IsBright) > 800);

        // The summary is checked 6.5 seconds after the deaths, counting the 1.5 seconds stepped
        // for the game over text.
        t.Engine.StepSeconds(5f, Dt);
        Shot(t, "summary");
        Assert.True(t.Logic.summaryOverlay!.ActiveInHierarchy);
    }

    [Fact]
    public void A_rescue_round_opens_with_the_wave_banner()
    {
        var t = NewTable();
        t.Send(t.Master, """{"Select":"right"}""");
        t.Send(t.Master, """{"Select":"OK"}""");
        foreach (var p in t.Players) t.Send(p.deviceID, """{"Ready":"true"}""");
        t.Engine.StepUntil(() => t.Engine.FindWithTag("LevelScript") is not null, 3f, dt: Dt);
        // The banner is caught 1.6 seconds after the level script appears; changing this step can
        // miss it.
        t.Engine.StepSeconds(1.6f, Dt);
        var banner = Shot(t, "wave-banner");
        Assert.Equal("FIRST WAVE!", t.Logic.WaveNumberGO!.GetComponent<WaveNumberScript>()!.waveBannerTextUI!.Text);
        Assert.True(banner.CountIn(new Rect(262, 300, 500, 80), IsYellow) > 300);
    }

    [Fact]
    public void A_pause_dims_the_map_under_the_pause_menu_and_a_bosss_unlock_shows_its_character()
    {
        var t = NewTable();
        t.Send(t.Master, """{"Select":"OK"}""");
        foreach (var p in t.Players) t.Send(p.deviceID, """{"Ready":"true"}""");
        t.Engine.StepUntil(() => t.Engine.FindWithTag("LevelScript") is not null, 3f, dt: Dt);
        t.Engine.StepSeconds(14f, Dt);
        // Drawn without Shot because this frame is only the brightness reference for the paused
        // one and is not saved.
        var play = window.Run(w => w.Draw(t.Engine, capture: true)!);

        t.Send(t.Players[1].deviceID, """{"pause":"pause"}""");
        t.Engine.StepSeconds(0.5f, Dt);
        var paused = Shot(t, "pause-menu");
        // Compares average brightness: if the running map averages 0.40, the paused frame must
        // stay below 0.28.
        Assert.True(Brightness(Mean(paused)) < 0.7f * Brightness(Mean(play)));
        Assert.True(paused.CountIn(new Rect(312, 270, 400, 90), ScreenPixels.IsBright) > 800);

        // The round is resumed before the unlock, by the same player who paused it, so the pause
        // menu does not cover what is checked next.
        t.Send(t.Players[1].deviceID, """{"pause":"resume"}""");
        // Calls Unlock directly, so no boss has to be fought to bring up the unlock picture.
        t.Logic.characterManagerGO!.GetComponent<QF_CharactersManager>()!.Unlock();
        t.Engine.StepSeconds(1f, Dt);
        var unlock = Shot(t, "unlock");
        // Accepts paler gold than IsYellow: (0.9, 0.8, 0.5) passes here through its red-blue gap
        // of 0.4, while white has a gap of 0 and fails.
        Assert.True(unlock.CountIn(new Rect(282, 215, 460, 50), c => c.R > 0.75f && c.G > 0.6f && c.R - c.B > 0.3f) > 300);
    }

    [Fact]
    public void After_a_round_the_lobby_shows_each_character_under_its_own_panel()
    {
        var t = NewTable();
        var before = Shot(t, "lobby-before-round");
        t.Send(t.Master, """{"Select":"OK"}""");
        foreach (var p in t.Players) t.Send(p.deviceID, """{"Ready":"true"}""");
        t.Engine.StepUntil(() => t.Engine.FindWithTag(Tags.LevelScript) is not null, 3f, dt: Dt);
        t.Engine.StepSeconds(3f, Dt);
        foreach (var p in t.Players) p.Die();
        t.Engine.StepSeconds(1.5f, Dt);
        // Sent while the game over is up, 1.5 seconds after the deaths, so the lobby is reached
        // without waiting for the summary.
        t.Send(t.Master, """{"pause":"continue"}""");
        t.Engine.StepSeconds(3f, Dt);
        Assert.Equal(QF_Logic.GameView.ModeSelect, t.Logic.gameView);
        var after = Shot(t, "lobby-after-round");

        var camera = Camera.Main(t.Engine)!;
        // Select is lazy, so the assertion inside it runs only because ToList walks the sequence;
        // sorting by X then makes neighbours comparable.
        var heads = t.Logic.players.Select(e =>
        {
            var panel = t.Logic.playerUI[e.Key].GetComponent<RectTransform>()!.ScreenCenter;
            var head = camera.WorldToScreenPoint(e.Value!.GetPlayerPosition() + new System.Numerics.Vector3(0, HeadHeight, 0));
            // Seen in perspective a head leans off its panel's centre line, a little.
            Assert.Equal(panel.X, head.X, 15f);
            return new System.Numerics.Vector2(head.X, head.Y);
        }).OrderBy(h => h.X).ToList();
        Assert.Equal(3, heads.Count);
        // Gaps above 100 prove the heads stand apart, so one spot cannot satisfy the check for two
        // characters.
        Assert.True(heads[1].X - heads[0].X > 100 && heads[2].X - heads[1].X > 100, string.Join(" / ", heads));
        // Each head shows where it stood before the round, over the same lobby.
        foreach (var h in heads) Assert.True(Distance(Mean(before, h), Mean(after, h)) < 0.08f, "head at " + h);
    }

    /// <summary>
    /// World units added above the player's position to aim at the head.
    /// </summary>
    private const float HeadHeight = 1.6f;

    /// <summary>
    /// Averages 11 × 11 = 121 points, two units apart, around a reference-screen position, so small
    /// shifts of a head weigh little.
    /// </summary>
    private static Color Mean(Picture p, System.Numerics.Vector2 at)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var dy = -10; dy <= 10; dy += 2)
            for (var dx = -10; dx <= 10; dx += 2)
            {
                var c = p.At(at.X + dx, at.Y + dy);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>
    /// Mean difference per channel, from 0 to 1 for channels in that range: a change of 0.15 in red
    /// alone gives 0.05.
    /// </summary>
    private static float Distance(Color a, Color b) => (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / 3;

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>
    /// Reads every fourth pixel in both directions, in the picture's own pixel coordinates; a 1024
    /// × 576 frame gives 256 × 144 samples.
    /// </summary>
    private static Color Mean(Picture p)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < p.Height; y += 4)
            for (var x = 0; x < p.Width; x += 4)
            {
                var c = p.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
