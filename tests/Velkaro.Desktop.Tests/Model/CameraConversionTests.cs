/*
 * Checks the conversion between world and screen points and the choice of the main camera, each
 * test on an engine of its own and without a window. MakeCamera puts a camera object into that
 * engine, and the tests ask the camera, or Camera.Main, for answers. Screen points are measured on
 * a 1024 × 576 screen with its centre at (512, 288); X grows to the right, Y grows upward and Z
 * carries the depth.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Model;

public class CameraConversionTests
{
    private static Camera MakeCamera(Engine engine, Vector3 position, Quaternion rotation, float depth = 0, bool enabled = true)
    {
        var go = engine.CreateObject("Camera");
        go.Transform.SetPositionAndRotation(position, rotation);
        var camera = go.AddComponent<Camera>(c => c.Depth = depth);
        camera.Enabled = enabled;
        return camera;
    }

    [Theory]
    [InlineData(512, 288, 10)]
    [InlineData(0, 0, 5)]
    [InlineData(1024, 576, 25)]
    [InlineData(100, 500, 1.5)]
    public void Screen_point_to_world_and_back_lands_where_it_started(float x, float y, float depth)
    {
        // The camera is both moved and turned, so the round trip has to undo a position and a
        // rotation. The cases take in two opposite corners, the centre and a point close to the
        // camera.
        var engine = new Engine();
        var camera = MakeCamera(engine, new Vector3(3, 12, -9), Rotation.Euler(40, 25, 0));
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Plus_x_is_screen_right_and_up_is_screen_up_when_looking_along_plus_z()
    {
        var engine = new Engine();
        var camera = MakeCamera(engine, Vector3.Zero, Quaternion.Identity);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(512, centre.X, 2);
        Assert.Equal(288, centre.Y, 2);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 512);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 288);
    }

    [Fact]
    public void Seen_from_above_with_plus_z_up_the_screen_plus_x_is_right()
    {
        var engine = new Engine();
        // Looking straight down, the view direction lies along Y, so Y can't serve as the up hint;
        // with Z given instead, world +Z points to the top of the screen.
        var camera = MakeCamera(engine, new Vector3(0, 20, 0), Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        var right = camera.WorldToScreenPoint(new Vector3(5, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.True(right.X > 512 && MathF.Abs(right.Y - 288) < 0.5f);
        Assert.True(up.Y > 288 && MathF.Abs(up.X - 512) < 0.5f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_of_highest_depth()
    {
        var engine = new Engine();
        Assert.Null(Camera.Main(engine));
        var low = MakeCamera(engine, Vector3.Zero, Quaternion.Identity, depth: -1);
        var high = MakeCamera(engine, Vector3.Zero, Quaternion.Identity, depth: 2);
        // Has the highest depth of the three but is disabled, so it would win if Main went by
        // depth alone.
        MakeCamera(engine, Vector3.Zero, Quaternion.Identity, depth: 5, enabled: false);
        Assert.Same(high, Camera.Main(engine));
        high.Enabled = false;
        Assert.Same(low, Camera.Main(engine));
        engine.Destroy(low.GameObject);
        // Main is asked again only after a frame has passed since Destroy. The two cameras still
        // there are both disabled, hence null.
        engine.StepFrames(1, 0.016f);
        Assert.Null(Camera.Main(engine));
    }
}
