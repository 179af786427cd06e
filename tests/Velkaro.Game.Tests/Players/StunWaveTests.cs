using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Tests.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Players;

/// <summary>The howl and the yell on a map with real zombies: what their waves reach is stunned, and for how long the waves last.</summary>
public class StunWaveTests
{
    private static T Place<T>(ZombieWorld w, Prefab template, Vector3 at) where T : QF_Player
    {
        var player = w.Engine.Instantiate(template, at, Quaternion.Identity).GetComponent<T>()!;
        w.Engine.StepFrames(1, PlayerRig.Step);
        return player;
    }

    private static ZombieScript Walker(ZombieWorld w, Vector3 at) => w.SpawnZombie<ZombieScript>(ZombieWorld.Content.Easy[0], at);

    private static bool Hastened(ZombieScript z) => MathF.Abs(z.agent!.Speed - z.agentSpeed * 1.5f) < 1e-4f;

    [Fact]
    public void The_howl_stuns_the_zombies_round_the_dog_and_its_wave_goes_off_after_half_the_pause()
    {
        var w = new ZombieWorld().LoadMap();
        var dog = Place<QF_DogPlayer>(w, DogCharacters.Variations[0], Vector3.Zero);
        var near = Walker(w, new Vector3(-2.4f, 0, 0));
        var behind = Walker(w, new Vector3(0, 0, -2.4f));
        var far = Walker(w, new Vector3(0, 0, 7));

        dog.ButtonInput("true");
        w.Engine.StepFrames(2);
        Assert.True(Hastened(near));
        Assert.True(Hastened(behind));
        Assert.False(Hastened(far));
        Assert.Equal(2, near.stuckTime, 1);

        w.StepSeconds(0.4f);
        Assert.True(dog.waveCollider!.Enabled);
        w.StepSeconds(0.12f);
        Assert.False(dog.waveCollider.Enabled);
        // The far zombie walks in after the wave is gone: nothing happens to it.
        w.StepSeconds(1.4f);
        Assert.False(Hastened(far));
        // Two seconds after the stun the others are back to their own pace.
        w.StepSeconds(0.2f);
        Assert.Equal(near.agentSpeed, near.agent!.Speed);
        Assert.Equal(behind.agentSpeed, behind.agent!.Speed);
    }

    [Fact]
    public void The_yell_stuns_the_zombies_ahead_of_the_child_for_as_long_as_it_is_held()
    {
        var w = new ZombieWorld().LoadMap();
        var child = Place<QF_ChildPlayer>(w, ChildCharacters.Variations[0], Vector3.Zero);
        var ahead = Walker(w, new Vector3(0.5f, 0, 2.5f));
        var behind = Walker(w, new Vector3(0, 0, -2.5f));

        child.ButtonInput("true");
        w.Engine.StepFrames(2);
        Assert.True(Hastened(ahead));
        Assert.False(Hastened(behind));

        // Still held: a zombie that comes round in front is stunned too.
        w.StepSeconds(0.5f);
        var late = Walker(w, new Vector3(-0.6f, 0, 2.2f));
        w.Engine.StepFrames(2);
        Assert.True(child.alive);
        Assert.True(child.waveCollider!.Enabled);
        Assert.True(Hastened(late));

        child.ButtonInput("false");
        Assert.False(child.waveCollider.Enabled);
        var after = Walker(w, new Vector3(0.8f, 0, 2f));
        w.Engine.StepFrames(3);
        Assert.False(Hastened(after));
    }
}
