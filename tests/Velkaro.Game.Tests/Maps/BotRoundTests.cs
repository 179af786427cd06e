using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Shared.Logging;
using Xunit.Abstractions;

namespace Velkaro.Game.Tests.Maps;

/// <summary>
/// A round on a real map with one character and no phone input after ready: its bot faces the horde and
/// fights it, for every character type.
/// </summary>
public class BotRoundTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;

    /// <summary>
    /// Each type by its first variation and the kills it must make. The dog and the child stun rather than
    /// kill; the flame-thrower needs a second on a zombie, so the three that reach it together bring it down
    /// after the first.
    /// </summary>
    public static TheoryData<int, int, int> Types() => new()
    {
        { 0, 1, 3 }, { 1, 101, 3 }, { 2, 21, 3 }, { 3, 31, 3 }, { 4, 41, 3 },
        { 5, 51, 1 }, { 6, 71, 0 }, { 7, 81, 0 }, { 8, 91, 3 },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_bot_alone_on_a_real_map_faces_the_zombies_and_fights_them(int type, int characterID, int kills)
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Seed = 19, Log = log });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag(Tags.QFLogic)!.GetComponent<QF_Logic>()!;
        // Only this variation is unlocked, so the phone gets it.
        logic.defaultUnlockedCharactersIDs = [characterID];
        var phone = hub.ConnectPhone("bot");
        engine.StepFrames(3);
        logic.sceneIndexes = [MapWorld.Definitions[0].BuildIndex];
        hub.SendFromPhone(phone, """{"Select":"OK"}""");
        engine.StepFrames(1, Step);
        hub.SendFromPhone(phone, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindWithTag(Tags.LevelScript) is not null, 5, "the map did not load");
        engine.StepSeconds(0.5f);
        var player = logic.players[phone]!;
        Assert.Equal(type, logic.playersChacacterType[phone]);
        Assert.Equal(characterID, player.characterID);
        var bot = player.GetComponent<QF_Player_AI>()!;
        bot.enableAI = true;

        // What turns: the AA gun's turret, everybody else's body.
        var facing = player is QF_AAGun gun ? gun.pivot! : player.Transform;
        var bestAim = 180f;
        var targetKills = 0;
        var stuns = 0;
        ZombieScript? lastTarget = null;
        string Summary() => $"type {type} ({player.GetType().Name} {characterID}): {targetKills} targets killed, team score {logic.score}, " +
            $"best aim {bestAim:0.0}°, stunned frames {stuns}, alive {player.alive}, game time {engine.Time.ScaledTime:0} s";
        engine.StepUntil(() =>
        {
            if (lastTarget is not null && (lastTarget.isDead || lastTarget.ZombieHealth <= 0))
            {
                targetKills++;
                lastTarget = null;
            }
            if (bot.haveTarget && Component.Exists(bot.target))
            {
                lastTarget = bot.target;
                var to = (bot.target!.Transform.Position - player.Transform.Position).Flat();
                var ahead = facing.Forward.Flat();
                if (to.LengthSquared() > 0.01f && ahead.LengthSquared() > 0.01f)
                    bestAim = MathF.Min(bestAim, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(ahead)), -1, 1)) * 57.29578f);
                if (bot.target.agent is { } agent && agent.Speed > bot.target.agentSpeed * 1.2f) stuns++;
            }
            return !player.alive || (kills > 0 ? targetKills >= 3 : stuns > 0 && bestAim < 10);
        }, 120, () => "the round ran out of time: " + Summary(), Step);
        output.WriteLine(Summary());
        foreach (var line in lines.Where(l => l.StartsWith("zombie killed by", StringComparison.Ordinal))) output.WriteLine("  log: " + line);
        Assert.True(bestAim < 10, $"never faced its target: best {bestAim:0.0}°");
        if (kills > 0)
        {
            Assert.True(targetKills >= kills, $"{targetKills} targets killed before it fell");
            // The log names the killer: this phone's character, by its class and id.
            var killedBy = $"zombie killed by device {phone} ({player.GetType().Name} {characterID})";
            Assert.True(lines.Count(l => l == killedBy) >= kills, $"the log names {lines.Count(l => l == killedBy)} kills by {player.GetType().Name}");
            Assert.True(logic.score >= 10 * targetKills, $"team score {logic.score}");
        }
        else
        {
            Assert.True(stuns > 0, "its wave never hastened a target");
        }
    }
}
