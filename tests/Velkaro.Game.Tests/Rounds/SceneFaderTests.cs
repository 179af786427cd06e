/*
 * Measures the scene fader's timing on a bare engine with a lobby and two nearly empty maps. Each
 * test builds its own World, starts one of the fader's coroutines on Caller, and steps the engine
 * while reading the overlay's opacity and the number of loaded scenes. Record turns a stretch of
 * frames into samples, from which the tests work out when a map appeared or the screen opened.
 * Time ranges are used because changes can only be seen at frame boundaries.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>
/// The timings checked here share one fade length of about 0.8 s of game time; changing the fader's
/// speed shifts nearly every range below.
/// </summary>
public class SceneFaderTests
{
    /// <summary>
    /// Empty on purpose: it only gives the coroutines an object to run on that is not the fader
    /// itself.
    /// </summary>
    private sealed class Host : Behaviour;

    private sealed class World
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly QF_SceneFader Fader;
        public readonly Image Overlay;
        public readonly Host Caller;

        public World()
        {
            // Locals, because C# does not let a lambda assign the readonly fields. The lobby's
            // builder fills them and the constructor copies them afterwards.
            QF_SceneFader? fader = null;
            Image? overlay = null;
            Host? caller = null;
            Engine.Scenes.AddToBuild(
                new SceneDefinition(0, "Lobby", s =>
                {
                    var canvas = s.Create("Canvas");
                    canvas.AddComponent<Canvas>();
                    var fade = s.Create("Fade", canvas.Transform);
                    fade.AddComponent<RectTransform>().Stretch();
                    overlay = fade.AddComponent<Image>(i => { i.Color = Color.Black; i.Enabled = false; });
                    fader = fade.AddComponent<QF_SceneFader>(f => f.fadeOutUIImage = overlay);
                    caller = s.Create("QFLogic", tag: "QFLogic").AddComponent<Host>();
                }),
                new SceneDefinition(1, "Street", s => s.Create("Level", tag: "LevelScript")),
                new SceneDefinition(2, "Farm", s => s.Create("Level", tag: "LevelScript")));
            // Runs the lobby's builder, so the three locals are null before this call and set
            // after it. The null-forgiving copies below depend on that order.
            Engine.Scenes.LoadNow(0);
            Fader = fader!;
            Overlay = overlay!;
            Caller = caller!;
            // The lobby opens with the fader's own uncovering; let it finish.
            Engine.StepSeconds(1f);
        }

        /// <summary>
        /// The lobby always counts as one scene here, so two means that one map has been added.
        /// </summary>
        public bool MapLoaded => Engine.Scenes.LoadedCount == 2;

        /// <summary>Steps 0.02 s frames, recording after each the time, the overlay state and whether a map is in.</summary>
        public List<(float Time, bool On, float Alpha, bool Map)> Record(float seconds)
        {
            var start = Engine.Time.ScaledTime;
            var samples = new List<(float, bool, float, bool)>();
            // Rounded before the cast, since a float quotient just under a whole number, such as
            // 59.999, would otherwise lose a frame. 1.2 s gives 60 samples.
            for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
            {
                Engine.StepFrames();
                samples.Add(((float)(Engine.Time.ScaledTime - start), Overlay.Enabled, Overlay.Color.A, MapLoaded));
            }
            return samples;
        }
    }

    [Fact]
    public void Covering_takes_the_fade_speed_and_uncovering_switches_the_overlay_off()
    {
        var w = new World();
        Assert.False(w.Overlay.Enabled);

        var cover = w.Caller.StartCoroutine(w.Fader.Fade(FadeDirection.In));
        // Not done at 0.76 s and done at 0.86 s puts the cover's length at about 0.8 s.
        w.Engine.StepSeconds(0.76f);
        Assert.False(cover.IsDone);
        w.Engine.StepSeconds(0.1f);
        Assert.True(cover.IsDone);
        Assert.True(w.Overlay.Enabled);
        // The last step may stop slightly short of full opacity, so 0.97 counts as covered. Red at
        // 0 shows that the fade changed the opacity and left the black alone.
        Assert.InRange(w.Overlay.Color.A, 0.97f, 1f);
        Assert.Equal(0f, w.Overlay.Color.R);

        var uncover = w.Caller.StartCoroutine(w.Fader.Fade(FadeDirection.Out));
        w.Engine.StepSeconds(0.86f);
        Assert.True(uncover.IsDone);
        Assert.False(w.Overlay.Enabled);
        Assert.InRange(w.Overlay.Color.A, 0f, 0.03f);
    }

    [Fact]
    public void A_map_is_added_only_after_the_screen_is_covered()
    {
        var w = new World();
        w.Caller.StartCoroutine(w.Fader.FadeAndLoadScene(FadeDirection.In, 2));
        var samples = w.Record(1.2f);
        // The first sample with a map gives the moment of loading. It has to fall just after the
        // 0.8 s cover, and every sample with the map in must show a covered screen, or players
        // would see it pop in.
        var firstWithMap = samples.First(s => s.Map);
        Assert.InRange(firstWithMap.Time, 0.8f, 0.9f);
        Assert.All(samples.Where(s => s.Map), s => Assert.True(s.On && s.Alpha >= 0.97f));
        Assert.Equal("Farm", w.Engine.Scenes.LoadedAt(1).Name);
    }

    [Fact]
    public void Round_end_covers_removes_the_map_at_the_fade_speed_and_uncovers_from_1_6_to_2_4()
    {
        var w = new World();
        // Puts a map in place without any fade, so that the coroutine has something to remove.
        w.Engine.Scenes.LoadAdditive(1);
        w.Engine.StepFrames();

        w.Caller.StartCoroutine(w.Fader.FadeInUnloadFadeOut());
        var samples = w.Record(2.6f);
        var removedAt = samples.First(s => !s.Map).Time;
        Assert.InRange(removedAt, 0.78f, 0.84f);
        // Covered through the removal and until the uncovering starts at 1.6 s.
        Assert.All(samples.Where(s => s.Time > 0.84f && s.Time < 1.6f), s => Assert.True(s.On && s.Alpha >= 0.97f));
        // While the screen is still being covered the opacity is below 0.9 too, so samples up to 1
        // s are left out. It takes a few frames to fall below 0.9, which is why the range runs on
        // past 1.6 s.
        var fading = samples.Where(s => s.On && s.Alpha < 0.9f && s.Time > 1f).ToList();
        Assert.InRange(fading.First().Time, 1.6f, 1.76f);
        // An uncovering that starts at 1.6 s and lasts 0.8 s ends at 2.4 s, the middle of a narrow
        // range that allows for frame steps.
        var offAgain = samples.First(s => s.Time > 1f && !s.On).Time;
        Assert.InRange(offAgain, 2.36f, 2.5f);
    }

    [Fact]
    public void Load_then_fade_adds_at_once_and_uncovers_a_second_later()
    {
        var w = new World();
        w.Caller.StartCoroutine(w.Fader.Fade(FadeDirection.In));
        // The screen must be fully covered first, because LoadSceneAndFade adds its map at once,
        // without covering anything itself.
        w.Engine.StepSeconds(1f);

        w.Caller.StartCoroutine(w.Fader.LoadSceneAndFade(FadeDirection.Out, 1));
        var samples = w.Record(2.2f);
        // The map is there after a single frame, yet the overlay stays opaque for a second, which
        // hides the new map until the uncovering starts.
        Assert.True(samples[0].Map);
        Assert.All(samples.Where(s => s.Time < 0.99f), s => Assert.True(s.Alpha >= 0.97f));
        var uncoverStarts = samples.First(s => s.Alpha < 0.97f).Time;
        Assert.InRange(uncoverStarts, 1f, 1.1f);
        Assert.False(samples[^1].On);
    }

    [Fact]
    public void A_paused_fade_holds_its_opacity()
    {
        var w = new World();
        w.Caller.StartCoroutine(w.Fader.Fade(FadeDirection.In));
        w.Engine.StepSeconds(0.4f);
        w.Engine.Time.TimeScale = 0;
        // One frame with time stopped passes before the opacity is noted. After that, two seconds
        // of steps must not change it at all, hence the exact comparison.
        w.Engine.StepFrames();
        var held = w.Overlay.Color.A;
        w.Engine.StepSeconds(2f);
        Assert.Equal(held, w.Overlay.Color.A);
    }

    [Fact]
    public void Removing_with_no_map_loaded_is_reported_and_harmless()
    {
        var w = new World();
        // Capturing starts before the coroutine, so that its report is among the lines. Only the
        // lobby is loaded, and it must still be there afterwards.
        var lines = w.Engine.Log.Capture();
        w.Caller.StartCoroutine(w.Fader.FadeInUnload());
        w.Engine.StepSeconds(1f);
        Assert.Contains("no map loaded to remove", lines);
        Assert.Equal(1, w.Engine.Scenes.LoadedCount);
    }
}
