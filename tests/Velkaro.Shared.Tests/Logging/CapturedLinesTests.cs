using Velkaro.Shared.Logging;

namespace Velkaro.Shared.Tests.Logging;

public sealed class CapturedLinesTests
{
    // A hub's threads log while a test reads what was logged: each read sees the lines as they were.
    [Fact]
    public async Task Captured_lines_can_be_read_while_other_threads_log()
    {
        const int Writers = 4, PerWriter = 20_000;
        var log = Log.Silent();
        var lines = log.Capture();
        var writers = Enumerable.Range(0, Writers).Select(i => Task.Run(() =>
        {
            for (var n = 0; n < PerWriter; n++) log.Info("line from " + i);
        })).ToList();
        // A bounded number of reads, a moment apart, so the writers are never kept from the lock for long.
        for (var read = 0; read < 500 && !writers.TrueForAll(w => w.IsCompleted); read++)
        {
            Assert.DoesNotContain(lines, l => !l.StartsWith("line from ", StringComparison.Ordinal));
            await Task.Delay(1);
        }
        await Task.WhenAll(writers);
        Assert.Equal(Writers * PerWriter, lines.Count);
        Assert.Equal(lines.Count, lines.ToArray().Length);
    }
}
