using System.Numerics;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Navigation;

namespace Velkaro.Platform.Tests;

public class AgentGridTests
{
    /// <summary>
    /// The agents a walk over the whole crowd finds overlapping, in slot order, by the separation's own test
    /// (which lets a distance to nowhere through).
    /// </summary>
    private static List<int> Overlapping(List<NavMeshAgent> agents, int self)
    {
        var p = agents[self].Transform.Position;
        var found = new List<int>();
        for (var j = 0; j < agents.Count; j++)
        {
            if (j == self) continue;
            var reach = agents[self].Radius + agents[j].Radius;
            if (!((p - agents[j].Transform.Position).Flat().LengthSquared() >= reach * reach)) found.Add(j);
        }
        return found;
    }

    [Fact]
    public void The_grid_finds_exactly_the_agents_a_walk_over_the_whole_crowd_finds_even_after_moves()
    {
        var engine = TestWorld.Create();
        var random = new Random(7);
        var agents = new List<NavMeshAgent>();
        // A packed crowd, a loose one, stragglers far off, one exactly on another, and one at no place at all.
        for (var i = 0; i < 200; i++)
        {
            var at = i switch
            {
                < 120 => new Vector3(random.NextSingle() * 6, 0, random.NextSingle() * 6),
                < 190 => new Vector3(random.NextSingle() * 60 - 30, random.NextSingle(), random.NextSingle() * 60 - 30),
                < 196 => new Vector3(5000 * (i - 192), 0, -3000),
                196 => agents[0].Transform.Position,
                _ => i == 197 ? new Vector3(float.NaN, 0, 1) : new Vector3(1, 0, 1),
            };
            var go = engine.CreateObject("a" + i);
            go.Transform.Position = at;
            agents.Add(go.AddComponent<NavMeshAgent>(a => a.Radius = 0.2f + random.NextSingle() * 0.5f));
        }
        var grid = new AgentGrid();
        grid.Build(agents);
        for (var i = 0; i < agents.Count; i++) Assert.Equal(Overlapping(agents, i), grid.Near(i, agents[i].Transform.Position).ToArray());

        // Moves during the pass, some out past the box the grid was built over, one back from nowhere.
        foreach (var i in new[] { 3, 50, 121, 150, 197 })
        {
            agents[i].Transform.Position = i == 197 ? new Vector3(2, 0, 2) : agents[i].Transform.Position + new Vector3(40, 0, -25);
            grid.Refresh(i, agents[i].Transform);
        }
        agents[4].Transform.Position = agents[5].Transform.Position;
        grid.Refresh(4, agents[4].Transform);
        for (var i = 0; i < agents.Count; i++) Assert.Equal(Overlapping(agents, i), grid.Near(i, agents[i].Transform.Position).ToArray());
    }

    [Fact]
    public void A_crowd_that_spreads_packs_or_leaves_the_ground_allocates_nothing_once_the_grid_has_held_it()
    {
        var engine = TestWorld.Create();
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 67; i++)
        {
            var go = engine.CreateObject("a" + i);
            go.Transform.Position = new Vector3(i % 8, 0, i / 8);
            agents.Add(go.AddComponent<NavMeshAgent>(a => a.Radius = 0.4f));
        }
        var grid = new AgentGrid();
        Pass(grid, agents);

        // Spread over as many cells as the grid allows itself (70 by 4 for 67 agents), all on one spot, and a third at no place.
        var arrangements = new (string Name, Func<int, Vector3> At)[]
        {
            ("spread", i => new Vector3(i * 55.5f / 66, 0, i % 2 * 2.5f)),
            ("packed", _ => new Vector3(1, 0, 1)),
            ("unplaced", i => i % 3 == 0 ? new Vector3(float.NaN, 0, 0) : new Vector3(i, 0, 0)),
        };
        var allocated = new List<(string, long)>();
        foreach (var (name, at) in arrangements)
        {
            for (var i = 0; i < agents.Count; i++) agents[i].Transform.Position = at(i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Pass(grid, agents);
            allocated.Add((name, GC.GetAllocatedBytesForCurrentThread() - before));
        }
        Assert.Equal(arrangements.Select(a => (a.Name, 0L)), allocated);
    }

    private static void Pass(AgentGrid grid, List<NavMeshAgent> agents)
    {
        grid.Build(agents);
        for (var i = 0; i < agents.Count; i++) grid.Near(i, agents[i].Transform.Position);
    }
}
