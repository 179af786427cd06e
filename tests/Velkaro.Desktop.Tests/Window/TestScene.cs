/*
 * Builds a fixed scene whose objects have known screen places, so drawing tests can compare pixels
 * with them. The constructor creates the camera, light, cubes and interface, then steps one frame;
 * a new instance is ready to draw. Tests may change the exposed objects or add cubes before
 * drawing, so each needs its own instance. The static rectangles both place the panels and tell
 * the tests where to look.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Window;

/// <summary>A small world to draw: a red cube with a blue one on its +X side, seen from behind and above, and an interface.</summary>
public sealed class TestScene
{
    /// <summary>
    /// Reference-screen units from the bottom-left corner; the three rectangles do not overlap and
    /// stay clear of the screen's middle, where the red cube is.
    /// </summary>
    public static readonly Rect PictureRect = new(40, 40, 160, 100);
    public static readonly Rect GrayRect = new(240, 40, 160, 100);
    public static readonly Rect LabelRect = new(700, 460, 280, 80);

    public TestScene()
    {
        Engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var cameraObject = Engine.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 2, -6);
        // Aiming at the origin puts the red cube's centre in the middle of the screen.
        cameraObject.Transform.LookAt(Vector3.Zero);
        Camera = cameraObject.AddComponent<Camera>(c => c.ClearColor = Color.Black);
        Engine.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Rotation.Euler(50, 30, 0);

        RedCube = Cube("Red", Vector3.Zero, Color.Red);
        BlueCube = Cube("Blue", new Vector3(2.5f, 0, 0), Color.Blue);

        var canvas = Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();

        // Left half red, right half green: neither is gray, so lost colour shows up in any part of
        // the picture.
        Colourful = new Picture(8, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 8; x++) Colourful.SetPixel(x, y, x < 4 ? new Color(0.9f, 0.1f, 0.1f) : new Color(0.1f, 0.8f, 0.2f));
        Picture = Panel(canvas, "Picture", PictureRect).AddComponent<Image>(i => i.Picture = Colourful);
        // The gray image shares the Colourful picture and differs only by this material, so a
        // difference between the two comes from the material.
        var gray = new Material("UI/Grayscale");
        gray.SetFloat("_GrayscaleAmount", 1);
        GrayImage = Panel(canvas, "Gray", GrayRect).AddComponent<Image>(i => { i.Picture = Colourful; i.Material = gray; });

        var labelPanel = Panel(canvas, "Label panel", LabelRect);
        // The dark panel is far from bright, so bright pixels inside LabelRect come from the white
        // text.
        labelPanel.AddComponent<FilledRect>(f => { f.Color = new Color(0.1f, 0.1f, 0.15f); f.CornerRadius = 12; });
        var label = Engine.CreateObject("Label", labelPanel.Transform);
        label.AddComponent<RectTransform>().Stretch();
        Label = label.AddComponent<TextLabel>(t => { t.Text = "Velkaro"; t.FontSize = 48; t.Color = Color.White; });
        Engine.StepFrames(1, 1f / 60);
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    public GameObject RedCube { get; }
    public GameObject BlueCube { get; }
    public Picture Colourful { get; }
    public Image Picture { get; }
    public Image GrayImage { get; }
    public TextLabel Label { get; }

    /// <summary>
    /// Drops the depth and keeps the position in the units ScreenPixels reads.
    /// </summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Also used by tests to add markers after construction; it does not step the engine.
    /// </summary>
    public GameObject Cube(string name, Vector3 position, Color color)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cube; r.Color = color; });
        return go;
    }

    private GameObject Panel(GameObject canvas, string name, Rect r)
    {
        var go = Engine.CreateObject(name, canvas.Transform);
        // With anchor and pivot both at the bottom-left, r.Min is the panel's own corner, so the
        // panel covers exactly the rectangle the tests sample.
        go.AddComponent<RectTransform>().Place(Vector2.Zero, r.Min, r.Size).Pivot = Vector2.Zero;
        return go;
    }
}
