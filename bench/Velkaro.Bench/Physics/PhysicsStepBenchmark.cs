/*
 * Offers the physics step and the sixty path searches as two BenchmarkDotNet benchmarks, with both
 * scenes built in setup, outside the timing.
 */
using BenchmarkDotNet.Attributes;
using Velkaro.Bench.Navigation;

namespace Velkaro.Bench.Physics;

[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private PhysicsStepScene scene = null!;
    private NavPathsScene paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsStepScene();
        paths = new NavPathsScene();
    }

    [Benchmark]
    public void Step() => scene.Step();

    [Benchmark]
    public int SixtyPaths() => paths.Run();
}
