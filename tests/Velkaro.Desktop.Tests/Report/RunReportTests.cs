using Velkaro.Desktop.Report;
using Velkaro.Game;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Report;

/// <summary>The report on the game's clock, and the round tally it carries, on an engine stepped by hand.</summary>
public class RunReportTests
{
    [Fact]
    public void Lines_come_on_the_game_clock_count_game_overs_and_exceptions_and_a_frame_costs_no_allocation()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Log = log, CatchErrors = true });
        var hub = new FakeHub();
        engine.AddPump(hub);
        hub.ConnectPhone("Ann");
        hub.ConnectPhone("Bob");
        using var report = new RunReport(log, every: 1);
        report.Watch(engine, hub);
        engine.StepFrames(30, 1f / 60);

        log.Info(RoundTally.GameOverLine);
        engine.CreateObject("X").AddComponent<ThrowsOnce>();
        // A phone's frame with the word as its key is refused and quoted: no exception of the program's.
        log.Warning("hub: dropped input from device 1: unknown key \"Exception\" (System.InvalidOperationException); closed the connection");
        // The game's line from another thread is not the game's game over.
        var elsewhere = new Thread(() => log.Info(RoundTally.GameOverLine));
        elsewhere.Start();
        elsewhere.Join();
        engine.StepFrames(150, 1f / 60);
        // The end of the run writes the frames since the last line.
        report.Write();

        Assert.Contains("round 1 over at 0.5 s: team score unknown by Ann, Bob", lines);
        var reports = lines.Where(l => l.StartsWith("report: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, reports.Count);
        Assert.StartsWith("report: 1 s of game time, 1 rounds, 0 ended again, 1 exceptions, 60 frames in the last 1 s: p50 ", reports[0]);
        Assert.StartsWith("report: 2 s of game time, 1 rounds, 0 ended again, 1 exceptions, 60 frames in the last 1 s: ", reports[1]);
        Assert.StartsWith("report: 3 s of game time, 1 rounds, 0 ended again, 1 exceptions, 59 frames in the last 1 s: ", reports[2]);
        Assert.Matches(@"rss [\d.]+ MB, heap [\d.]+ MB, gc committed [\d.]+ MB$", reports[2]);

        // Between lines a frame's share is a timestamp and a count.
        report.Pump();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) report.Pump();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ThrowsOnce : Behaviour
    {
        private bool thrown;

        protected override void Update()
        {
            if (thrown) return;
            thrown = true;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_map_that_ends_its_round_twice_is_written_and_counted_apart()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Log = log });
        var hub = new FakeHub();
        using var tally = new RoundTally(log, engine, hub);
        var map = engine.CreateObject("Map");
        // The tagged object with its LevelScript stands for the map whose round ends. It stays the
        // same for both game overs, so the second is a repeat and not a new round.
        map.Tag = Tags.LevelScript;
        map.AddComponent<LevelScript>();

        log.Info(RoundTally.GameOverLine);
        log.Info(RoundTally.GameOverLine);
        Assert.Equal((1, 1), (tally.Rounds, tally.Repeats));
        // No phone is connected and no frame has run, hence nobody and 0.0 s.
        Assert.Equal(["round 1 over at 0.0 s: team score unknown by nobody (not posted)", "round 1 over again at 0.0 s: team score unknown by nobody (not posted)"],
            lines.Where(l => l.StartsWith("round ", StringComparison.Ordinal)));
    }
}
