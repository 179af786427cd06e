using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// The opening glide on each map, seen as a television shows it: its first picture after the fade, its middle and its last. Every
/// player is in the picture in each of them, away from the edges. With VELKARO_WRITE_SCREENS=1 the pictures go to
/// docs/screens/rounds (or VELKARO_SCREENS_DIR).
/// </summary>
[Collection(WindowCollection.Name)]
public class GlidePictureTests(WindowThread window)
{
    public static readonly TheoryData<int> Maps = new() { StreetMap.BuildIndex, FarmMap.BuildIndex, HarbourMap.BuildIndex };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_opening_glide_starts_and_ends_on_the_players(int map)
    {
        var t = new PictureTable(7, "ANNA", "BEN", "CHLOE", "DAVE");
        t.Logic.sceneIndexes = [map];
        t.Send(t.Master, """{"Select":"OK"}""");
        foreach (var p in t.Players) t.Send(p.deviceID, """{"Ready":"true"}""");
        t.Engine.StepUntil(() => t.Engine.FindObjectOfType<CameraScript>() is not null, 5, dt: PictureTable.Dt);
        var glide = t.Engine.FindObjectOfType<CameraScript>()!;

        // The first picture once the map has faded in, the middle of the glide, its end.
        var fade = QF_SceneFader.fadeSpeed;
        foreach (var (moment, seconds) in new[] { ("first", fade), ("middle", CameraScript.OpeningGlide / 2 - fade), ("last", CameraScript.OpeningGlide / 2 + 0.2f) })
        {
            t.Engine.StepSeconds(seconds, PictureTable.Dt);
            var camera = Camera.Main(t.Engine)!;
            var shot = window.Run(w => w.DrawOffscreen(t.Engine, 1920, 1080));
            if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor($"glide-map{map}-{moment}-1920x1080", Path.Combine("screens", "rounds")));
            foreach (var p in t.Players)
            {
                var feet = camera.WorldToScreenPoint(p.Transform.Position);
                Assert.True(feet.Z > 0 && feet.X > 40 && feet.X < ReferenceScreen.Width - 40 && feet.Y > 30 && feet.Y < ReferenceScreen.Height - 60,
                    $"map {map}, {moment} frame: player {p.deviceID} is at {feet} on the screen");
            }
        }
        Assert.False(glide.IsGliding);
    }
}
