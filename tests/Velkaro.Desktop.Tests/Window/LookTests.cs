/*
 * Checks two details of drawing by sampling a captured frame: the soft shadow under a shape, and
 * the horizontal placing of text. Each test builds a minimal engine scene, steps one frame, draws
 * it on the window thread and compares regions of the same picture with each other. Comparing
 * within one frame keeps the checks mostly independent of the exact lighting or font.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;
using static Velkaro.Desktop.Tests.Window.ScreenPixels;

namespace Velkaro.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class LookTests(WindowThread window)
{
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    [Fact]
    public void A_shape_with_a_blob_shadow_darkens_the_ground_under_it()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var cameraObject = engine.CreateObject("Camera");
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 14, 0), Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        var camera = cameraObject.AddComponent<Camera>();
        // A mid-gray ground leaves room to become darker.
        engine.CreateObject("Ground").AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = new Color(0.7f, 0.7f, 0.7f); });
        // Low flat boxes, so the shadow reaches out from under the box and the box hides nothing beside it.
        foreach (var (x, shadow) in new[] { (-3f, true), (3f, false) })
        {
            var box = engine.CreateObject("Box");
            box.Transform.Position = new Vector3(x, 0.1f, 0);
            box.Transform.LocalScale = new Vector3(1, 0.2f, 1);
            box.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cube; r.Color = Color.Red; r.BlobShadow = shadow; });
        }
        engine.StepFrames(1, 1f / 60);
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        float Beside(float x)
        {
            // The box ends at z = 0.5, so z = 0.6 lies on the open ground just beside it.
            var p = camera.WorldToScreenPoint(new Vector3(x, 0, 0.6f));
            return Brightness(shot.At(p.X, p.Y));
        }
        // The margin keeps small colour differences from passing: against 0.60 without a shadow,
        // the shadowed side must be below 0.55.
        Assert.True(Beside(-3) < Beside(3) - 0.05f, $"with shadow {Beside(-3)}, without {Beside(3)}");
    }

    [Theory]
    [InlineData(TextAlignment.MiddleLeft, 0)]
    [InlineData(TextAlignment.MiddleCenter, 1)]
    [InlineData(TextAlignment.MiddleRight, 2)]
    public void Text_is_placed_by_its_alignment(TextAlignment alignment, int third)
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = engine.CreateObject("Label", canvas.Transform);
        // Centred on a 1024 × 576 screen, the 900 × 100 box covers x 62 to 962 and y 238 to 338,
        // which the counting below relies on.
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        label.AddComponent<TextLabel>(t => { t.Text = "Zombies"; t.FontSize = 40; t.Alignment = alignment; t.Outline = Color.Black; });
        engine.StepFrames(1, 1f / 60);
        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        var counts = new int[3];
        // The thirds start at x 62, 362 and 662; the black outline does not count as bright.
        for (var i = 0; i < 3; i++) counts[i] = shot.CountIn(new Rect(62 + i * 300, 238, 300, 100), IsBright);
        Assert.True(counts[third] > 200, $"bright pixels by thirds: {string.Join(", ", counts)}");
        // Integer division sets the limit: with 257 bright pixels in the expected third, each
        // other third must have fewer than 25.
        for (var i = 0; i < 3; i++)
            if (i != third) Assert.True(counts[i] < counts[third] / 10, $"bright pixels by thirds: {string.Join(", ", counts)}");
    }
}
