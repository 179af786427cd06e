using System.Runtime.CompilerServices;
using Velkaro.Desktop.Memory;
using Velkaro.Platform.Core;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Memory;

/// <summary>What goes when a map is unloaded, on an engine stepped by hand.</summary>
public class RoundChangeCollectorTests
{
    private sealed class Ballast : Behaviour
    {
        public byte[] Load = new byte[64 * 1024];
    }

    [Fact]
    public void A_map_that_goes_is_collected_with_its_old_world_and_only_then()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        engine.Scenes.AddToBuild(
            new SceneDefinition(0, "Lobby", s => s.Create("LobbyRoot")),
            new SceneDefinition(1, "Street", s => s.Create("StreetRoot").AddComponent<Ballast>()));
        var collector = new RoundChangeCollector(engine);
        engine.AddPump(collector);
        engine.Scenes.LoadNow(0);
        engine.StepFrames();
        engine.Scenes.LoadAdditive(1);
        engine.StepFrames(3);
        Assert.Equal(0, collector.Collections);

        // A round's world has lived long enough to be in the oldest generation when its map goes.
        var world = WeakWorld(engine);
        GC.Collect();
        GC.Collect();
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(world.Target!));
        engine.Scenes.UnloadAsync("Street");
        engine.StepFrames();
        engine.StepFrames();
        Assert.Equal(1, collector.Collections);
        Assert.False(world.IsAlive);

        // The next map's load and the frames of its round collect nothing; a frame allocates nothing.
        engine.Scenes.LoadAdditive(1);
        engine.StepFrames(3);
        collector.Pump();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) collector.Pump();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, collector.Collections);
    }

    [Fact]
    public void The_c_librarys_heap_is_read_and_trimmed()
    {
        var usage = NativeHeap.Usage();
        Assert.NotNull(usage);
        Assert.InRange(usage.Value.InUse, 1, 1L << 40);
        Assert.True(NativeHeap.Trim());
    }

    // Apart, so no local of the test's frame keeps the world alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakWorld(Engine engine) => new(engine.FindObjectOfType<Ballast>()!.Load);
}
