/*
 * Prepares a fixed set of trips on the benchmark map, then searches a path for each whenever Run
 * is called. Both seeds are constant, so the trips repeat from run to run and figures stay
 * comparable.
 */
using System.Numerics;
using Velkaro.Bench.Physics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Navigation;

/// <summary>60 path searches between far-apart walkable points of the benchmark map, as when a horde arrives at once.</summary>
public sealed class NavPathsScene
{
    public const int Searches = 60;

    private readonly NavMeshSystem nav;
    private readonly List<(Vector3 From, Vector3 To)> trips = new();
    private readonly List<Vector3> corners = new(64);

    public NavPathsScene()
    {
        var world = new Velkaro.Platform.Core.Engine(new EngineOptions { Seed = 3, Log = Log.Silent() });
        BenchMap.Build(world);
        // The map gets a frame before the first query, as the trip selection below already samples
        // the navigation mesh.
        world.Frame(0.02f);
        nav = world.GetSystem<NavMeshSystem>();
        var random = new Random(9);
        while (trips.Count < Searches)
        {
            var a = Point(random);
            var b = Point(random);
            // Rejected pairs are drawn again: ends under 30 m apart make too short a search, and
            // an end inside a wall's margin isn't walkable.
            if (Vector3.Distance(a, b) < 30) continue;
            if (!nav.SamplePosition(a, 0.01f, out _) || !nav.SamplePosition(b, 0.01f, out _)) continue;
            trips.Add((a, b));
        }
    }

    public int Run()
    {
        var found = 0;
        foreach (var (from, to) in trips)
            if (nav.FindPath(from, to, corners)) found++;
        return found;
    }

    private static Vector3 Point(Random random) => new(random.NextSingle() * 56 - 28, 0, random.NextSingle() * 56 - 28);
}
