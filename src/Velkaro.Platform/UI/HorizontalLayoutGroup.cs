using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>
/// Lines up the active children of its object in a row, in child order, each at its own size, the row
/// centred in the parent's rectangle and the children centred vertically. The children's anchors and
/// positions are ignored while the group is enabled, also while its object is hidden.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; } = 10f;

    internal Rect SlotOf(RectTransform child, Rect parent)
    {
        float total = 0, before = 0;
        var count = 0;
        var found = false;
        foreach (var t in Transform.Children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (count > 0) total += Spacing;
            if (rt == child) { before = total; found = true; }
            total += rt.SizeDelta.X;
            count++;
        }
        var size = child.SizeDelta;
        if (!found) before = 0;
        var x = parent.X + (parent.Width - total) / 2 + before;
        var y = parent.Y + (parent.Height - size.Y) / 2;
        return new Rect(x, y, size.X, size.Y);
    }
}
