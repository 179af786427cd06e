using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Hud;

/// <summary>
/// What the screen says about the world during a round: nicknames over the characters, a rising
/// "+10" where a zombie falls or "−200 ANNA → BEN" where a team mate is shot, and dots on the edge
/// for whoever is outside the picture. Built first on the canvas, so panels and banners draw over them.
/// </summary>
public static class WorldLabels
{
    public static void Build(GameObject canvas)
    {
        var layer = Ui.Fill(canvas, "WorldLabels");
        layer.AddComponent<PlayerNameTags>(t => t.tagTemplate = NameTag);
        layer.AddComponent<WorldPopups>(p => p.popupTemplate = Popup);
        layer.AddComponent<EdgeMarkers>(m => m.markerTemplate = Marker);
    }

    private static Prefab Label(string name, Vector2 size, float fontSize) => new(name, engine =>
    {
        var root = new GameObject(engine, name);
        var rect = root.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, size);
        rect.Pivot = new Vector2(0.5f, 0);
        var label = Ui.Text(root, "", fontSize, Color.White);
        label.Outline = new Color(0, 0, 0, 0.95f);
        label.Wrap = false;
        label.FitWidth = true;
        label.Enabled = false;
        return root;
    });

    // White on a plate in the player's colour: readable from the sofa at 1024 × 576 for dark colours too.
    private static readonly Prefab NameTag = new("NameTag", engine =>
    {
        var root = new GameObject(engine, "NameTag");
        var rect = root.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 22));
        rect.Pivot = new Vector2(0.5f, 0);
        Ui.Panel(root, Color.Gray, 6).Enabled = false;
        var label = Ui.Text(Ui.Fill(root, "Nickname"), "", 15, Color.White);
        label.Outline = new Color(0, 0, 0, 0.6f);
        label.Wrap = false;
        label.FitWidth = true;
        label.Enabled = false;
        return root;
    });

    private static readonly Prefab Popup = Label("Popup", new Vector2(440, 28), 21);

    private static readonly Prefab Marker = new("EdgeMarker", engine =>
    {
        var root = new GameObject(engine, "EdgeMarker");
        var rect = root.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(16, 16));
        var dot = Ui.Panel(root, Color.White, 8);
        dot.BorderWidth = 2;
        dot.BorderColor = new Color(0, 0, 0, 0.85f);
        dot.Enabled = false;
        return root;
    });
}
