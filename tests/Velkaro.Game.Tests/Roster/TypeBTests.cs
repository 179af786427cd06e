/*
 * Checks how a copy of a type, placed in an engine, turns a device's unlocked ids into numbered
 * variations. The first request builds two maps, number to id and id to character, and later
 * requests for a variation answer from them; TypeHasUnlockedCharacters builds them anew from the
 * list it gets. Handing out a variation also starts the copy's two-second countdown to its own
 * removal, so tests that step the clock depend on whether one was given.
 */
using Velkaro.Game.Tests.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Roster;

/// <summary>A type's variations numbered by a device's unlocked ids.</summary>
public class TypeBTests
{
    private readonly Engine engine = PlayerRig.World();

    private int IdOf(Prefab? variation) => RosterRig.IdOf(variation!, engine);

    /// <summary>
    /// With two ids unlocked, numbers wrap by two: 2 gives index 0 and id 5, and int.MaxValue,
    /// being odd, gives index 1 and id 7.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 7)]
    [InlineData(2, 5)]
    [InlineData(3, 7)]
    [InlineData(int.MaxValue, 7)]
    public void Unlocked_variations_are_numbered_in_list_order_and_any_number_picks_one(int number, int id)
    {
        var copy = RosterRig.Copy(engine, RosterRig.Type(5, 6, 7));
        // The unlocked list is passed as [7, 5], yet 5 gets number 0: the order comes from the
        // type's own variations.
        Assert.Equal(id, IdOf(copy.GetVariationTemplateFromList(number, [7, 5])));
        Assert.Equal(new Dictionary<int, int> { [0] = 5, [1] = 7 }, copy.mapIndexToID);
        Assert.Equal(2, copy.GetNumberOfUnlockedVariations());
        Assert.Equal(7, copy.GetNthUnlockedID(1));
    }

    [Fact]
    public void A_type_with_nothing_unlocked_yields_no_variation_and_stays_until_removed_by_its_caller()
    {
        var type = RosterRig.Type(5, 6, 7);
        var copy = RosterRig.Copy(engine, type);
        Assert.Null(copy.GetVariationTemplateFromList(0, [8]));
        Assert.False(RosterRig.Copy(engine, type).TypeHasUnlockedCharacters([8]));
        // Past the two seconds after which a copy that gave a variation is gone; this one gave
        // none, so it stays.
        engine.StepSeconds(2.5f);
        Assert.False(copy.GameObject.IsDestroyed);
    }

    [Fact]
    public void Of_variations_sharing_an_id_only_the_first_is_numbered()
    {
        // Kept in a variable because the second variation has the same id, and only the reference
        // tells them apart.
        var first = RosterRig.Variation(5);
        var copy = RosterRig.Copy(engine, RosterRig.TypeOf(first, RosterRig.Variation(5), RosterRig.Variation(6)));
        Assert.True(copy.TypeHasUnlockedCharacters([5, 6]));
        Assert.Equal(new Dictionary<int, int> { [0] = 5, [1] = 6 }, copy.mapIndexToID);
        Assert.Same(first, copy.mapIDtoCharacter[5]);
    }

    [Fact]
    public void An_initialised_copy_answers_from_its_first_list_and_a_rebuild_replaces_the_maps()
    {
        var copy = RosterRig.Copy(engine, RosterRig.Type(5, 6, 7));
        Assert.Equal(5, IdOf(copy.GetVariationTemplateFromList(0, [5])));
        // The new list [6, 7] is ignored: the map still holds one entry, so number 1 wraps to 0
        // and gives 5.
        Assert.Equal(5, IdOf(copy.GetVariationTemplateFromList(1, [6, 7])));
        Assert.Equal(1, copy.GetNumberOfUnlockedVariations());

        Assert.True(copy.TypeHasUnlockedCharacters([6, 7]));
        Assert.Equal(new Dictionary<int, int> { [0] = 6, [1] = 7 }, copy.mapIndexToID);
        Assert.False(copy.mapIDtoCharacter.ContainsKey(5));
    }

    [Fact]
    public void A_copy_that_gave_a_variation_removes_itself_two_seconds_later()
    {
        var copy = RosterRig.Copy(engine, RosterRig.Type(5));
        Assert.NotNull(copy.GetVariationTemplateFromList(0, [5]));
        engine.StepSeconds(1.9f);
        Assert.False(copy.GameObject.IsDestroyed);
        // Brings the total to 2.1 seconds, just past the limit that 1.9 stayed under.
        engine.StepSeconds(0.2f);
        Assert.True(copy.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_player_of_a_variation_may_sit_below_its_root()
    {
        var inner = RosterRig.Variation(9);
        var nested = new Prefab("nested", e =>
        {
            var root = new GameObject(e, "tripod");
            inner.Build(e).Transform.SetParent(root.Transform, keepWorld: false);
            return root;
        });
        var copy = RosterRig.Copy(engine, RosterRig.TypeOf(RosterRig.Variation(8), nested));
        // Id 9 is read from the player below the root, but what comes back is the whole nested
        // prefab, not the inner one.
        Assert.Same(nested, copy.GetVariationTemplateFromList(1, [8, 9]));
    }

    [Fact]
    public void Ids_of_a_type_are_listed_unfiltered_and_variation_numbers_wrap()
    {
        var copy = RosterRig.Copy(engine, RosterRig.Type(5, 6, 7));
        Assert.Equal([5, 6, 7], copy.GetIDsFromType());
        // The wrap runs over the three variations of the type, with no unlocked list involved: 0
        // gives 1, 1 gives 2 and 2 gives 0.
        Assert.Equal([1, 2, 0], Enumerable.Range(0, 3).Select(copy.NextVariationNumber));
    }
}
