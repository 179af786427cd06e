/*
 * Drives character changes from a phone through a test world and reads back the character, its id,
 * the messages sent and the objects still alive. RosterRig.Lobby fixes which types exist and which
 * ids are unlocked, so a test knows in advance which variation a press should give. The usual
 * order is join, clear what was sent or heard so far, press, then assert. Settle between two
 * presses matters, because a press soon after a new character appears is ignored. The tests of a
 * leaving phone send raw messages instead of using Press, so that request and disconnect arrive
 * together.
 */
using Velkaro.Game.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Tests.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Roster;

/// <summary>"next" and "nextSkin" from a phone: the swap, the skin button, the swap delay and a phone that leaves mid-change.</summary>
public class SwapTests
{
    // A first phone's random choice never starts at type 0, so with two types it lands on type 1.
    private static (WorldHarness, int) OnePhoneOn(Prefab type1, int[] unlocked)
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), type1], unlocked);
        var device = s.JoinSettled();
        // The callers' expected ids belong to type1, so a join that landed on the other type must
        // stop the test here.
        Assert.Equal(1, s.TypeOf(device));
        return (s, device);
    }

    [Fact]
    public void Next_skin_steps_through_the_unlocked_skins_and_wraps()
    {
        var (s, device) = OnePhoneOn(RosterRig.Type(11, 12, 13, 14), [1, 11, 12, 14]);
        var ids = new List<int> { s.IdOf(device) };
        s.Fake.ClearSent();
        for (var i = 0; i < 4; i++)
        {
            s.Press(device, "nextSkin");
            // Lets the swap delay run out; without it the next press would be ignored and the same
            // id listed twice.
            s.Settle();
            ids.Add(s.IdOf(device));
        }
        // The starting id plus four presses: 11, then 12, then 14 because 13 is locked, then round
        // to 11 and 12 again.
        Assert.Equal([11, 12, 14, 11, 12], ids);
        Assert.Equal(Enumerable.Repeat("SkinEnable", 4), s.SkinMessages(device));
        Assert.Single(s.LiveCharacters());
    }

    [Fact]
    public void A_single_unlocked_skin_is_made_again_and_the_phone_is_told_SkinDisable()
    {
        var (s, device) = OnePhoneOn(RosterRig.Type(11, 12, 13), [1, 12]);
        var before = s.CharacterOf(device)!;
        s.Fake.ClearSent();

        s.Press(device, "nextSkin");

        // The id is 12 before and after, so object identity is what shows that the character was
        // made again.
        Assert.NotSame(before, s.CharacterOf(device));
        Assert.Equal(12, s.IdOf(device));
        Assert.Equal(["SkinDisable"], s.SkinMessages(device));
    }

    [Fact]
    public void The_variation_counter_is_kept_across_a_type_change()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(21), RosterRig.Type(31, 32, 33)], [1, 21, 31, 32, 33]);
        var device = s.JoinSettled();
        // A lone player's "next" alternates between types 1 and 2.
        if (s.TypeOf(device) == 2)
        {
            // The expected ids below start from type 1, so a player who landed on type 2 is moved
            // there first.
            s.Press(device, "next");
            s.Settle();
        }
        Assert.Equal(21, s.IdOf(device));
        s.Press(device, "nextSkin");
        s.Settle();
        s.Press(device, "nextSkin");
        s.Settle();
        // Type 1 has one skin, so two presses still show 21, yet they move the counter on.
        Assert.Equal(21, s.IdOf(device));
        s.Fake.ClearSent();

        s.Press(device, "next");

        Assert.Equal(2, s.TypeOf(device));
        // 33 is at index 2 of [31, 32, 33], matching the two skin presses; a counter reset by the
        // type change would give 31.
        Assert.Equal(33, s.IdOf(device));
        Assert.Equal(["SkinEnable"], s.SkinMessages(device));
    }

    [Fact]
    public void A_new_character_stands_under_its_panel_registered_for_its_phone_and_the_old_one_goes()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3)], [1, 2, 3]);
        // Another phone is present so that the count of two at the end means one character for
        // each phone, with the replaced one gone.
        s.JoinSettled();
        var device = s.JoinSettled();
        var old = s.CharacterOf(device)!;

        s.Press(device, "next");

        var now = s.CharacterOf(device)!;
        Assert.True(old.GameObject.IsDestroyed);
        Assert.Equal(device, now.deviceID);
        Assert.Same(s.Logic.allPlayerTypes[s.TypeOf(device)], now.playerTemplate);
        var under = s.Logic.GetPlayerPositionUnderUI(device);
        // X and Z are compared to two decimals; the height is left out.
        Assert.Equal(under.X, now.GetPlayerPosition().X, 2);
        Assert.Equal(under.Z, now.GetPlayerPosition().Z, 2);
        Assert.Equal(2, s.LiveCharacters().Count);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("nextSkin")]
    public void A_change_within_the_swap_delay_of_a_new_character_does_nothing(string word)
    {
        var (s, device) = OnePhoneOn(RosterRig.Type(11, 12), [1, 11, 12]);
        // This change makes a new character, and with no Settle after it the next press falls
        // inside that character's swap delay.
        s.Press(device, "nextSkin");
        var fresh = s.CharacterOf(device)!;
        s.Engine.Heard().Clear();
        s.Fake.ClearSent();

        s.Press(device, word);

        Assert.Same(fresh, s.CharacterOf(device));
        // Destruction can be pending, so the mark is checked as well as the reference: a swap that
        // had begun would show here first.
        Assert.False(fresh.GameObject.IsMarkedForDestroy);
        Assert.Empty(s.SkinMessages(device));
        Assert.Empty(s.Engine.Heard());

        // The same word works once the delay is over, which shows that the delay, and not a
        // missing type or skin, stopped the earlier press.
        s.Settle();
        s.Press(device, word);
        Assert.NotSame(fresh, s.CharacterOf(device));
    }

    [Theory]
    [InlineData("next")]
    [InlineData("nextSkin")]
    public void A_phone_that_leaves_while_its_change_waits_takes_the_change_with_it(string word)
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3, 4)], [1, 2, 3, 4]);
        var stays = s.JoinSettled();
        var leaves = s.JoinSettled();
        // Read before the phone leaves, since the leave gives the colour back to colorList.
        var colour = s.Logic.playerColors[leaves];

        // Both arrive before the next frame, so the leave is handled while the change waits.
        s.Fake.SendFromPhone(leaves, "{\"Character\": \"" + word + "\"}");
        s.Fake.DisconnectPhone(leaves);
        // Half a second leaves room for a waiting change to run, so a character made for the
        // departed phone would show up in the list below.
        s.Engine.StepSeconds(0.5f);

        Assert.False(s.Logic.players.ContainsKey(leaves));
        Assert.False(s.Logic.playerUI.ContainsKey(leaves));
        Assert.Contains(colour, s.Logic.colorList);
        Assert.Equal([stays], s.LiveCharacters().Select(p => p.deviceID));
    }

    [Theory]
    [InlineData("next")]
    [InlineData("nextSkin")]
    public void A_phone_that_comes_back_under_the_same_number_is_not_changed_by_its_old_request(string word)
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3, 4)], [1, 2, 3, 4]);
        s.JoinSettled();
        var device = s.JoinSettled();
        s.Fake.ClearSent();

        s.Fake.SendFromPhone(device, "{\"Character\": \"" + word + "\"}");
        s.Fake.DisconnectPhone(device);
        // The same uid brings back the same device number. The test depends on that, because
        // otherwise the old request could not be mistaken for one from the new connection.
        Assert.Equal(device, s.Fake.ConnectPhone(uid: "uid" + device));
        s.StepFrames();
        // Taken after the rejoin but before the wait, so a late run of the old request would
        // replace this object and fail the checks below.
        var rejoined = s.CharacterOf(device)!;
        s.Engine.StepSeconds(0.5f);

        Assert.Same(rejoined, s.CharacterOf(device));
        Assert.Equal([rejoined], s.LiveCharacters().Where(p => p.deviceID == device));
        Assert.Empty(s.SkinMessages(device));
    }

    [Fact]
    public void A_type_change_that_finds_no_variation_keeps_the_old_character_swappable()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2)], [1, 2]);
        var device = s.JoinSettled();
        var before = s.CharacterOf(device)!;
        // Emptied after the join, so the character already stands while the next change has
        // nothing to choose from.
        s.Logic.playersUnlockedChacacters[device].Clear();
        s.Fake.ClearSent();

        s.Press(device, "next");

        Assert.Same(before, s.CharacterOf(device));
        // canSwap has to be true again after a failed change, or the phone would be left with a
        // character it cannot swap.
        Assert.True(before.canSwap);
        // Matched as a whole line, spelling included, so the logged text and this string must
        // change together.
        Assert.Contains("Warning, null variaion, should not see this message", s.Lines);
        Assert.Empty(s.SkinMessages(device));
    }

    [Fact]
    public void Type_copies_go_two_seconds_after_a_change()
    {
        var (s, device) = OnePhoneOn(RosterRig.Type(11, 12), [1, 11, 12]);
        // Outlasts the two-second life of copies made during the join, so those found after the
        // press come from the press.
        s.Engine.StepSeconds(2.1f);
        s.Press(device, "next");
        Assert.NotEmpty(LiveTypeCopies(s));
        s.Engine.StepSeconds(2.1f);
        Assert.Empty(LiveTypeCopies(s));
    }

    /// <summary>
    /// A copy marked for destruction is counted as gone, even if the engine still finds it.
    /// </summary>
    private static List<QF_TypeB> LiveTypeCopies(WorldHarness s) =>
        s.Engine.FindObjectsOfType<QF_TypeB>().Where(t => !t.GameObject.IsMarkedForDestroy).ToList();

    [Fact]
    public void Next_shows_the_appearance_effect_at_the_new_character_and_plays_the_change_sound()
    {
        var s = new WorldHarness();
        s.Engine.Heard();
        s.JoinSettled();
        var device = s.JoinSettled();
        // Drops the sounds of the two joins, so the change sound found below belongs to the press.
        s.Engine.Heard().Clear();

        s.Press(device, "next");

        var effect = s.Logic.spawnParticle!;
        Assert.True(effect.IsPlaying);
        Assert.Equal(s.CharacterOf(device)!.Transform.Position.X, effect.Transform.Position.X, 3);
        Assert.Equal(s.CharacterOf(device)!.Transform.Position.Z, effect.Transform.Position.Z, 3);
        Assert.Contains(s.Engine.Heard(), h => h.Clip == ChangeSounds.ChangeType);

        // The effect clears itself away.
        s.Engine.StepSeconds(3);
        Assert.True(effect.GameObject.IsDestroyed);
    }

    [Fact]
    public void Next_skin_plays_the_skin_sound_only_when_the_change_can_start()
    {
        var s = new WorldHarness();
        s.Engine.Heard();
        var device = s.JoinSettled();
        s.Engine.Heard().Clear();

        s.Press(device, "nextSkin");
        Assert.Single(s.Engine.Heard(), h => h.Clip == ChangeSounds.ChangeSkin);
        // Falls inside the swap delay. The heard sounds are not cleared in between, so still
        // finding exactly one means the refused press added none.
        s.Press(device, "nextSkin");
        Assert.Single(s.Engine.Heard(), h => h.Clip == ChangeSounds.ChangeSkin);
        Assert.Null(s.Logic.spawnParticle);
    }

    [Fact]
    public void Changing_all_characters_moves_every_phone_on_without_the_effect()
    {
        var s = RosterRig.Lobby([RosterRig.Type(1), RosterRig.Type(2), RosterRig.Type(3), RosterRig.Type(4)], [1, 2, 3, 4]);
        // The first join is left unsettled; JoinSettled on the second gives both phones time to
        // get their characters.
        var devices = new[] { s.Join(), s.JoinSettled() };
        var before = devices.Select(s.CharacterOf).ToList();

        s.Logic.ChangeAllCharacters();
        s.StepFrames(3);

        Assert.All(before, p => Assert.True(p!.GameObject.IsDestroyed));
        // Two distinct types for two phones: changing everyone at once must not put both on the
        // same type.
        Assert.Equal(2, devices.Select(s.TypeOf).Distinct().Count());
        Assert.Null(s.Logic.spawnParticle);
    }
}
