/*
 * Runs the engine scene's frame under BenchmarkDotNet, building the scene once beforehand, outside
 * the timing.
 */
using BenchmarkDotNet.Attributes;

namespace Velkaro.Bench.Engine;

[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private EngineFrameScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new EngineFrameScene();

    [Benchmark]
    public void Frame() => scene.Frame();
}
