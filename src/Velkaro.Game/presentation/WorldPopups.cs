using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Short texts that rise and fade where something happened in the world: the score a zombie was worth,
/// the penalty for a team mate shot. Each is re-projected every frame, so it stays on its spot while
/// the camera moves. Labels are pooled; the pool only grows when more pop at once than ever before.
/// </summary>
public sealed class WorldPopups : Behaviour
{
    /// <summary>A rect with a text label, pivot at its bottom centre.</summary>
    public Prefab? popupTemplate;
    public float seconds = 1.2f;
    public float rise = 36;

    private sealed class Popup
    {
        public required RectTransform Rect;
        public required TextLabel Label;
        public Vector3 World;
        public Color Color;
        public float Age = float.MaxValue;
    }

    private readonly List<Popup> pool = new();

    public static WorldPopups? Of(Engine engine) => engine.FindObjectOfType<WorldPopups>();

    public void Pop(Vector3 world, string text, Color color)
    {
        var popup = FreePopup();
        if (popup is null) return;
        popup.World = world;
        popup.Color = color;
        popup.Age = 0;
        popup.Label.Text = text;
        Place(popup);
    }

    /// <summary>The texts on screen now (tests).</summary>
    public IEnumerable<TextLabel> Showing => pool.Where(p => p.Age < seconds).Select(p => p.Label);

    protected override void LateUpdate()
    {
        foreach (var p in pool)
        {
            if (p.Age >= seconds) continue;
            p.Age += Time.DeltaTime;
            Place(p);
        }
    }

    private void Place(Popup p)
    {
        var camera = Camera.Main(Engine);
        var visible = p.Age < seconds && camera is not null;
        var screen = visible ? camera!.WorldToScreenPoint(p.World) : default;
        visible &= screen.Z > 0;
        p.Label.Enabled = visible;
        if (!visible) return;
        var t = p.Age / seconds;
        p.Rect.AnchoredPosition = new Vector2(screen.X, screen.Y + rise * t);
        p.Label.Color = p.Color.WithAlpha(p.Color.A * Math.Clamp((1 - t) / 0.3f, 0, 1));
    }

    private Popup? FreePopup()
    {
        foreach (var p in pool)
            if (p.Age >= seconds) return p;
        if (popupTemplate is null) return null;
        var go = Instantiate(popupTemplate, Transform);
        var rect = go.GetComponent<RectTransform>();
        var label = go.GetComponentInChildren<TextLabel>();
        if (rect is null || label is null) return null;
        var popup = new Popup { Rect = rect, Label = label };
        pool.Add(popup);
        return popup;
    }
}
