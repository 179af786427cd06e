/*
 * Plays a session from the lobby into the street map with three phones on a FakeHub, then checks
 * the camera both by its numbers and by what is drawn. The engine is stepped by hand at 60 frames
 * a second, and pictures are taken through window.Run between the steps. Changed compares two
 * pictures to show that the glide, and later the blast's shake, really moved the view. The order
 * matters: the glide has to be over before the shake is measured.
 */
using System.Numerics;
using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// The street's camera through the real window: the first and last frame of its opening glide, and a
/// frame while an exploding zombie's blast shakes it. With VELKARO_WRITE_SCREENS=1 the pictures go to
/// docs/screens/rounds.
/// </summary>
[Collection(WindowCollection.Name)]
public class CameraPictureTests(WindowThread window)
{
    private const float Dt = 1f / 60;

    private Picture Shot(Engine engine, string name)
    {
        // The picture is drawn and returned in every run; only writing it to disk depends on the
        // Screenshots switch.
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor(name, Path.Combine("screens", "rounds")));
        return shot;
    }

    /// <summary>The share of pixels that changed clearly from one picture to the other.</summary>
    private static float Changed(Picture a, Picture b)
    {
        // Looks at every third pixel in both directions, about a ninth of the picture. The bounds
        // come from the first picture, so both need the same size.
        int changed = 0, n = 0;
        for (var y = 0; y < a.Height; y += 3)
            for (var x = 0; x < a.Width; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The differences of the three channels are added up: 0.04 in each makes 0.12 and
                // is ignored, 0.06 in each makes 0.18 and counts.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f) changed++;
                n++;
            }
        return (float)changed / n;
    }

    [Fact]
    public void The_street_camera_glides_in_and_a_blast_shakes_it()
    {
        var engine = new Engine(new EngineOptions { Seed = 2, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag(Tags.QFLogic)!.GetComponent<QF_Logic>()!;
        var devices = new[] { hub.ConnectPhone("ana"), hub.ConnectPhone("ben"), hub.ConnectPhone("cy") };
        engine.StepSeconds(0.5f, Dt);
        // Leaves the street as the only map the session can pick from, so the master's choice
        // below leads there.
        logic.sceneIndexes = [StreetMap.BuildIndex];
        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        engine.StepFrames(1, Dt);
        foreach (var d in devices) hub.SendFromPhone(d, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindObjectOfType<CameraScript>() is not null, 5, dt: Dt);

        var glide = engine.FindObjectOfType<CameraScript>()!;
        var camera = Camera.Main(engine)!;
        // The glide moves the parent while the shake moves the camera's local position, so the two
        // can be checked apart from each other.
        Assert.Same(glide.Transform, camera.Transform.Parent);
        engine.StepFrames(1, Dt);
        Assert.Equal(glide.zoomFrom!.Position, glide.Transform.Position);
        var first = Shot(engine, "camera-glide-first");

        // The 0.1 s on top of the glide's length leaves room for frame rounding.
        engine.StepUntil(() => !glide.IsGliding, CameraScript.OpeningGlide + 0.1f, dt: Dt);
        Assert.Equal(glide.zoomTo, glide.Transform.Position);
        var last = Shot(engine, "camera-glide-last");
        Assert.True(Changed(first, last) > 0.5f, $"only {Changed(first, last):P0} of the picture changed over the glide");

        // A boomer off to the side of the players goes up.
        var manager = engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!;
        var boomer = engine.Instantiate(manager.zombieTypeMedium[1], MapScene.Origin + new Vector3(-8, 0, -4), Quaternion.Identity).GetComponent<ZombieScript_Boomer>()!;
        engine.StepFrames(1, Dt);
        engine.StepFrames(1, Dt);
        // The picture to compare with is taken right before the blast, so that little else in the
        // street has time to change. It is never saved, hence no call to Shot.
        var still = window.Run(w => w.Draw(engine, capture: true)!);
        boomer.Damage(0);
        var shake = camera.GetComponent<QF_CameraShake>()!;
        Assert.True(shake.shakeDuration > 0);
        // Six frames are 0.1 s, which has to fall within the shake for the camera to be off its
        // place.
        engine.StepFrames(6, Dt);
        Assert.NotEqual(shake.originalPos, camera.Transform.LocalPosition);
        var shaken = Shot(engine, "camera-shake");
        Assert.True(Changed(still, shaken) > 0.05f, $"only {Changed(still, shaken):P0} of the picture moved in the shake");
        engine.StepUntil(() => shake.shakeDuration == 0, 1, dt: Dt);
        // The position is compared one frame after the timer has reached 0, which gives the shake
        // a frame to put the camera back.
        engine.StepFrames(1, Dt);
        Assert.Equal(shake.originalPos, camera.Transform.LocalPosition);
    }
}
