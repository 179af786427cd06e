/*
 * Checks that ScreenMapping fits the 1024 × 576 layout into a window at one scale for both axes
 * and centres it in the room left over.
 */
using Velkaro.Desktop.Interface;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Model;

public class ScreenMappingTests
{
    [Theory]
    [InlineData(1024, 576, 1, 0, 0)]
    [InlineData(2048, 1152, 2, 0, 0)]
    [InlineData(1280, 576, 1, 128, 0)]
    [InlineData(1024, 776, 1, 0, 100)]
    public void The_reference_layout_scales_to_the_window_and_keeps_its_proportions(int width, int height, float scale, float offsetX, float offsetY)
    {
        // A 1280 × 576 window is limited by its height to scale 1, and half of the 256 spare
        // pixels gives the offset of 128.
        var map = new ScreenMapping(width, height);
        Assert.Equal(scale, map.Scale, 4);
        // The bottom-left 100 × 50 of the layout lands at the window's bottom-left, y counted from the top.
        var r = map.ToWindow(new Rect(0, 0, 100, 50));
        Assert.Equal(offsetX, r.X, 3);
        Assert.Equal(height - offsetY - 50 * scale, r.Y, 3);
        Assert.Equal((100 * scale, 50 * scale), (r.Width, r.Height));
    }
}
