using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Tests.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Shared.Logging;
using static Velkaro.Game.Tests.Maps.StickMessages;

namespace Velkaro.Game.Tests.Maps;

/// <summary>A round on a real map, played from three phones: the nurse revives a downed gunner, the flame-thrower burns the horde.</summary>
public class CloseCombatRoundTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The game on a FakeHub with one phone per wanted type; each chooses its type with "next" in the lobby,
    /// then every phone is ready and the map loads.
    /// </summary>
    private static (Engine Engine, FakeHub Hub, QF_Logic Logic, int[] Phones) RoundAs(int map, int seed, params int[] types)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        logic.defaultUnlockedCharactersIDs = [1, 101, 21, 31, 41, 51];
        var phones = types.Select((_, i) => hub.ConnectPhone("p" + i)).ToArray();
        engine.StepFrames(3);
        logic.sceneIndexes = [map];

        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        engine.StepFrames(1, Step);
        // One phone at a time presses "next" in the lobby until each holds its type; a phone that holds
        // another's type goes first, as "next" passes over the types others hold.
        var wanted = phones.Zip(types).ToDictionary(p => p.First, p => p.Second);
        int TypeOf(int device) => logic.playersChacacterType[device];
        for (var press = 0; press < 40 && wanted.Any(w => TypeOf(w.Key) != w.Value); press++)
        {
            var unsettled = wanted.Keys.Where(d => TypeOf(d) != wanted[d]).ToList();
            var device = unsettled.FirstOrDefault(d => wanted.ContainsValue(TypeOf(d)), unsettled[0]);
            hub.SendFromPhone(device, """{"Character":"next"}""");
            engine.StepSeconds(0.44f);
        }
        Assert.All(wanted, w => Assert.Equal(w.Value, TypeOf(w.Key)));
        engine.StepSeconds(0.4f);

        foreach (var d in phones) hub.SendFromPhone(d, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindWithTag("LevelScript") is not null, 5, "the map did not load");
        engine.StepSeconds(0.5f);
        return (engine, hub, logic, phones);
    }

    [Fact]
    public void On_a_real_map_the_nurse_revives_a_downed_gunner_and_the_flame_thrower_kills_a_zombie()
    {
        var (engine, hub, logic, phones) = RoundAs(MapWorld.Definitions[0].BuildIndex, 21, 0, 4, 5);
        var (gunnerPhone, nursePhone, flamePhone) = (phones[0], phones[1], phones[2]);
        var gunner = Assert.IsType<QF_HumanPlayer>(logic.players[gunnerPhone]);
        var nurse = Assert.IsType<QF_Nurse>(logic.players[nursePhone]);
        var flamer = Assert.IsType<QF_Flamethrower>(logic.players[flamePhone]);

        // The gunner goes down as a zombie's bite would take him; his phone shows "Dead".
        gunner.Die();
        engine.StepFrames(1, Step);
        Assert.Equal(PhoneViews.Dead, hub.SentTo(gunnerPhone).Last());

        // The nurse runs to him and heals from the phone's second button.
        engine.StepUntil(() =>
        {
            var towards = gunner.GetPlayerPosition() - nurse.GetPlayerPosition();
            if (towards.Flat().Length() < 1.4f) return true;
            hub.SendFromPhone(nursePhone, StickTowards(towards, 1));
            return false;
        }, 20, () => $"the nurse at {nurse.GetPlayerPosition()} never reached the gunner at {gunner.GetPlayerPosition()}");
        hub.SendFromPhone(nursePhone, """{"Joystick":{"touch":false}}""");
        engine.StepUntil(() => nurse.Reach().CanHeal(), 1, "the gunner's revive trigger is not in her reach");
        hub.SendFromPhone(nursePhone, """{"MoveForward":"move_forward"}""");
        engine.StepUntil(() => gunner.alive, 3, "the heal did not revive the gunner");
        Assert.Equal(PhoneViews.InGame, hub.SentTo(gunnerPhone).Last(v => v is PhoneViews.Dead or PhoneViews.InGame));

        // The flame-thrower holds the flame and turns to the nearest zombie until one burns to death.
        var manager = engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
        hub.SendFromPhone(flamePhone, """{"Attack":"true"}""");
        engine.StepUntil(() =>
        {
            if (manager.zombieskilled > 0) return true;
            var target = engine.FindObjectsOfType<ZombieScript>().Where(z => !z.isDead)
                .OrderBy(z => (z.Transform.Position - flamer.GetPlayerPosition()).LengthSquared()).FirstOrDefault();
            if (target is not null && flamer.alive) hub.SendFromPhone(flamePhone, StickTowards(target.Transform.Position - flamer.GetPlayerPosition(), 0.5f));
            return false;
        }, 90, "no zombie burnt to death");
        Assert.True(flamer.alive);
        // Nobody else fought: the gunner never fired, the nurse never swung.
        Assert.DoesNotContain(engine.FindGameObjectsWithTag(Tags.Bullet), _ => true);
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void A_ninja_a_nurse_and_a_flame_thrower_mashing_their_phones_play_a_round_to_its_end(int map)
    {
        var (engine, hub, logic, phones) = RoundAs(map, 5 + map, 3, 4, 5);
        var random = new Random(map);
        string[] words =
        [
            """{"Attack":"true"}""", """{"Attack":"false"}""", """{"MoveForward":"move_forward"}""", """{"MoveForward":"move_stop"}""",
            """{"Joystick":{"touch":true}}""", """{"Joystick":{"touch":false}}""",
        ];
        // Every phone sends a word or a stick position each frame until the horde has them all.
        engine.StepUntil(() =>
        {
            if (phones.All(d => logic.players[d] is { alive: false })) return true;
            foreach (var d in phones)
                hub.SendFromPhone(d, random.Next(3) == 0 ? words[random.Next(words.Length)] : Stick(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            return false;
        }, 120, "the round never ended");

        engine.StepSeconds(2);
        hub.SendFromPhone(hub.MasterControllerId(), """{"pause":"continue"}""");
        engine.StepUntil(() => engine.Scenes.LoadedCount == 1, 10, "the map stayed loaded");
        engine.StepSeconds(1);
        // Back in the lobby each phone has its type again, alive, its blade put away and its flame out.
        Assert.Equal([3, 4, 5], phones.Select(d => logic.playersChacacterType[d]));
        Assert.All(phones, d => Assert.True(logic.players[d]!.alive));
        Assert.False(((QF_Weapon_Flamethrower)logic.players[phones[2]]!.weaponScript!).burning);
    }
}
