/*
 * Tests the tables that describe characters: the lobby's full list of types and ids, the unlocked
 * ids of each device, and the variation counters. Most tests call the session's methods directly
 * on a harness with a fake hub and compare whole lists, so order matters as much as content. The
 * tables are keyed by device number and some are filled by hand to set up a case. Joining phones
 * appear where the default unlocks or the set of admitted devices matter.
 */
using Velkaro.Game.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Players;

namespace Velkaro.Game.Tests.Roster;

/// <summary>The lobby's roster, the devices' unlocked ids together, and the variation counters.</summary>
public class RosterTests
{
    [Fact]
    public void The_lobby_lists_the_types_in_type_number_order_with_every_id_once()
    {
        var s = new WorldHarness();
        var ids = s.Logic.GetAllCharactersIDs();

        // The ids follow type order, not numeric order, which is why 101 to 105 come before 21.
        // The groups add up as 5 + 5 + 4 + 5 + 5 + 4 + 4 + 4 + 4 = 40.
        Assert.Equal([1, 2, 3, 4, 5, 101, 102, 103, 104, 105, 21, 22, 23, 24, 31, 32, 33, 34, 35, 41, 42, 43, 44, 45, 51, 52, 53, 54, 71, 72, 73, 74, 81, 82, 83, 84, 91, 92, 93, 94], ids.Keys);
        Assert.Equal(40, s.Logic.totalVariationsNumber);
        Assert.Contains("All Characters IDs Count: 40", s.Lines);
        var types = s.Logic.allPlayerTypes.Select(t => TemplateBlueprints.Of(s.Engine).TypeOf(t)!.variations).ToList();
        Assert.Equal(CharacterRoster.All.Select(t => t.Variations), types);
        Assert.DoesNotContain(s.Lines, l => l.Contains("already used"));
    }

    private static readonly Type[] DefaultUnlockedClasses =
    [
        typeof(QF_HumanPlayer), typeof(QF_Shotguner), typeof(QF_Ninja), typeof(QF_Nurse),
        typeof(QF_DogPlayer), typeof(QF_ChildPlayer), typeof(QF_WheelChairPlayer),
    ];

    [Fact]
    public void Four_phones_with_the_default_unlocks_get_four_different_characters()
    {
        // Several seeds are tried because the types are drawn at random and one lucky draw would
        // prove little.
        foreach (var seed in new[] { 1, 2, 3, 4, 5 })
        {
            var s = new WorldHarness(seed);
            var phones = Enumerable.Range(0, 4).Select(_ => s.Join()).ToList();
            var classes = phones.Select(d => s.Logic.players[d]!.GetType()).ToList();
            Assert.Equal(4, classes.Distinct().Count());
            // Each from a type with a default unlock: never the AA gun or the flame-thrower.
            Assert.All(classes, c => Assert.Contains(c, DefaultUnlockedClasses));
        }
    }

    [Fact]
    public void A_duplicate_id_is_named_when_the_hub_becomes_ready_and_the_first_variation_keeps_it()
    {
        var s = new WorldHarness(hubReady: false);
        var first = RosterRig.Variation(5);
        // The ids are 5 and 6 in the first type, 7 and 5 in the second. The total counts all 4
        // variations, but the id table has 3 keys, and id 5 must still lead to the first type's
        // variation.
        s.Logic.allPlayerTypes = [RosterRig.TypeOf(first, RosterRig.Variation(6)), RosterRig.Type(7, 5)];
        s.Fake.MakeReady();
        s.StepFrames();

        Assert.Single(s.Lines, l => l.Contains("character id 5 of") && l.Contains("already used"));
        Assert.Equal(4, s.Logic.totalVariationsNumber);
        var all = s.Logic.GetAllCharactersIDs();
        Assert.Equal([5, 6, 7], all.Keys);
        Assert.Same(first, all[5]);
    }

    [Fact]
    public void Union_and_intersection_of_the_devices_lists()
    {
        var s = new WorldHarness();
        var master = s.Join();
        var other = s.Join();
        var lists = s.Logic.playersUnlockedChacacters;
        // The lists made by the joins are dropped, and the other phone's is added before the
        // master's. The expected union 1, 2, 3, 4 therefore follows the order of the table;
        // starting from the master would give 3, 4, 1, 2.
        lists.Clear();
        lists[other] = [1, 2, 3];
        lists[master] = [3, 4];

        Assert.Equal([1, 2, 3, 4], s.Logic.GetAllUnlockedCharactersIDs());
        Assert.Equal([3], s.Logic.GetAllCommonUnlockedCharactersIDs());
        // Building the union and the intersection must leave the devices' own lists as they were.
        Assert.Equal([1, 2, 3], lists[other]);
        Assert.Equal(["All Unlocked Characters IDs Count: 4", "Id All Unlocked: 1", "Id All Unlocked: 2", "Id All Unlocked: 3", "Id All Unlocked: 4"],
            s.Lines.SkipWhile(l => !l.StartsWith("All Unlocked")).Take(5));

        // In the master's order; without a master list, the first device's order.
        lists[master] = [4, 3, 1, 3];
        lists[other] = [1, 3, 4];
        // The master's 4, 3, 1, 3 sets the order, and its second 3 is dropped, which gives 4, 3,
        // 1.
        Assert.Equal([4, 3, 1], s.Logic.GetAllCommonUnlockedCharactersIDs());
        lists.Remove(master);
        Assert.Equal([1, 3, 4], s.Logic.GetAllCommonUnlockedCharactersIDs());
        lists.Clear();
        // With no lists at all the result is empty, not null and not an error.
        Assert.Empty(s.Logic.GetAllCommonUnlockedCharactersIDs());
    }

    [Fact]
    public void Variation_counters_start_at_zero_and_count_up()
    {
        var s = new WorldHarness();
        // No phone has joined, so 40 is a device without a counter. Its first call creates the
        // counter at 0, and each later call adds one.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(_ => s.Logic.GetNextCharacterVariation(40)));
        // Asking for the current value also creates a missing counter at 0. The next call for 41
        // then gives 1, where a first call without this read would give 0.
        Assert.Equal(0, s.Logic.GetCurrentCharacterVariation(41));
        Assert.Equal(0, s.Logic.playersChacacterVariation[41]);
        Assert.Equal(1, s.Logic.GetNextCharacterVariation(41));
        Assert.Equal(3, s.Logic.GetCurrentCharacterVariation(40));
    }

    [Fact]
    public void Random_counters_go_to_every_admitted_device()
    {
        var s = new WorldHarness();
        var devices = new[] { s.Join(), s.Join(), s.Join() };
        s.Logic.SetRandomCharacterVariation();
        // Both ends count, so 0 and 99 are allowed. The indexer throws if an admitted device was
        // left without a counter.
        Assert.All(devices, d => Assert.InRange(s.Logic.playersChacacterVariation[d], 0, 99));
    }

    [Fact]
    public void Each_phone_gets_its_own_copy_of_the_default_unlocks()
    {
        var s = new WorldHarness();
        var a = s.Join();
        var b = s.Join();
        // The id is added to a's list only. If the phones shared one list with the defaults, 21
        // would also turn up in b's list and in the defaults checked below.
        s.Logic.playersUnlockedChacacters[a].Add(21);

        Assert.Equal([1, 101, 31, 41, 102, 71, 91, 81], s.Logic.playersUnlockedChacacters[b]);
        Assert.Equal([1, 101, 31, 41, 102, 71, 91, 81], s.Logic.defaultUnlockedCharactersIDs);
    }
}
