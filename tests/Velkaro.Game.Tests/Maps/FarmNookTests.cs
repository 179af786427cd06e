/*
 * Puts one player on a spot the navigation cells do not cover, a second on the open floor, and
 * sets a single zombie on them. The test first proves the spot is still off the cells, then checks
 * the zombie's choice of target, and then waits for the two deaths in turn. The second wait
 * matters as much as the first, because the zombie has to get away from the nook again to end it.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Navigation;

namespace Velkaro.Game.Tests.Maps;

/// <summary>The wedge between the Farm's hay trailer, its water butt and the north edge: a character fits, the walkable cells do not.</summary>
public class FarmNookTests
{
    private static readonly Vector3 Nook = new(-2.27f, 0, 108.79f);

    [Fact]
    public void A_player_in_the_nook_is_bitten_and_the_zombie_then_walks_out_to_the_next_player()
    {
        var map = new MapWorld(MapWorld.Definitions.Single(d => d.Name == FarmMap.Name).BuildIndex);
        var engine = map.Engine;
        var nav = engine.GetSystem<NavMeshSystem>();
        Assert.False(nav.SamplePosition(Nook, 0, out _), "the nook is walkable now; this test no longer shows anything");

        var hiding = engine.Instantiate(GunnerCharacters.Variations[0], Nook, Quaternion.Identity).GetComponent<QF_Player>()!;
        var next = engine.Instantiate(GunnerCharacters.Variations[0], new Vector3(3, 0, 96), Quaternion.Identity).GetComponent<QF_Player>()!;
        engine.StepFrames(2);
        var zombie = engine.Instantiate(new ZombieTemplates().Easy[0], new Vector3(-6, 0, 104), Quaternion.Identity).GetComponent<ZombieScript>()!;
        engine.StepFrames(1);
        zombie.CheckForTarget();
        // The zombie starts about 6.1 m from the nook and 12.0 m from the second player, so the
        // hidden player is the nearer one.
        Assert.Same(hiding.GameObject, zombie.currentTarget);

        engine.StepUntil(() => !hiding.alive, 20f, () => $"the zombie stands at {zombie.Transform.Position}, {Vector3.Distance(zombie.Transform.Position, Nook)} m off");
        engine.StepUntil(() => !next.alive, 30f, () => $"the zombie stays at {zombie.Transform.Position} after the bite");
    }
}
