using System.Numerics;
using Velkaro.Game.Content.Maps;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Maps;

/// <summary>A wide zombie off its cells on a last stretch, carried along by a crowd, and then sent elsewhere.</summary>
public class LastStretchTests
{
    // The soak's stall on Street: a brute had left its cells north of the bus toward a player there and was pushed
    // along the bus to the pallets; sent after the last player, it pushed for good against the pallets' corner on
    // the straight way back to where it had left the cells.
    [Fact]
    public void A_brute_carried_off_its_last_stretch_to_where_its_body_cannot_go_straight_back_walks_round_by_another_way()
    {
        var world = new MapWorld(MapWorld.Definitions.Single(d => d.Name == StreetMap.Name).BuildIndex);
        var e = world.Engine;
        const float radius = 0.458f;
        var brute = e.CreateObject("Brute");
        brute.Transform.Position = new Vector3(-1.75f, 0, 107.25f);
        brute.AddComponent<Rigidbody>(b => b.Mass = 86);
        brute.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = 2; });
        var agent = brute.AddComponent<NavMeshAgent>(a => { a.Speed = 1.8f; a.Radius = radius; a.LastStretch = 3; a.StoppingDistance = 0.6f + radius; });
        e.StepFrames();
        agent.SetDestination(new Vector3(-1.75f, 0, 106.55f));
        Assert.Contains("off the cells since (-1.75, 107.25)", agent.Describe());

        brute.Transform.Position = new Vector3(-3.86f, 0, 106.69f);
        e.StepFrames();
        var last = new Vector3(-1, 0, 99.5f);
        agent.SetDestination(last);
        e.StepUntil(() => Vector3.Distance(brute.Transform.Position with { Y = 0 }, last) < agent.StoppingDistance + 0.3f, 30,
            () => $"the brute is held up: {agent.Describe()}");
    }
}
