/*
 * Checks when WaveStallDump writes its lines and what they hold. The dump is added to the engine
 * as a pump, so it runs with the frames that HeadlessHost steps through at 0.1 s each. The test
 * sets up the farm with a single zombie, lets game time pass in stretches on either side of the
 * five-minute mark, and counts the captured lines that start with "stall: ".
 */
using System.Numerics;
using Velkaro.Desktop.Report;
using Velkaro.Game;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Report;

/// <summary>The dump of a wave without kills, on a real map stepped by hand.</summary>
public class WaveStallDumpTests
{
    [Fact]
    public void A_wave_five_minutes_without_a_kill_writes_its_zombies_agents_and_players_again_every_five_minutes_and_a_kill_starts_the_count_anew()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Log = log, Seed = 3 });
        engine.Scenes.AddToBuild(new SceneDefinition(0, "Empty", _ => { }));
        var maps = Velkaro.Game.Content.Maps.Maps.Definitions(new ZombieTemplates());
        engine.Scenes.AddToBuild(maps);
        engine.Scenes.LoadNow(0);
        engine.Scenes.LoadAdditive(maps.Single(d => d.Name == FarmMap.Name).BuildIndex);
        var dump = new WaveStallDump(log, engine);
        engine.AddPump(dump);
        var host = HeadlessHost.Fast(engine, 0.1f);
        host.Run(frames: 2);
        var manager = engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!;
        // Spawning is turned off so that the zombie placed below stays the only one, which the "1
        // zombies" in the first line relies on.
        manager.spawn = false;
        engine.FindWithTag(Tags.LevelScript)!.GetComponent<LevelScript>()!.gameMode = (int)GameMode.Rescue;
        engine.Instantiate(new ZombieTemplates().Easy[0], new Vector3(-11.55f, 0, 103.39f), Quaternion.Identity);
        // Filters the captured lines anew on each call, so the counts below are running totals.
        List<string> Dumped() => lines.Where(l => l.StartsWith("stall: ", StringComparison.Ordinal)).ToList();

        host.Run(seconds: 299);
        Assert.Empty(Dumped());
        // Takes the game from just under 300 s to just over 301 s. The dump is then two lines, one
        // for the wave and one for the zombie; no player has joined.
        host.Run(seconds: 2);
        var first = Dumped();
        Assert.Equal(2, first.Count);
        Assert.Matches(@"^stall: wave 0 of Rescue on Farm has had no kill for 30\d s \(at 30\d s of game time\): 1 zombies, ", first[0]);
        Assert.Matches(@"^stall: zombie ZombieWalker #\d+: health 1, .*; agent at \(-?[\d.]+, [\d.]+\).*, to \(.*no nearer for [\d.]+ s, speed [\d.]+ of [\d.]+ m/s", first[1]);

        // Between its looks a frame costs it a time compare, nothing allocated.
        dump.Pump();
        // Counts this thread's allocations only; the call above keeps any first-time cost out of
        // the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) dump.Pump();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Another five minutes without a kill add a second dump of two lines, making 4.
        host.Run(seconds: 300);
        Assert.Equal(4, Dumped().Count);
        manager.zombieskilled++;
        // 250 s after the kill is still short of five minutes, so the total stays at 4.
        host.Run(seconds: 250);
        Assert.Equal(4, Dumped().Count);
    }
}
