using System.Numerics;
using Velkaro.Platform;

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
        engine.Run(2);
        var zombie = engine.Instantiate(new ZombieTemplates().Easy[0], new Vector3(-6, 0, 104), Quaternion.Identity).GetComponent<ZombieScript>()!;
        engine.Run(1);
        zombie.CheckForTarget();
        Assert.Same(hiding.GameObject, zombie.currentTarget);

        Assert.True(engine.RunUntil(() => !hiding.alive, 20f), $"the zombie stands at {zombie.Transform.Position}, {Vector3.Distance(zombie.Transform.Position, Nook)} m off");
        Assert.True(engine.RunUntil(() => !next.alive, 30f), $"the zombie stays at {zombie.Transform.Position} after the bite");
    }

    // Where the soak's last players stood, backed by the crowd into the wedge between the trailer, the barn and the north edge.
    [Theory]
    [InlineData(-2.36f, 109.48f)]
    [InlineData(-2.34f, 109.65f)]
    [InlineData(-2.3f, 109.1f)]
    public void A_dog_backed_into_the_wedge_by_the_barn_is_bitten_by_every_kind_of_zombie_but_the_boss(float x, float z)
    {
        var map = new MapWorld(MapWorld.Definitions.Single(d => d.Name == FarmMap.Name).BuildIndex);
        var engine = map.Engine;
        var templates = new ZombieTemplates();
        var from = map.ZombieSpawns.MinBy(s => Vector3.Distance(s.Transform.Position, new Vector3(x, 0, z)))!.Transform.Position;
        foreach (var kind in templates.Easy.Concat(templates.Medium).Concat(templates.Hard))
        {
            var dog = engine.Instantiate(DogCharacters.Variations[0], new Vector3(x, 0, z), Quaternion.Identity).GetComponent<QF_Player>()!;
            engine.Run(2);
            var zombie = engine.Instantiate(kind, from, Quaternion.Identity).GetComponent<ZombieScript>()!;
            engine.Run(1);
            zombie.CheckForTarget();
            Assert.True(engine.RunUntil(() => !dog.alive, 30f), $"{kind.Name} stands at {zombie.Transform.Position}, {Vector3.Distance(zombie.Transform.Position, dog.Transform.Position):F2} m off");
            engine.Destroy(zombie.GameObject);
            engine.Destroy(dog.GameObject);
            engine.Run(2);
        }
    }
}
