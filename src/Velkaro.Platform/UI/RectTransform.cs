using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>
/// Where an interface object sits, relative to its parent's rectangle (the full reference screen at the
/// top): anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset from the
/// anchors, and the size added to the anchors' span. The object's local scale (x, y) scales it about its
/// pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchors' span; the size itself when both anchors are equal.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors both at <paramref name="anchor"/>, with the given size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on each side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Sets the size, whatever the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var span = (AnchorMax - AnchorMin) * ParentLayoutRect().Size;
        SizeDelta = new Vector2(width, height) - span;
    }

    /// <summary>The rectangle before scaling, in reference pixels.</summary>
    public Rect LayoutRect
    {
        get
        {
            var parent = ParentLayoutRect();
            var group = Transform.Parent?.GameObject.GetComponent<HorizontalLayoutGroup>();
            // A hidden row keeps its layout: what lines up under it must see where its children will be shown.
            if (group is not null && group.Enabled && !group.IsDestroyed) return group.SlotOf(this, parent);
            var min = parent.Min + AnchorMin * parent.Size;
            var max = parent.Min + AnchorMax * parent.Size;
            var size = max - min + SizeDelta;
            var pivotPoint = Vector2.Lerp(min, max, Pivot) + AnchoredPosition;
            var corner = pivotPoint - Pivot * size;
            return new Rect(corner.X, corner.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the reference screen, scaled by this object's and its parents' scales.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LayoutRect;
            Vector2 min = r.Min, max = r.Max;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rt = t == Transform ? this : t.GameObject.GetComponent<RectTransform>();
                if (rt is null) break;
                var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
                if (s == Vector2.One) continue;
                var lr = rt == this ? r : rt.LayoutRect;
                var p = lr.Min + rt.Pivot * lr.Size;
                min = p + (min - p) * s;
                max = p + (max - p) * s;
            }
            return new Rect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>The centre of <see cref="ScreenRect"/>: a screen point the camera can turn into a world point.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    private Rect ParentLayoutRect() =>
        Transform.Parent?.GameObject.GetComponent<RectTransform>()?.LayoutRect ?? ReferenceScreen.Full;
}
