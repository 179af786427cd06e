using Velkaro.Desktop.Report;

namespace Velkaro.Desktop.Tests.Report;

public class FrameTimesTests
{
    // Frames in ms: 98 of 1 ms and two slow ones; a percentile is the top of its 10 µs count, never above the longest frame.
    [Theory]
    [InlineData(0.50, 1.00)]
    [InlineData(0.98, 1.00)]
    [InlineData(0.99, 40.00)]
    [InlineData(1.00, 250.00)]
    public void Percentiles_of_a_stretch_with_two_slow_frames(double quantile, double expectedMs)
    {
        var times = new FrameTimes();
        for (var i = 0; i < 98; i++) times.Add(0.001 - 1e-7);
        times.Add(0.040 - 1e-7);
        // Longer than the counts reach: still counted, and the longest is kept exactly.
        times.Add(0.250);
        Assert.Equal(100, times.Count);
        Assert.Equal(expectedMs, times.Percentile(quantile) * 1000, 3);
        Assert.Equal(250, times.Max * 1000, 6);
    }

    [Fact]
    public void A_cleared_stretch_starts_from_nothing_and_bad_times_are_not_counted()
    {
        var times = new FrameTimes();
        times.Add(0.5);
        times.Clear();
        times.Add(double.NaN);
        times.Add(-1);
        Assert.Equal((0L, 0.0, 0.0), (times.Count, times.Max, times.Percentile(0.99)));
        times.Add(0.002);
        Assert.Equal(2.0, times.Percentile(0.99) * 1000, 3);
    }
}
