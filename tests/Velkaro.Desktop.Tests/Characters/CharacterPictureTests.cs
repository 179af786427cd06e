/*
 * Builds small scenes in a fresh engine, steps them to a chosen moment at sixty frames a second,
 * and has the window thread draw and capture one frame. A test passes when enough pixels differ
 * from both the backdrop and the ground colour, so it catches an empty or badly aimed picture but
 * does not compare looks. The single-figure tests first cut a square around the projected target
 * with Crop, while the roster test measures the whole shot. Count and Distance do the measuring. A
 * picture is saved after its assertion has passed, and only where Screenshots is enabled.
 */
using System.Numerics;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Characters;

/// <summary>
/// Every character variation drawn by the real window, standing on a patch of ground in its player colour.
/// With VELKARO_WRITE_SCREENS=1 the pictures go to docs/characters for the character guide.
/// </summary>
[Collection(WindowCollection.Name)]
public class CharacterPictureTests(WindowThread window)
{
    /// <summary>
    /// Serves both as the cameras' clear colour and as the colour left out of the pixel counts, so
    /// the two stay in step. The ground colour has no such field: its literal in a test's renderer
    /// and in that test's count must change together.
    /// </summary>
    private static readonly Color Backdrop = new(0.16f, 0.18f, 0.22f);
    /// <summary>
    /// Width and height of a cropped picture in pixels. The pass mark follows from it: 400 * 400 /
    /// 12 is 13333 in integer division, so a figure needs at least 13334 pixels.
    /// </summary>
    private const int Side = 400;

    /// <summary>
    /// Yields index pairs instead of templates, and the test looks them up again in the roster. A
    /// variation added to the roster therefore gets its own case without a change here.
    /// </summary>
    public static TheoryData<int, int> AllVariations()
    {
        var data = new TheoryData<int, int>();
        for (var type = 0; type < CharacterRoster.All.Count; type++)
            for (var v = 0; v < CharacterRoster.All[type].Variations.Count; v++) data.Add(type, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllVariations))]
    public void Every_variation_is_drawn_with_its_weapon(int type, int variation)
    {
        var template = CharacterRoster.All[type].Variations[variation];
        // The fixed seed keeps what the engine draws from it the same from run to run, so pictures
        // can be compared.
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var root = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The player component may sit on the root or below it. A template without one fails at
        // the next line, because the null is only silenced here.
        var player = root.GetComponentInChildren<QF_Player>()!;
        player.deviceID = 1;
        // The camera comes closer to the smaller figures, so each fills its picture alike.
        var (target, offset) = player switch
        {
            QF_AAGun => (new Vector3(0, 0.8f, 0), new Vector3(3.4f, 2.0f, 4.4f)),
            QF_DogPlayer => (new Vector3(0, 0.45f, 0), new Vector3(1.5f, 0.65f, 2.25f)),
            QF_ChildPlayer => (new Vector3(0, 0.6f, 0), new Vector3(1.7f, 0.7f, 2.5f)),
            _ => (new Vector3(0, 0.9f, 0), new Vector3(2.5f, 1.0f, 3.7f)),
        };
        var camera = engine.CreateObject("Main Camera");
        // The position must be set before LookAt, which turns the camera from where it stands. The
        // default case puts it at (0, 0.9, 0) + (2.5, 1.0, 3.7) = (2.5, 1.9, 3.7).
        camera.Transform.Position = target + offset;
        camera.Transform.LookAt(target);
        var view = camera.AddComponent<Camera>(c => { c.ClearColor = Backdrop; c.FieldOfView = 40; });
        engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(50, 150, 0);
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.32f, 0.36f, 0.3f); });

        // One frame runs before any input, so the touch below reaches a player that has already
        // been stepped once.
        engine.StepFrames(1, 1f / 60);
        // Facing the camera a little, gun up for the gunner.
        player.JoystickTouch(type == 0);
        // About 36 frames, which give the pose time to settle before the picture is taken.
        engine.StepSeconds(0.6f, 1f / 60);

        // Drawing is handed to the window's thread through Run, which returns the captured
        // picture. Without capture there would be no picture to measure.
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        var centre = view.WorldToScreenPoint(target);
        // The projected point counts y up from the bottom while picture rows count down from the
        // top, hence the flip: in a shot 600 high, a centre at y 400 is row 200.
        var crop = Crop(shot, (int)centre.X, shot.Height - (int)centre.Y, Side);
        // A pixel belongs to the figure when it is far from both colours. Testing against the
        // backdrop alone would count the ground too, and an empty scene could pass.
        var figure = Count(crop, c => Distance(c, Backdrop) > 0.12f && Distance(c, new Color(0.32f, 0.36f, 0.3f)) > 0.1f);
        Assert.True(figure > Side * Side / 12, $"{template.Name}: only {figure} pixels of figure");
        if (Screenshots.Enabled) GameWindow.SavePng(crop, Screenshots.PathFor(player.characterID.ToString()));
    }

    /// <summary>
    /// Each name selects the template, camera and input in the test and also ends the picture's
    /// file name, as in action-slash.
    /// </summary>
    public static TheoryData<string> Actions() => new() { "slash", "slashB", "heal", "flame" };

    /// <summary>The close-combat types in action: a swing with its trail, the heal's kneel and glitter, the flame.</summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void The_close_combat_actions_are_drawn(string action)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var camera = engine.CreateObject("Main Camera");
        // The flame reaches forward from the figure, so its view centres on a point ahead and to
        // the side and stands further round: the camera ends at (5.0, 2.5, 3.7), against (2.5,
        // 1.9, 4.0) for the other actions.
        var target = new Vector3(action == "flame" ? 0.8f : 0, 0.9f, action == "flame" ? 1.5f : 0.3f);
        camera.Transform.Position = target + (action == "flame" ? new Vector3(4.2f, 1.6f, 2.2f) : new Vector3(2.5f, 1.0f, 3.7f));
        camera.Transform.LookAt(target);
        var view = camera.AddComponent<Camera>(c => { c.ClearColor = Backdrop; c.FieldOfView = 40; });
        engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(50, 150, 0);
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.32f, 0.36f, 0.3f); });

        // Both slash and slashB fall to the last arm and use the same ninja; they differ later, in
        // the swing that is set.
        var template = action switch
        {
            "heal" => NurseCharacters.Variations[0],
            "flame" => FlamethrowerCharacters.Variations[1],
            _ => NinjaCharacters.Variations[1],
        };
        var player = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!;
        player.deviceID = 1;
        engine.StepFrames(1, 1f / 60);
        var seconds = 0.6f;
        // Chooses by the component found, not by the action's name. The ninja and the nurse have
        // their animation set directly, while the flamethrower takes the default arm and goes
        // through the ordinary action press.
        switch (player)
        {
            case QF_Ninja ninja:
                // The cut as it crosses the front, the blade live and its trail drawn.
                ninja.SetInteger("randomAttack", action == "slash" ? 0 : 1);
                // The integer is already set when this trigger is handled in the next frame, so
                // the test decides the swing: 0 for slash, 1 for slashB.
                ninja.SetTrigger("fire");
                // The two swings cross the front at different moments, about 16 and 18 frames in.
                // A change to either animation's timing may need a new value here.
                seconds = action == "slash" ? 0.26f : 0.3f;
                break;
            case QF_Nurse nurse:
                nurse.SetTrigger("heal");
                seconds = 0.55f;
                break;
            default:
                player.HandleActionPress();
                break;
        }
        // The flame keeps the initial 0.6 seconds; the other actions have set a shorter time to be
        // caught in mid-movement.
        engine.StepSeconds(seconds, 1f / 60);

        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        var centre = view.WorldToScreenPoint(target);
        var crop = Crop(shot, (int)centre.X, shot.Height - (int)centre.Y, Side);
        var figure = Count(crop, c => Distance(c, Backdrop) > 0.12f && Distance(c, new Color(0.32f, 0.36f, 0.3f)) > 0.1f);
        Assert.True(figure > Side * Side / 12, $"{action}: only {figure} pixels of figure");
        if (Screenshots.Enabled) GameWindow.SavePng(crop, Screenshots.PathFor("action-" + action));
    }

    /// <summary>The whole roster in one window: the nine types in a three by three block, each type's variations side by side.</summary>
    [Fact]
    public void The_whole_roster_stands_in_one_picture()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var camera = engine.CreateObject("Main Camera");
        var target = new Vector3(0, 0.4f, 3.4f);
        camera.Transform.Position = new Vector3(0, 7.5f, 20.5f);
        camera.Transform.LookAt(target);
        camera.AddComponent<Camera>(c => { c.ClearColor = Backdrop; c.FieldOfView = 40; });
        engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(50, 150, 0);
        var ground = engine.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(4);
        ground.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.32f, 0.36f, 0.3f); });

        // Numbers the figures across all types, which gives each its device number and, at the
        // end, the total to check.
        var count = 0;
        for (var type = 0; type < CharacterRoster.All.Count; type++)
        {
            // Types fill the block row by row, with type % 3 as the column and type / 3 as the
            // row. Type 5 is column 2, row 1, so its block centres on x -6.6 and z 3.6.
            var variations = CharacterRoster.All[type].Variations;
            var spacing = type == 2 ? 1.75f : 1.3f;
            // Seen from the front, so x grows to the left: type 0 stands at the back on the left.
            var blockCentre = new Vector3((1 - type % 3) * 6.6f, 0, (type / 3) * 3.6f);
            for (var v = 0; v < variations.Count; v++)
            {
                // Spreads the variations evenly about the block's centre. Four of them at a
                // spacing of 1.3 stand at 1.95, 0.65, -0.65 and -1.95 from it.
                var at = blockCentre + new Vector3(((variations.Count - 1) / 2f - v) * spacing, 0, 0);
                var root = engine.Instantiate(variations[v], at, Quaternion.Identity);
                // Device numbers run from 1 to 6 and start again, so the seventh figure has number
                // 1 like the first.
                root.GetComponentInChildren<QF_Player>()!.deviceID = 1 + count % 6;
                count++;
            }
        }
        // Pins the roster's size, so adding or removing a variation means changing this number. It
        // also stops an empty roster from reaching the picture.
        Assert.Equal(40, count);
        engine.StepSeconds(0.5f, 1f / 60);

        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        var figure = Count(shot, c => Distance(c, Backdrop) > 0.12f && Distance(c, new Color(0.32f, 0.36f, 0.3f)) > 0.1f);
        // No crop here, so the mark is a twentieth of the whole shot and scales with the window's
        // size.
        Assert.True(figure > shot.Width * shot.Height / 20, $"only {figure} pixels of figures");
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor("roster"));
    }

    public static TheoryData<string> MobilityActions() => new() { "howl", "yell", "push" };

    /// <summary>The mobility types in action: the dog's howl and its wave, the child's yell, the chair's push on the rims.</summary>
    [Theory]
    [MemberData(nameof(MobilityActions))]
    public void The_mobility_actions_are_drawn(string action)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // Keeps template, target, camera offset and waiting time together for each action. The
        // name push is not matched itself: it takes the last arm, as would any name added to
        // MobilityActions without an arm of its own.
        var (template, target, offset, seconds) = action switch
        {
            "howl" => (DogCharacters.Variations[0], new Vector3(0, 0.6f, 0), new Vector3(2.6f, 1.2f, 3.8f), 0.3f),
            "yell" => (ChildCharacters.Variations[1], new Vector3(0, 0.7f, 0.6f), new Vector3(2.6f, 1.0f, 3.4f), 0.25f),
            _ => (WheelChairCharacters.Variations[1], new Vector3(0, 0.8f, 0.5f), new Vector3(2.8f, 1.0f, 3.4f), 0.15f),
        };
        var camera = engine.CreateObject("Main Camera");
        camera.Transform.Position = target + offset;
        camera.Transform.LookAt(target);
        var view = camera.AddComponent<Camera>(c => { c.ClearColor = Backdrop; c.FieldOfView = 40; });
        engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(50, 150, 0);
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.32f, 0.36f, 0.3f); });

        var player = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!;
        player.deviceID = 1;
        engine.StepFrames(1, 1f / 60);
        // The chair is photographed while moving, so it gets a movement button; the dog and the
        // child show their ability through the action press.
        if (player is QF_WheelChairPlayer) player.ButtonInput("move_forward");
        else player.HandleActionPress();
        engine.StepSeconds(seconds, 1f / 60);

        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        var centre = view.WorldToScreenPoint(target);
        var crop = Crop(shot, (int)centre.X, shot.Height - (int)centre.Y, Side);
        var figure = Count(crop, c => Distance(c, Backdrop) > 0.12f && Distance(c, new Color(0.32f, 0.36f, 0.3f)) > 0.1f);
        Assert.True(figure > Side * Side / 12, $"{action}: only {figure} pixels of figure");
        if (Screenshots.Enabled) GameWindow.SavePng(crop, Screenshots.PathFor("action-" + action));
    }

    /// <summary>
    /// Cuts a square of the given side around a centre in picture coordinates. The result has the
    /// full size even when the centre lies near or beyond an edge, so the pass mark means the same
    /// for each crop.
    /// </summary>
    private static Picture Crop(Picture shot, int cx, int cy, int side)
    {
        var crop = new Picture(side, side);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Samples outside the shot repeat its nearest edge pixel. With cx 100 and side
                // 400, the columns 0 to 100 of the crop all read column 0 of the shot.
                var sx = Math.Clamp(cx - side / 2 + x, 0, shot.Width - 1);
                var sy = Math.Clamp(cy - side / 2 + y, 0, shot.Height - 1);
                crop.SetPixel(x, y, shot.GetPixel(sx, sy));
            }
        return crop;
    }

    private static int Count(Picture p, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                if (match(p.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha. Backdrop and ground are 0.16
    /// + 0.18 + 0.08 = 0.42 apart, well beyond the limits of 0.12 and 0.1 used in the counts.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}

/// <summary>Where the character pictures go.</summary>
internal static class Screenshots
{
    /// <summary>
    /// Read once, when the class is first used, so a later change of the variable has no effect.
    /// Just the value 1 enables saving; true does not.
    /// </summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("VELKARO_WRITE_SCREENS") == "1";

    /// <summary>Where a picture for the docs goes: docs/FOLDER/NAME.png in the checkout, or VELKARO_SCREENS_DIR/NAME.png where that is set.</summary>
    public static string PathFor(string name, string folder = "characters") =>
        Path.Combine(Directory.CreateDirectory(Environment.GetEnvironmentVariable("VELKARO_SCREENS_DIR") is { Length: > 0 } dir ? dir : Path.Combine(Checkout.Root, "docs", folder)).FullName, name + ".png");
}
