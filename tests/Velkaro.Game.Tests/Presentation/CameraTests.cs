/*
 * Steps a game engine by hand, frame by frame with chosen frame times, and checks where the shake,
 * glide and follow cameras stand afterwards. The small helpers build just the objects a test
 * needs: a shaking node under a rig, a glide between two points, or a follow camera and its
 * characters. The last three tests use a whole map or a played session instead, because switching
 * cameras and choosing the first player need those parts together. The order is the same
 * throughout: build the scene, act on a component or hold a key, step frames, then read the
 * transform, as a component's effect shows only once frames have run, save where a test checks
 * straight after a call.
 */
using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Presentation;

public class CameraTests
{
    /// <summary>
    /// A key counts as held for as long as it is in Down. A test taps a key by adding it, stepping
    /// one frame and clearing the set; leaving it in would hold the key through the frames that
    /// follow.
    /// </summary>
    private sealed class HeldKeys : IKeyboardBackend
    {
        public readonly HashSet<Key> Down = new();

        public bool IsDown(Key key) => Down.Contains(key);
    }

    /// <summary>
    /// Without keys the keyboard backend is set to null, which is enough for tests that press
    /// nothing. The seed is the same for each engine made here, so a test does not pick its own
    /// random sequence.
    /// </summary>
    private static Engine AnEngine(HeldKeys? keys = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 5, Log = Log.Silent() });
        engine.Keyboard.Backend = keys;
        return engine;
    }

    /// <summary>
    /// The shake sits on a child of the rig, with rest as the child's local position. Tests can
    /// therefore compare LocalPosition with rest, whatever the rig above it does.
    /// </summary>
    private static QF_CameraShake AShake(Engine engine, Vector3 rest)
    {
        var rig = engine.CreateObject("Rig");
        var node = rig.CreateChild("Camera", rest);
        return node.AddComponent<QF_CameraShake>();
    }

    /// <summary>
    /// The frame times differ in how they fill half a second: 1/64 does so exactly in 32 frames,
    /// 1/60 takes 30 frames but is rounded as a float, and 0.045 does not divide it, since 11
    /// frames make 0.495 and leave 0.005 over.
    /// </summary>
    [Theory]
    [InlineData(1f / 64)]
    [InlineData(1f / 60)]
    [InlineData(0.045f)]
    public void A_shake_jitters_within_its_amount_for_its_duration_then_stands_exactly_at_rest(float dt)
    {
        var engine = AnEngine();
        var rest = new Vector3(1, 2, 3);
        var shake = AShake(engine, rest);
        engine.StepFrames(1, dt);
        shake.ShakeForDuration(0.5f);
        var moved = 0;
        var frames = 0;
        // Counts only frames that end within the half second. The 1e-4 keeps the last frame in
        // when the summed float times come out slightly above 0.5, as they may with 1/60.
        for (var elapsed = 0f; elapsed + dt <= 0.5f + 1e-4f; elapsed += dt)
        {
            engine.StepFrames(1, dt);
            frames++;
            var off = Vector3.Distance(shake.Transform.LocalPosition, rest);
            // 0.7 is the farthest the node may be from rest, and 1e-5 allows for rounding in the
            // distance.
            Assert.True(off <= 0.7f + 1e-5f, $"{off} from rest");
            if (off > 0) moved++;
        }
        // A node that never moved would pass the distance check above, so more than half of the
        // frames must show an offset. With 11 frames the integer division gives 5, and at least 6
        // must have moved.
        Assert.True(moved > frames / 2, $"moved in {moved} of {frames} frames");
        // Float sums of the frame times may leave a sliver of the duration for one more frame.
        engine.StepFrames(1, dt);
        if (shake.shakeDuration > 0) engine.StepFrames(1, dt);
        for (var i = 0; i < 5; i++)
        {
            engine.StepFrames(1, dt);
            // Compared without a tolerance: the node has to be put back on the rest value itself,
            // and an offset added and later subtracted could miss it by a rounding error.
            Assert.Equal(rest, shake.Transform.LocalPosition);
        }
        Assert.Equal(0, shake.shakeDuration);
    }

    /// <summary>
    /// Both 1/64 and 0.5 are exact as floats, so 32 frames use up the time with no remainder and
    /// shakeDuration must be exactly 0 after the last one. The node is checked one frame later,
    /// because the frame that ends the time may still have moved it.
    /// </summary>
    [Fact]
    public void A_shake_of_exact_frames_ends_on_the_frame_its_time_runs_out()
    {
        var engine = AnEngine();
        var shake = AShake(engine, Vector3.Zero);
        engine.StepFrames(1, 1f / 64);
        shake.ShakeForDuration(0.5f);
        engine.StepFrames(32, 1f / 64);
        Assert.Equal(0, shake.shakeDuration);
        engine.StepFrames(1, 1f / 64);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeStop_puts_the_camera_back_at_rest_in_the_next_frame_and_ShakeStart_shakes_for_ten_seconds()
    {
        var engine = AnEngine();
        var rest = new Vector3(0, 5, -2);
        var shake = AShake(engine, rest);
        shake.ShakeStart();
        // Read before any frame has run, so the whole ten seconds are still there.
        Assert.Equal(10, shake.shakeDuration);
        // A third of a second into the ten, the shake is still going when ShakeStop is called.
        engine.StepFrames(20, 1f / 60);
        Assert.NotEqual(rest, shake.Transform.LocalPosition);
        shake.ShakeStop();
        engine.StepFrames(1, 1f / 60);
        Assert.Equal(rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_stands_still_at_rest_while_time_stands_still_and_goes_on_after()
    {
        var engine = AnEngine();
        var rest = new Vector3(0, 5, -2);
        var shake = AShake(engine, rest);
        engine.StepFrames(1, 1f / 60);
        shake.ShakeForDuration(0.5f);
        engine.StepFrames(6, 1f / 60);
        // About 0.4 seconds remain here, 0.5 less six frames of 1/60. The value is kept to show
        // that the thirty frames at time scale 0 take nothing from it, which is why it is later
        // compared exactly.
        var left = shake.shakeDuration;

        engine.Time.TimeScale = 0;
        for (var i = 0; i < 30; i++)
        {
            engine.StepFrames(1, 1f / 60);
            // Checked in each frame, not only after the last, so a jitter while time stands still
            // would be caught even if the node came back.
            Assert.Equal(rest, shake.Transform.LocalPosition);
        }
        Assert.Equal(left, shake.shakeDuration);

        engine.Time.TimeScale = 1;
        engine.StepFrames(1, 1f / 60);
        Assert.NotEqual(rest, shake.Transform.LocalPosition);
        // The 0.05 adds about three frames to the time left, so the shake runs out and the node
        // has a frame in which to return to rest.
        engine.StepSeconds(left + 0.05f, 1f / 60);
        Assert.Equal(rest, shake.Transform.LocalPosition);
        Assert.Equal(0, shake.shakeDuration);
    }

    /// <summary>
    /// No shake is started here: an idle component must hold the node in local space only. If it
    /// held the world position, the camera would stay behind when the rig moves; with the rig at
    /// (10, 0, 0) and the node at local (0, 1, 0) it has to be at (10, 1, 0).
    /// </summary>
    [Fact]
    public void A_shake_holds_its_node_while_the_rig_above_it_moves()
    {
        var engine = AnEngine();
        var shake = AShake(engine, new Vector3(0, 1, 0));
        var rig = shake.Transform.Parent!;
        engine.StepFrames(1, 1f / 60);
        rig.Position = new Vector3(10, 0, 0);
        engine.StepFrames(1, 1f / 60);
        Assert.Equal(new Vector3(10, 1, 0), shake.Transform.Position);
    }

    /// <summary>
    /// The rig is placed on its landing point before the component is added, since the glide is
    /// expected to take the placed position as zoomTo. The start point is a separate object, handed
    /// over as zoomFrom while the component is set up.
    /// </summary>
    private static (CameraScript glide, Vector3 from, Vector3 to) AGlide(Engine engine)
    {
        var from = new Vector3(-20, 6, -15);
        var to = new Vector3(0, 20, -12);
        var start = engine.CreateObject("Start");
        start.Transform.Position = from;
        var rig = engine.CreateObject("Rig");
        rig.Transform.Position = to;
        return (rig.AddComponent<CameraScript>(c => c.zoomFrom = start.Transform), from, to);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(0.07f)]
    [InlineData(0.1f)]
    public void The_opening_glide_starts_on_the_start_point_and_lands_exactly_on_the_placed_position(float dt)
    {
        var engine = AnEngine();
        var (glide, from, to) = AGlide(engine);
        engine.StepFrames(1, dt);
        // The first frame only puts the rig on the start point, so the glide covers the full
        // distance and is timed from here.
        Assert.Equal(from, glide.Transform.Position);
        Assert.True(glide.IsGliding);
        var previous = Vector3.Distance(from, to);
        var frames = 0;
        // The limit of 1000 frames ends the loop if the glide never does, and the range check
        // below then fails. The count rises only when IsGliding is still true, so after a normal
        // end it equals the frames stepped.
        while (glide.IsGliding && frames++ < 1000)
        {
            engine.StepFrames(1, dt);
            var left = Vector3.Distance(glide.Transform.Position, to);
            // The distance left may shrink or stay the same but not grow, apart from 1e-4 for
            // rounding.
            Assert.True(left <= previous + 1e-4f, $"the glide went back: {left} > {previous}");
            previous = left;
        }
        // Only whole frames can be counted, so the landing may come up to two frames late but not
        // early. At 0.1 seconds a frame that allows 0.2 seconds more than OpeningGlide.
        Assert.InRange(frames * dt, CameraScript.OpeningGlide, CameraScript.OpeningGlide + 2 * dt);
        Assert.Equal(to, glide.Transform.Position);
        Assert.Equal(to, glide.zoomTo);
    }

    [Fact]
    public void A_second_glide_stops_the_first_and_lands_in_a_second()
    {
        var engine = AnEngine();
        var (glide, from, to) = AGlide(engine);
        engine.StepSeconds(3, 1f / 60);
        glide.ZoomCamera();
        // No frame is stepped in between: ZoomCamera itself has to move the rig back to the start
        // point.
        Assert.Equal(from, glide.Transform.Position);
        engine.StepSeconds(CameraScript.RepeatGlide + 0.05f, 1f / 60);
        Assert.False(glide.IsGliding);
        // The first glide had six seconds to go: were it still running it would pull the camera back.
        for (var i = 0; i < 60; i++)
        {
            engine.StepFrames(1, 1f / 60);
            Assert.Equal(to, glide.Transform.Position);
        }
    }

    private static GameObject ACharacter(Engine engine, Vector3 at)
    {
        var go = engine.CreateObject("Character");
        go.Tag = Tags.Player;
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The camera sits on a child at the rig's origin and so shares the rig's position. Once
    /// settled, with the offset not yet turned, the rig stands 7 above the target and 8 behind it
    /// towards -z, and the expected positions in the tests follow from that.
    /// </summary>
    private static CameraController AFollowCamera(Engine engine)
    {
        var rig = engine.CreateObject("Follow Camera Rig");
        rig.CreateChild("Follow Camera", Vector3.Zero).AddComponent<Camera>();
        return rig.AddComponent<CameraController>(c =>
        {
            c.offsetDistance = 8;
            c.offsetHeight = 7;
            c.smoothing = 4;
            c.rotateSpeed = 2;
        });
    }

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the angle between them, so 0.9999
    /// allows a little under one degree. The target must not be at the camera's own position, as
    /// there would be no direction to compare.
    /// </summary>
    private static void AssertLooksAt(CameraController camera, Vector3 target)
    {
        var wanted = Vector3.Normalize(target - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, wanted) > 0.9999f, $"looks along {camera.Transform.Forward}, not {wanted}");
    }

    [Fact]
    public void The_follow_camera_settles_behind_the_first_player_and_finds_a_re_created_one()
    {
        var engine = AnEngine();
        var first = ACharacter(engine, new Vector3(2, 0, 3));
        var camera = AFollowCamera(engine);
        engine.StepSeconds(4, 1f / 60);
        Assert.Same(first, camera.cameraTarget);
        // The character at (2, 0, 3) plus the offset (0, 7, -8) gives (2, 7, -5). Smoothing only
        // draws near to that point, hence the tolerance after four seconds.
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(2, 7, -5)) < 0.01f, $"{camera.Transform.Position}");
        AssertLooksAt(camera, first.Transform.Position);

        // The round's end makes every character anew.
        engine.Destroy(first);
        // One frame runs with no character at all, so the camera has to get through losing its
        // target before there is a new one to find.
        engine.StepFrames(1, 1f / 60);
        var again = ACharacter(engine, new Vector3(-6, 0, 10));
        engine.StepSeconds(4, 1f / 60);
        Assert.Same(again, camera.cameraTarget);
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(-6, 7, 2)) < 0.01f, $"{camera.Transform.Position}");
        AssertLooksAt(camera, again.Transform.Position);
    }

    [Fact]
    public void F_freezes_the_follow_camera_still_looking_at_its_target_and_Q_and_E_turn_it_around()
    {
        var keys = new HeldKeys();
        var engine = AnEngine(keys);
        var character = ACharacter(engine, Vector3.Zero);
        var camera = AFollowCamera(engine);
        engine.StepSeconds(3, 1f / 60);

        keys.Down.Add(Key.F);
        engine.StepFrames(1, 1f / 60);
        keys.Down.Clear();
        Assert.False(camera.following);
        var held = camera.Transform.Position;
        // Moving the character after the freeze separates the two behaviours: the position must
        // stay exactly as held, while the direction has to follow the character to its new place.
        character.Transform.Position = new Vector3(4, 0, 4);
        engine.StepFrames(30, 1f / 60);
        Assert.Equal(held, camera.Transform.Position);
        AssertLooksAt(camera, character.Transform.Position);

        keys.Down.Add(Key.F);
        engine.StepFrames(1, 1f / 60);
        keys.Down.Clear();
        Assert.True(camera.following);

        // Q wins over E; 45 frames at 2 degrees a frame is a quarter turn, from behind (-z) to the right (+x).
        keys.Down.UnionWith([Key.Q, Key.E]);
        engine.StepFrames(45, 1f / 60);
        keys.Down.Clear();
        Assert.True(Vector3.Distance(camera.offset, new Vector3(8, 7, 0)) < 0.01f, $"{camera.offset}");
        engine.StepSeconds(4, 1f / 60);
        // The character at (4, 0, 4) plus the turned offset (8, 7, 0) gives (12, 7, 4), which also
        // shows that the camera follows again after the second F.
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(12, 7, 4)) < 0.01f, $"{camera.Transform.Position}");
    }

    [Fact]
    public void F_Q_and_E_leave_the_follow_camera_alone_while_the_overview_is_drawn()
    {
        var keys = new HeldKeys();
        var world = new Maps.MapWorld(Maps.MapWorld.Definitions[0].BuildIndex);
        world.Engine.Keyboard.Backend = keys;
        var follow = world.Engine.FindObjectOfType<CameraController>()!;
        var offset = follow.offset;

        keys.Down.Add(Key.F);
        world.Engine.StepFrames();
        keys.Down.Clear();
        keys.Down.Add(Key.Q);
        world.Engine.StepFrames(30);
        keys.Down.Clear();
        Assert.True(follow.following, "F stopped the hidden follow camera");
        Assert.Equal(offset, follow.offset);

        // Once the follow camera is the one drawn, F must work. Without this half, a camera that
        // ignored the key altogether would pass the checks above.
        keys.Down.Add(FollowCameraSwitch.SwitchKey);
        world.Engine.StepFrames();
        keys.Down.Clear();
        world.Engine.StepFrames();
        keys.Down.Add(Key.F);
        world.Engine.StepFrames();
        keys.Down.Clear();
        Assert.False(follow.following);
    }

    [Fact]
    public void The_follow_camera_on_a_map_is_behind_the_lowest_devices_character_and_the_next_when_it_leaves()
    {
        var session = new WorldHarness(seed: 5);
        var first = session.Join("a");
        var second = session.Join("b");
        var third = session.Join("c");
        session.StepSeconds(2);
        // Made anew, the first player's character comes after the others among the objects tagged "Player".
        var before = session.Logic.players[first];
        session.Send(first, """{"Character":"next"}""");
        session.StepFrames(2);
        Assert.NotSame(before, session.Logic.players[first]);
        // Confirms the setup: a search by tag now finds someone else's character. A camera that
        // simply took the first tagged object would therefore fail the check on cameraTarget
        // below.
        Assert.NotSame(session.Logic.players[first]!.GameObject, session.Engine.FindWithTag(Tags.Player));
        session.Send(first, """{"Select":"OK"}""");
        foreach (var device in new[] { first, second, third }) session.Send(device, """{"Ready":"true"}""");
        session.Engine.StepUntil(() => session.Engine.FindObjectOfType<CameraController>() is { cameraTarget: not null }, 10);
        var follow = session.Engine.FindObjectOfType<CameraController>()!;
        Assert.Same(session.Logic.players[first]!.GameObject, follow.cameraTarget);

        // The camera is not told of the departure by the test; within two frames it has to pass to
        // the second player's character.
        session.Leave(first);
        session.StepFrames(2);
        Assert.Same(session.Logic.players[second]!.GameObject, follow.cameraTarget);
    }

    [Fact]
    public void C_switches_a_map_between_its_overview_and_its_follow_camera()
    {
        var keys = new HeldKeys();
        var world = new Maps.MapWorld(Maps.MapWorld.Definitions[0].BuildIndex);
        world.Engine.Keyboard.Backend = keys;
        var overview = Camera.Main(world.Engine)!;
        Assert.NotNull(overview.GetComponentInParent<CameraScript>());

        // The frame with the key up separates one tap from the next, so the second tap counts as a
        // new press and not as the first one still held.
        void Tap()
        {
            keys.Down.Add(FollowCameraSwitch.SwitchKey);
            world.Engine.StepFrames();
            keys.Down.Clear();
            world.Engine.StepFrames();
        }

        Tap();
        var follow = Camera.Main(world.Engine)!;
        Assert.NotSame(overview, follow);
        Assert.NotNull(follow.GetComponentInParent<CameraController>());
        Assert.NotNull(follow.GetComponent<QF_CameraShake>());
        Assert.Equal(overview.ClearColor, follow.ClearColor);
        Tap();
        Assert.Same(overview, Camera.Main(world.Engine));
    }
}
