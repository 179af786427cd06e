using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Tests.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Shared.Logging;
using static Velkaro.Game.Tests.Maps.StickMessages;

namespace Velkaro.Game.Tests.Maps;

/// <summary>A round on a real map played by a dog: its howl stuns the zombie that comes for it.</summary>
public class DogRoundTests
{
    private const float Step = 0.02f;

    [Fact]
    public void On_a_real_map_the_dogs_howl_stuns_a_zombie_about_to_bite_it()
    {
        var engine = new Engine(new EngineOptions { Seed = 19, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        // Only the dog is unlocked, so the phone gets one.
        logic.defaultUnlockedCharactersIDs = [71];
        var phone = hub.ConnectPhone("rex");
        engine.StepFrames(3);
        logic.sceneIndexes = [MapWorld.Definitions[0].BuildIndex];
        hub.SendFromPhone(phone, """{"Select":"OK"}""");
        engine.StepFrames(1, Step);
        hub.SendFromPhone(phone, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindWithTag("LevelScript") is not null, 5, "the map did not load");
        engine.StepSeconds(0.5f);
        var dog = Assert.IsType<QF_DogPlayer>(logic.players[phone]);

        // The dog stands still; the horde comes for it. The howl goes when a zombie is a step from its bite.
        ZombieScript? biter = null;
        engine.StepUntil(() =>
        {
            biter = engine.FindObjectsOfType<ZombieScript>().FirstOrDefault(z => !z.isDead && z.playerInTrigger is null
                && (z.Transform.Position - dog.GetPlayerPosition()).Flat().Length() < 2.2f);
            return biter is not null;
        }, 90, "no zombie came for the dog");
        Assert.True(dog.alive);
        Assert.Equal(biter!.agentSpeed, biter.agent!.Speed);

        hub.SendFromPhone(phone, """{"Attack":"true"}""");
        engine.StepUntil(() => biter.agent!.Speed > biter.agentSpeed, 0.1f, "the howl did not reach the zombie");
        Assert.Equal(biter.agentSpeed * 1.5f, biter.agent.Speed, 4);
        Assert.InRange(biter.stuckTime, 1.9f, 2);
        Assert.Contains(dog.randomSound!.Clip, dog.howlSounds);
        Assert.Equal(CharacterAnimators.Howl, dog.Anim().GetCurrentAnimatorStateInfo(0).Name);
        hub.SendFromPhone(phone, """{"Attack":"false"}""");

        // A stun hastens the zombie and makes it choose again: it comes on at once, so the dog runs for it,
        // away from the zombie, and outruns it while the stun lasts.
        var away = Vector3.Normalize((dog.GetPlayerPosition() - biter.Transform.Position).Flat());
        hub.SendFromPhone(phone, Stick(away.X, -away.Z));
        engine.StepUntil(() => biter.isDead || biter.agent is null || MathF.Abs(biter.agent.Speed - biter.agentSpeed) < 1e-4f, 2.2f, "the stun did not wear off after its two seconds");
        Assert.True(dog.alive, "the zombie caught the dog");
        Assert.True((biter.Transform.Position - dog.GetPlayerPosition()).Flat().Length() > 3, "the dog did not get away");
    }
}
