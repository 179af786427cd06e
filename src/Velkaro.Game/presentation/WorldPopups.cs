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
    private PlayerNameTags? tags;

    // A generous guess of a letter's width as a share of the font size; the rectangle itself is wider than any pop.
    private const float TextWidthPerLetter = 0.7f;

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
        KeepClear(p);
        p.Label.Color = p.Color.WithAlpha(p.Color.A * Math.Clamp((1 - t) / 0.3f, 0, 1));
    }

    // A pop or a friendly-fire notice rises from where it happened, often at a player's head: it goes above the tags
    // there, and above the pops placed before it that it would cover.
    private void KeepClear(Popup p)
    {
        tags ??= GetComponent<PlayerNameTags>();
        var start = TextRect(p);
        var at = start;
        for (var pass = 0; pass <= pool.Count; pass++)
        {
            var moved = false;
            if (tags is not null && tags.RaiseToClear(at) is > 0 and var raise)
            {
                at = at with { Y = at.Y + raise };
                moved = true;
            }
            foreach (var q in pool)
            {
                if (q == p) break;
                if (q.Age >= seconds || !q.Label.Enabled) continue;
                var other = TextRect(q);
                if (!PlayerNameTags.Overlap(at, other)) continue;
                at = at with { Y = other.Y + other.Height + PlayerNameTags.Gap };
                moved = true;
            }
            if (!moved) break;
        }
        if (at.Y != start.Y) p.Rect.AnchoredPosition += new Vector2(0, at.Y - start.Y);
    }

    private static Rect TextRect(Popup p)
    {
        var laid = p.Rect.LayoutRect;
        var width = MathF.Min(laid.Width, p.Label.Text.Length * p.Label.FontSize * TextWidthPerLetter);
        return new Rect(laid.Center.X - width / 2, laid.Y, width, laid.Height);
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
