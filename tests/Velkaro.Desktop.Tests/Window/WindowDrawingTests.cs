/*
 * Checks the window's drawing against the scene's own geometry: positions come from the camera's
 * conversion or the TestScene rectangles, and pixels are then counted there. Each test makes a
 * fresh TestScene, changes it if needed and captures a frame through Draw. Thresholds sit below
 * the full sample count, so blended edges do not fail a test, while checks for absence demand
 * exactly zero.
 */
using System.Numerics;
using Velkaro.Desktop.Window;
using Velkaro.Platform.Rendering;
using static Velkaro.Desktop.Tests.Window.ScreenPixels;

namespace Velkaro.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowDrawingTests(WindowThread window)
{
    /// <summary>
    /// Drawing has to happen on the window's thread, so it goes through Run; the picture comes back
    /// to the test thread for reading.
    /// </summary>
    private Picture Draw(TestScene scene) => window.Run(w => w.Draw(scene.Engine, capture: true)!);

    [Fact]
    public void The_window_draws_the_cube_the_pictures_and_the_text_where_they_are()
    {
        var scene = new TestScene();
        var shot = Draw(scene);
        Assert.Equal(1024, shot.Width);
        Assert.Equal(576, shot.Height);

        var red = scene.ScreenOf(Vector3.Zero);
        // Radius 4 gives 81 samples, of which 70 must be red.
        Assert.True(shot.CountAround(red, 4, IsRed) >= 70, $"red around the cube's centre {red}: {shot.At(red.X, red.Y)}");

        // The coloured picture keeps its colours; the same picture through "_GrayscaleAmount" 1 is gray.
        Assert.True(shot.CountIn(TestScene.PictureRect, c => !IsGray(c)) > 0.9 * TestScene.PictureRect.Width * TestScene.PictureRect.Height * 0.9);
        // Black passes IsGray too, so the red limit keeps an undrawn, black area from counting as
        // a gray picture.
        var grayPixels = shot.CountIn(TestScene.GrayRect, c => IsGray(c) && c.R > 0.2f);
        // CountIn skips the border, so the full count is 158 × 98 = 15484 and at least 13936 must
        // match.
        Assert.True(grayPixels > 0.9 * (TestScene.GrayRect.Width - 2) * (TestScene.GrayRect.Height - 2), $"gray pixels: {grayPixels}");

        var textPixels = shot.CountIn(TestScene.LabelRect, IsBright);
        Assert.True(textPixels > 300, $"text pixels: {textPixels}");
    }

    [Fact]
    public void Plus_x_is_drawn_to_the_right_as_the_camera_conversion_says()
    {
        var scene = new TestScene();
        var shot = Draw(scene);
        var red = scene.ScreenOf(Vector3.Zero);
        var blue = scene.ScreenOf(new Vector3(2.5f, 0, 0));
        Assert.True(blue.X > red.X + 100);
        Assert.True(shot.CountAround(blue, 4, IsBlue) >= 70, $"blue at {blue}: {shot.At(blue.X, blue.Y)}");
        // Reflects the blue cube's place across the red one: with red at 512 and blue at 700 this
        // is 324. Blue found there would mean the X axis is drawn flipped.
        var mirrored = new Vector2(2 * red.X - blue.X, blue.Y);
        Assert.Equal(0, shot.CountAround(mirrored, 4, IsBlue));
    }

    [Theory]
    [InlineData(150, 420, 8)]
    [InlineData(880, 200, 12)]
    [InlineData(512, 300, 5)]
    public void A_screen_point_turned_into_a_world_point_is_drawn_at_that_screen_point(float x, float y, float depth)
    {
        var scene = new TestScene();
        // Both cubes are hidden so that red near the tested point can only come from the marker;
        // the points also lie outside the interface panels.
        scene.RedCube.GetComponent<MeshRenderer>()!.Enabled = false;
        scene.BlueCube.GetComponent<MeshRenderer>()!.Enabled = false;
        var world = scene.Camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = scene.Camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        var marker = scene.Cube("Marker", world, Color.Red);
        // Size grows with depth, 0.2 at 5 and 0.48 at 12, so the marker looks about equally large
        // in each case.
        marker.Transform.LocalScale = new Vector3(0.04f * depth);
        var shot = Draw(scene);
        Assert.True(shot.CountAround(new Vector2(x, y), 2, IsRed) >= 20, $"marker at ({x}, {y}): {shot.At(x, y)}");
    }

    [Fact]
    public void With_the_camera_disabled_only_the_interface_is_drawn()
    {
        var scene = new TestScene();
        scene.Camera.Enabled = false;
        var shot = Draw(scene);
        // The conversion is still used with the camera disabled, to find where the cube would have
        // been.
        var red = scene.ScreenOf(Vector3.Zero);
        Assert.Equal(0, shot.CountAround(red, 6, IsRed));
        Assert.True(shot.CountIn(TestScene.LabelRect, IsBright) > 300);
        Assert.True(shot.CountIn(TestScene.PictureRect, c => !IsGray(c)) > 1000);
    }

    [Fact]
    public void A_changed_picture_is_uploaded_again_and_grayscale_follows_its_amount()
    {
        var scene = new TestScene();
        // This first draw makes the window take up the old colours; without it the second draw
        // would be the first upload and would not test a change.
        Draw(scene);
        // Both images show this picture, so one Fill changes both; the amount of 0 below lets the
        // second keep its colour.
        scene.Colourful.Fill(new Color(0.1f, 0.2f, 0.9f));
        scene.GrayImage.Material!.SetFloat("_GrayscaleAmount", 0);
        var shot = Draw(scene);
        var centre = TestScene.PictureRect.Center;
        Assert.True(IsBlue(shot.At(centre.X, centre.Y)), $"{shot.At(centre.X, centre.Y)}");
        var grayCentre = TestScene.GrayRect.Center;
        Assert.True(IsBlue(shot.At(grayCentre.X, grayCentre.Y)), $"{shot.At(grayCentre.X, grayCentre.Y)}");
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_drawn()
    {
        var scene = new TestScene();
        // Covers two ways of hiding: disabling the component alone, and deactivating the whole
        // object.
        scene.Label.Enabled = false;
        scene.Picture.GameObject.SetActive(false);
        var shot = Draw(scene);
        Assert.Equal(0, shot.CountIn(TestScene.LabelRect, IsBright));
        // The camera's black background counts as gray, so an empty rectangle gives zero.
        Assert.Equal(0, shot.CountIn(TestScene.PictureRect, c => !IsGray(c)));
    }

    [Fact]
    public void A_frame_is_written_as_a_png()
    {
        var scene = new TestScene();
        // The random name keeps runs at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"velkaro-shot-{Guid.NewGuid():N}.png");
        try
        {
            window.Run(w =>
            {
                GameWindow.SavePng(w.Draw(scene.Engine, capture: true)!, path);
                // Run expects a result, so a dummy value is returned.
                return 0;
            });
            var bytes = File.ReadAllBytes(path);
            // These are the first four bytes of the PNG signature: 0x89 followed by the letters
            // PNG.
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);
        }
        finally
        {
            // Runs after a failed assertion too, and File.Delete does not throw when the file was
            // not created.
            File.Delete(path);
        }
    }
}
