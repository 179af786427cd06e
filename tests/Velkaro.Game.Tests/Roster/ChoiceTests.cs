/*
 * Tests which character type a phone is given on joining and which one "next" moves it to.
 * RosterRig builds lobbies of small types with chosen ids and a chosen unlocked list, so each test
 * can work out which types are free, held or locked. A new character can be swapped only after a
 * short delay, so tests settle the lobby before they press again. The later tests cover the skin
 * button, a phone with nothing unlocked, and characters made again after a round.
 */
using Velkaro.Game.Characters;

namespace Velkaro.Game.Tests.Roster;

/// <summary>Which type a joining phone gets, and where "next" takes it.</summary>
public class ChoiceTests
{
    /// <summary>
    /// Fixed seeds keep the draws repeatable, and there are enough of them for at least one first
    /// phone to end up on type 0.
    /// </summary>
    private static readonly int[] Seeds = Enumerable.Range(1, 24).ToArray();

    [Fact]
    public void The_first_phone_may_get_type_0_the_second_never_and_each_gets_a_type_of_its_own()
    {
        var firstTypes = new List<int>();
        foreach (var seed in Seeds)
        {
            // The last type is locked, so a draw that lands on it moves on and may wrap to type 0.
            var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3), RosterRig.Type(4)], [1, 2, 3], seed);
            var first = s.Join();
            var second = s.Join();

            firstTypes.Add(s.TypeOf(first));
            Assert.NotEqual(0, s.TypeOf(second));
            Assert.NotEqual(s.TypeOf(first), s.TypeOf(second));
            // Type number t has the single id t + 1 in this lobby, so a phone on type 2 must hold
            // the character with id 3.
            Assert.Equal(s.TypeOf(second) + 1, s.IdOf(second));
            Assert.Same(s.Logic.allPlayerTypes[s.TypeOf(second)], s.CharacterOf(second)!.playerTemplate);
            Assert.Equal(second, s.CharacterOf(second)!.deviceID);
        }
        Assert.Contains(0, firstTypes);
        // Type 3 has only id 4, which is not in the unlocked list, so no draw may end there.
        Assert.DoesNotContain(3, firstTypes);
    }

    [Fact]
    public void A_lone_players_next_never_lands_on_type_0()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3)], [1, 2, 3]);
        var device = s.JoinSettled();
        var types = new List<int> { s.TypeOf(device) };
        for (var i = 0; i < 5; i++)
        {
            s.Press(device, "next");
            s.Settle();
            types.Add(s.TypeOf(device));
        }
        Assert.DoesNotContain(0, types);
        // Zip pairs each type with the one after it. Six entries give five pairs, and the sum
        // reaches 6 only if all five differ, so each press must have changed the type.
        Assert.Equal(types.Count, types.Zip(types.Skip(1), (a, b) => a != b).Count(x => x) + 1);
    }

    [Fact]
    public void With_two_phones_next_cycles_through_the_types_the_other_does_not_hold()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3)], [1, 2, 3]);
        var other = s.JoinSettled();
        var device = s.JoinSettled();
        // The other phone's type is out of reach, which leaves two for this one. If the other
        // holds 1, the presses must alternate between 0 and 2, so the first and third results
        // match and the first and second differ.
        var held = s.TypeOf(other);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            s.Press(device, "next");
            s.Settle();
            seen.Add(s.TypeOf(device));
            Assert.Equal(s.TypeOf(device) + 1, s.IdOf(device));
        }
        var free = Enumerable.Range(0, 3).Where(t => t != held).ToList();
        Assert.Equal(free.Count, seen.Distinct().Count());
        Assert.All(seen, t => Assert.Contains(t, free));
        Assert.NotEqual(seen[0], seen[1]);
        Assert.Equal(seen[0], seen[2]);
        Assert.Equal(held, s.TypeOf(other));
    }

    [Fact]
    public void When_every_other_type_is_held_or_locked_next_makes_the_same_character_again()
    {
        // Three phones hold the three unlocked types; the fourth type is locked.
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3), RosterRig.Type(4)], [1, 2, 3]);
        // One settle after the last join is enough for all three, since it moves the shared engine
        // clock past every character's swap delay.
        var devices = new[] { s.Join(), s.Join(), s.JoinSettled() };
        Assert.Equal([0, 1, 2], devices.Select(s.TypeOf).Order());
        var device = devices[1];
        var before = s.CharacterOf(device)!;
        var type = s.TypeOf(device);
        s.Fake.ClearSent();

        s.Press(device, "next");

        var after = s.CharacterOf(device)!;
        Assert.NotSame(before, after);
        Assert.True(before.GameObject.IsDestroyed);
        Assert.Equal(type, s.TypeOf(device));
        Assert.Equal(before.characterID, after.characterID);
        // The replacement sends the skin state again, once. It is SkinDisable because each type
        // here has a single variation.
        Assert.Equal(["SkinDisable"], s.SkinMessages(device));
    }

    [Fact]
    public void With_two_or_more_phones_next_can_land_on_type_0()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3)], [1, 2, 3]);
        s.JoinSettled();
        var device = s.JoinSettled();
        var types = new List<int>();
        // With all types unlocked the first phone does not start on type 0, so type 0 is one of
        // the two types left for this phone. Two presses visit both.
        for (var i = 0; i < 2; i++)
        {
            s.Press(device, "next");
            s.Settle();
            types.Add(s.TypeOf(device));
        }
        Assert.Contains(0, types);
    }

    [Fact]
    public void A_phone_with_no_unlocked_variation_is_admitted_without_a_character()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2)], []);
        var device = s.Join();

        Assert.True(s.Logic.players.ContainsKey(device));
        Assert.Null(s.CharacterOf(device));
        Assert.True(s.Logic.playerUI.ContainsKey(device));
        Assert.Contains(s.Lines, l => l.StartsWith("no unlocked variation of character type"));
        // Choosing makes a live copy of the type, and a choice that finds no unlocked variation
        // must not leave that copy in the scene.
        Assert.DoesNotContain(s.Engine.FindObjectsOfType<QF_TypeB>(), t => !t.GameObject.IsMarkedForDestroy);
        Assert.Empty(s.LiveCharacters());
    }

    [Fact]
    public void The_skin_button_follows_the_number_of_unlocked_variations_of_the_phones_type()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(11, 12, 13)], [1, 11]);
        var device = s.Join();
        // A first phone's random choice never starts at type 0, and type 1 is free.
        Assert.Equal(1, s.TypeOf(device));
        s.Fake.ClearSent();

        Assert.False(s.Logic.SkinBottonBeEnabled(device));
        Assert.Contains("Number Of Variations:1", s.Lines);
        // Type 1 now has 11, 12 and 13 unlocked, which enables the button. The added 1 belongs to
        // type 0 and does not count towards this type.
        s.Logic.playersUnlockedChacacters[device].AddRange([1, 12, 13]);
        Assert.True(s.Logic.SkinBottonBeEnabled(device));
        // An empty list for the device also gives true and sends SkinEnable, unlike the single
        // unlocked variation above.
        s.Logic.playersUnlockedChacacters[device].Clear();
        Assert.True(s.Logic.SkinBottonBeEnabled(device));
        Assert.Equal(["SkinDisable", "SkinEnable", "SkinEnable"], s.SkinMessages(device));

        // A device the session does not know gets false, and no message is sent to it.
        Assert.False(s.Logic.SkinBottonBeEnabled(999));
        Assert.Empty(s.Fake.SentTo(999));
    }

    [Fact]
    public void Characters_made_again_after_a_round_keep_type_and_skin_and_a_waiting_phone_gets_a_free_type()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2, 3), RosterRig.Type(4)], [1, 2, 3, 4]);
        var a = s.JoinSettled();
        var b = s.JoinSettled();
        s.Press(b, "nextSkin");
        var kept = new[] { a, b }.Select(d => (s.TypeOf(d), s.IdOf(d))).ToList();
        // With the round flag set, the late phone is admitted without a character, so it has no
        // type to keep when the characters are made again.
        s.Logic.isGameStarted = true;
        var late = s.Join();
        foreach (var p in s.LiveCharacters()) p.RemovePlayer();
        s.Logic.isGameStarted = false;

        s.Logic.RespawnCharacters(false);
        s.StepFrames();

        Assert.Equal(kept, new[] { a, b }.Select(d => (s.TypeOf(d), s.IdOf(d))));
        // Three phones share three types and two of the types are kept, so the late phone must get
        // the one that is left.
        Assert.Equal(3, new[] { a, b, late }.Select(s.TypeOf).Distinct().Count());
        Assert.Equal(3, s.LiveCharacters().Count);
    }
}
