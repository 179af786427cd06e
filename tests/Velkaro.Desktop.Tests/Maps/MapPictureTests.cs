/*
 * Draws maps through the real window and checks the pixels or positions against
 * MapCamera.SafeArea, the part of the picture where play must be visible. The first class loads
 * each map over an empty scene and goes through its weather variants; the second reaches the map
 * from the lobby with three phones. Both step the engine by hand at 60 frames a second and wait
 * for CameraScript to finish its opening glide before drawing. Drawing goes through window.Run,
 * since the window belongs to the WindowThread fixture.
 */
using System.Numerics;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Presentation;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Maps;

/// <summary>
/// Each map drawn by the real window from its own camera, in every weather variant: no sky shows
/// anywhere the game is played, and each variant changes what the picture looks like. With
/// VELKARO_MAP_SHOTS set to a folder the pictures are written there to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public class MapPictureTests(WindowThread window)
{
    /// <summary>
    /// Supplies both the theory's numbers and the scenes added to the build, so every number tested
    /// is one the engine can load.
    /// </summary>
    private static readonly SceneDefinition[] Definitions = Velkaro.Game.Content.Maps.Maps.Definitions(new ZombieTemplates());

    /// <summary>
    /// Full red and blue without green, used as a sky colour that can be told from the map's own
    /// colours.
    /// </summary>
    private static readonly Color Probe = new(1, 0, 1);

    public static TheoryData<int> MapNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var map in Definitions) data.Add(map.BuildIndex);
        return data;
    }

    [Theory]
    [MemberData(nameof(MapNumbers))]
    public void Every_variant_shows_the_whole_play_area_and_looks_different(int buildIndex)
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Log = Log.Silent() });
        // Fills index 0 so that the map can be loaded additively over a scene with nothing in it
        // to draw.
        engine.Scenes.AddToBuild(new SceneDefinition(0, "Empty", _ => { }));
        engine.Scenes.AddToBuild(Definitions);
        engine.Scenes.LoadNow(0);
        engine.Scenes.LoadAdditive(buildIndex);
        engine.StepFrames(1, 1f / 60);

        var camera = Camera.Main(engine)!;
        var glide = camera.GetComponentInParent<CameraScript>()!;
        // Waits for the glide to end, with a tenth of a second beyond its nominal length as the
        // limit.
        engine.StepUntil(() => !glide.IsGliding, CameraScript.OpeningGlide + 0.1f, dt: 1f / 60);
        var root = engine.FindObjectOfType<LevelScript>()!.WeatherGO!;
        // Rain and Snow sit beside the variants under the same root but are not variants
        // themselves, so they get no picture of their own.
        var variants = root.Transform.Children.Select(c => c.GameObject).Where(g => g.Name is not ("Rain" or "Snow")).ToList();
        var means = new List<Color>();
        foreach (var variant in variants)
        {
            // Switches off all children, Rain and Snow included, so nothing from the previous pass
            // is left in this picture.
            foreach (var c in root.Transform.Children) c.GameObject.SetActive(false);
            variant.SetActive(true);
            // Half a second is 30 frames for the variant to take effect before it is drawn.
            engine.StepSeconds(0.5f, 1f / 60);
            var shot = window.Run(w => w.Draw(engine, capture: true)!);
            if (Environment.GetEnvironmentVariable("VELKARO_MAP_SHOTS") is { Length: > 0 } folder)
                GameWindow.SavePng(shot, Path.Combine(Directory.CreateDirectory(folder).FullName, $"map{buildIndex}-{variant.Name}.png"));
            // Drawn once against a sky no map uses: none of it may show where the game is played.
            var look = camera.ClearColor;
            camera.ClearColor = Probe;
            var probe = window.Run(w => w.Draw(engine, capture: true)!);
            // The map's own sky is put back, or the next variant would be drawn and averaged with
            // the probe colour.
            camera.ClearColor = look;
            // The tolerance is the sum over three channels: a pixel off by 0.03 in each differs by
            // 0.09 and still counts as sky.
            var sky = probe.CountIn(MapCamera.SafeArea, c => Distance(c, Probe) < 0.1f);
            Assert.True(sky == 0, $"{variant.Name}: {sky} pixels of sky in the play area");

            means.Add(Mean(shot));
        }
        // Compares each pair once; three variants give 0-1, 0-2 and 1-2. Means were added in the
        // order of the variants, so one index serves both lists. A shift of 0.01 in every channel
        // sums to 0.03 and is enough to pass.
        for (var i = 0; i < means.Count; i++)
            for (var j = i + 1; j < means.Count; j++)
                Assert.True(Distance(means[i], means[j]) > 0.02f, $"{variants[i].Name} and {variants[j].Name} look the same");
    }

    /// <summary>
    /// Samples every fourth pixel in both directions, about one in sixteen, which is enough for an
    /// average.
    /// </summary>
    private static Color Mean(Picture shot)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < shot.Height; y += 4)
            for (var x = 0; x < shot.Width; x += 4)
            {
                var c = shot.GetPixel(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha, so with channels from 0 to 1 the result runs
    /// from 0 to 3.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}

/// <summary>A map as the game shows it: three phones ready up, the map loads over the lobby and the round begins.</summary>
[Collection(WindowCollection.Name)]
public class MapInPlayPictureTests(WindowThread window)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void In_play_the_map_camera_shows_every_character_clear_of_the_panels_once_it_has_glided_in(int buildIndex)
    {
        var world = new WorldHarness(seed: 2, step: 1f / 60);
        var (engine, hub, logic) = (world.Engine, world.Fake, world.Logic);
        var devices = new[] { hub.ConnectPhone("ana"), hub.ConnectPhone("ben"), hub.ConnectPhone("cy") };
        engine.StepSeconds(0.5f, 1f / 60);
        // Set before the master's OK, so that the map under test is the only one left to choose.
        logic.sceneIndexes = [buildIndex];
        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        // Gives the OK a frame to be handled before the phones report ready.
        engine.StepFrames(1, 1f / 60);
        foreach (var d in devices) hub.SendFromPhone(d, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindWithTag("LevelScript") is not null, 5, dt: 1f / 60);
        // Looked up only after the level has appeared, because the camera wanted is the map's,
        // with a CameraScript above it.
        var camera = Camera.Main(engine)!;
        var glide = camera.GetComponentInParent<CameraScript>()!;
        engine.StepUntil(() => !glide.IsGliding, CameraScript.OpeningGlide + 0.1f, dt: 1f / 60);
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        if (Environment.GetEnvironmentVariable("VELKARO_MAP_SHOTS") is { Length: > 0 } folder)
            GameWindow.SavePng(shot, Path.Combine(Directory.CreateDirectory(folder).FullName, $"map{buildIndex}-in-play.png"));
        foreach (var d in devices)
        {
            var s = camera.WorldToScreenPoint(logic.players[d]!.GetPlayerPosition());
            // Z must be positive because a point behind the camera can still project to
            // coordinates inside the area.
            Assert.True(s.Z > 0 && MapCamera.SafeArea.Contains(new Vector2(s.X, s.Y)), $"device {d}'s character is drawn at {s}");
        }
    }
}
