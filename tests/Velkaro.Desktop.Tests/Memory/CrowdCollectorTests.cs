using Velkaro.Desktop.Memory;

namespace Velkaro.Desktop.Tests.Memory;

/// <summary>When a crowd of phone requests is over, on a clock and a count moved by hand.</summary>
public class CrowdCollectorTests
{
    [Fact]
    public void A_crowd_is_collected_once_it_has_been_quiet_a_while_and_a_trickle_never()
    {
        var clock = new ManualClock();
        long requests = 0;
        var collector = new CrowdCollector(() => requests, clock);
        collector.Pump();

        // A trickle, however long, is no crowd.
        for (var i = 0; i < CrowdCollector.Burst * 2; i++)
        {
            requests++;
            collector.Pump();
            clock.Advance(CrowdCollector.Quiet * 2);
            collector.Pump();
        }
        Assert.Equal(0, collector.Collections);

        // A crowd: nothing while it lasts, one collection once it has been quiet, and none after.
        for (var i = 0; i < CrowdCollector.Burst * 4; i++)
        {
            requests++;
            collector.Pump();
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        Assert.Equal(0, collector.Collections);
        clock.Advance(CrowdCollector.Quiet - TimeSpan.FromMilliseconds(20));
        collector.Pump();
        Assert.Equal(0, collector.Collections);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        collector.Pump();
        Assert.Equal(1, collector.Collections);
        clock.Advance(CrowdCollector.Quiet * 10);
        collector.Pump();
        Assert.Equal(1, collector.Collections);

        // A frame that finds nothing new allocates nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) collector.Pump();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
