/*
 * Checks the screen rectangles that RectTransform works out from anchors, pivot, position, size
 * and scale, and how a horizontal group places its children. Ui creates each element, under a
 * parent or at the top level, where the 1024 × 576 screen acts as the parent. Rectangles are given
 * as left, bottom, width and height, with Y growing upward.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Desktop.Tests.Model;

public class RectLayoutTests
{
    private static RectTransform Ui(Engine engine, string name, Transform? parent = null)
    {
        var go = engine.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    [Fact]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_the_parent()
    {
        var engine = new Engine();
        var canvas = Ui(engine, "Canvas");
        canvas.Stretch();
        Assert.Equal(new Rect(0, 0, 1024, 576), canvas.ScreenRect);

        var topRight = Ui(engine, "Badge", canvas.Transform);
        topRight.AnchorMin = topRight.AnchorMax = Vector2.One;
        topRight.Pivot = Vector2.One;
        // The anchor is the parent's top right corner (1024, 576), so the pivot lands at (1014,
        // 556). The pivot is the element's own top right corner, so taking off 100 × 50 gives
        // (914, 506).
        topRight.AnchoredPosition = new Vector2(-10, -20);
        topRight.SizeDelta = new Vector2(100, 50);
        Assert.Equal(new Rect(914, 506, 100, 50), topRight.ScreenRect);

        var inset = Ui(engine, "Inset", topRight.Transform);
        // A margin of 5 on every side moves the corner from (914, 506) to (919, 511) and takes 10
        // off both width and height.
        inset.Stretch(5);
        Assert.Equal(new Rect(919, 511, 90, 40), inset.ScreenRect);
    }

    [Fact]
    public void Set_size_and_scale_about_the_pivot_carry_to_children()
    {
        var engine = new Engine();
        var panel = Ui(engine, "Panel");
        panel.SetSize(400, 400);
        // Centred by default: (1024 - 400) / 2 = 312 and (576 - 400) / 2 = 88.
        Assert.Equal(new Rect(312, 88, 400, 400), panel.ScreenRect);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(412, 188, 200, 200), panel.ScreenRect);
        var child = Ui(engine, "Child", panel.Transform);
        child.Stretch();
        Assert.Equal(new Rect(412, 188, 200, 200), child.ScreenRect);
        Assert.Equal(new Vector2(512, 288), child.ScreenCenter);
    }

    [Fact]
    public void A_horizontal_group_lines_up_active_children_centred()
    {
        var engine = new Engine();
        var row = Ui(engine, "Row");
        row.Stretch();
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 20);
        var a = Ui(engine, "A", row.Transform);
        var hidden = Ui(engine, "Hidden", row.Transform);
        var b = Ui(engine, "B", row.Transform);
        a.SizeDelta = b.SizeDelta = hidden.SizeDelta = new Vector2(100, 60);
        // The hidden element sits between the other two and must take no room. The row is then 100
        // + 20 + 100 = 220 wide and starts at (1024 - 220) / 2 = 402, with B at 402 + 120 = 522;
        // counting the hidden one would start it at 342.
        hidden.GameObject.SetActive(false);
        Assert.Equal(new Rect(402, 258, 100, 60), a.ScreenRect);
        Assert.Equal(new Rect(522, 258, 100, 60), b.ScreenRect);
    }
}
