/*
 * Checks how a user's stored character ids, the default ids and new unlocks come together in
 * `playersUnlockedChacacters`, and what is written back. A phone's record arrives a frame after
 * the phone is admitted and goes ahead of the defaults, which is why tests step two frames after
 * connecting. An unlock goes to the phones present and is stored under each uid, but not before
 * that user's record has been merged. The later tests drive QF_CharactersManager, which picks the
 * character to unlock.
 */
using Velkaro.Game.Characters;
using Velkaro.Platform.Animation;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Unlocks;

public class UnlockTests
{
    private const string Key = "custom_data";

    /// <summary>
    /// The record is stored and pumped before a phone connects, so a phone with this uid finds it
    /// on joining.
    /// </summary>
    private static WorldHarness SessionWithRecord(string uid, string recordJson, bool hubReady = true)
    {
        var s = new WorldHarness(hubReady: hubReady);
        s.Hub.StoreUserData(Key, JsonValue.Parse(recordJson)!, uid);
        s.StepFrames();
        return s;
    }

    private static List<JsonValue> StoredRecords(WorldHarness s, string uid)
    {
        var records = new List<JsonValue>();
        // Replies without this uid or key are ignored. The handler comes off after the pump, so
        // later replies do not land in this list.
        void Take(JsonValue d)
        {
            if (d[uid]?[Key] is { } record) records.Add(record);
        }
        s.Hub.UserDataLoaded += Take;
        s.Hub.FetchUserData([uid]);
        s.StepFrames();
        s.Hub.UserDataLoaded -= Take;
        return records;
    }

    /// <summary>
    /// Ids may be stored as strings or as numbers. 101 is both stored and a default and keeps its
    /// place from the record: 2 stored ids and 8 defaults, less the shared one, make 9.
    /// </summary>
    [Theory]
    [InlineData("""["101","5"]""")]
    [InlineData("""[101,5]""")]
    public void A_stored_record_goes_first_and_the_defaults_follow_each_once(string record)
    {
        var s = SessionWithRecord("ann", record);
        var device = s.Fake.ConnectPhone("ann", uid: "ann");
        s.StepFrames(2);
        Assert.Equal([101, 5, 1, 31, 41, 102, 71, 91, 81], s.Logic.playersUnlockedChacacters[device]);
        // Every one of them names a character: the card counts all nine.
        Assert.Equal("9/" + s.Logic.totalVariationsNumber, s.Logic.rescueUnlockedNumber!.Text);
    }

    [Fact]
    public void Stored_elements_that_are_not_ids_and_records_that_are_not_lists_are_skipped_with_a_line()
    {
        var s = SessionWithRecord("bad", """["7","abc",3.5,{"x":1},"-4",null,"12"]""");
        var device = s.Fake.ConnectPhone("bad", uid: "bad");
        s.StepFrames(2);
        Assert.Equal([7, 12, 1, 101, 31, 41, 102, 71, 91, 81], s.Logic.playersUnlockedChacacters[device]);
        // 7 and 12 name no character: the card counts the eight that do.
        Assert.Equal("8/" + s.Logic.totalVariationsNumber, s.Logic.rescueUnlockedNumber!.Text);
        // "abc", 3.5, the object, "-4" and null are refused, while "7" and "12" pass as ids
        // although no character has them.
        Assert.Equal(5, s.Lines.Count(l => l.Contains("is not a character id; skipped", StringComparison.Ordinal)));

        // A bare string whose text would pass as an id; since the record is not a list it is
        // dropped whole and the defaults remain.
        var t = SessionWithRecord("odd", "\"101\"");
        var other = t.Fake.ConnectPhone("odd", uid: "odd");
        t.StepFrames(2);
        Assert.Equal(t.Logic.defaultUnlockedCharactersIDs, t.Logic.playersUnlockedChacacters[other]);
        Assert.Contains(t.Lines, l => l.Contains("is not a list; skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void Phones_present_before_the_hub_is_ready_get_their_records_too()
    {
        var s = SessionWithRecord("early", """["5"]""", hubReady: false);
        var device = s.Fake.ConnectPhone("early", uid: "early");
        s.StepFrames();
        // The phone is already connected when the hub becomes ready; 5 in first place shows that
        // its record was still fetched and merged.
        s.Fake.MakeReady();
        s.StepFrames(2);
        Assert.Equal(5, s.Logic.playersUnlockedChacacters[device][0]);
    }

    [Fact]
    public void An_unlock_before_a_record_arrives_is_stored_once_merged_so_the_record_is_not_overwritten()
    {
        var s = SessionWithRecord("rich", """["5","6","7"]""");
        var stores = 0;
        // Subscribed after the seeding, so only the game's own stores are counted.
        s.Hub.UserDataStored += _ => stores++;
        var device = s.Fake.ConnectPhone("rich", uid: "rich");
        // Admitted in this frame's pump; the record's reply waits for the next one.
        s.Engine.StepFrames();
        Assert.True(s.Logic.players.ContainsKey(device));
        s.Logic.UnlockIDforAllConnectedDevices(8);
        Assert.Contains("Store for ID: " + device + " waits for the user's record", s.Lines);
        s.StepFrames(2);
        // Written before the merge, the list would have replaced 5, 6 and 7. The single store
        // holds the record, then the defaults, then the new 8.
        Assert.Equal(1, stores);
        var stored = StoredRecords(s, "rich");
        Assert.Equal("""["5","6","7","1","101","31","41","102","71","91","81","8"]""", stored[0].ToJson());
    }

    [Fact]
    public void An_unlock_reaches_the_phones_in_the_room_each_stored_but_not_a_later_joiner()
    {
        var s = new WorldHarness();
        var a = s.Join("a");
        var b = s.Join("b");
        s.Logic.UnlockIDforAllConnectedDevices(12);
        s.StepFrames();
        Assert.Contains(12, s.Logic.playersUnlockedChacacters[a]);
        Assert.Contains(12, s.Logic.playersUnlockedChacacters[b]);
        // If the id got into the default list, c would receive it on joining.
        Assert.DoesNotContain(12, s.Logic.defaultUnlockedCharactersIDs);
        var c = s.Join("c");
        Assert.DoesNotContain(12, s.Logic.playersUnlockedChacacters[c]);
        Assert.Contains("12", StoredRecords(s, s.Hub.UidOf(a)!)[0].Items.Select(i => i.ValueText));
        Assert.Contains("12", StoredRecords(s, s.Hub.UidOf(b)!)[0].Items.Select(i => i.ValueText));
        Assert.Equal(2, s.Lines.Count(l => l == "Persistent Data Stored"));
    }

    private static QF_CharactersManager Manager(WorldHarness s) => s.Logic.characterManagerGO!.GetComponent<QF_CharactersManager>()!;

    private static List<int> RosterIds(WorldHarness s) => s.Logic.GetAllCharactersIDs().Keys.ToList();

    [Fact]
    public void A_character_nobody_has_comes_first_and_unknown_stored_ids_are_kept_but_never_chosen()
    {
        var s = SessionWithRecord("u", """["999"]""");
        var a = s.Fake.ConnectPhone("a", uid: "u");
        s.StepFrames(2);
        var roster = RosterIds(s);
        var held = roster.Where((_, i) => i != 2).ToList();
        held.Add(999);
        // Only roster[2] is held by nobody, so the pick has a single candidate. The list is
        // replaced after the merge, so the unlock is stored without waiting.
        s.Logic.playersUnlockedChacacters[a] = held;

        Manager(s).Unlock();
        s.StepFrames();
        Assert.Contains("Unlocked CH with ID" + roster[2], s.Lines);
        Assert.Contains(roster[2], s.Logic.playersUnlockedChacacters[a]);
        Assert.Contains(999, s.Logic.playersUnlockedChacacters[a]);
        Assert.Contains("999", StoredRecords(s, "u")[0].Items.Select(i => i.ValueText));
        Assert.DoesNotContain(s.Lines, l => l == "ID received 999");
    }

    [Fact]
    public void With_nothing_new_to_anybody_one_that_somebody_lacks_is_unlocked_for_all()
    {
        var s = new WorldHarness();
        var a = s.Join("a");
        var b = s.Join("b");
        var roster = RosterIds(s);
        // a has everything and b lacks only roster[0], so no character is new to everybody and the
        // choice falls back to what somebody lacks.
        s.Logic.playersUnlockedChacacters[a] = roster.ToList();
        s.Logic.playersUnlockedChacacters[b] = roster.Skip(1).ToList();
        Manager(s).Unlock();
        // b's record is still on its way: its list is stored once that is merged.
        s.StepFrames(2);
        Assert.Contains("All Unique Characters Unlocked", s.Lines);
        Assert.Contains("Unlocked CH with ID" + roster[0], s.Lines);
        Assert.Equal(roster.Count, s.Logic.playersUnlockedChacacters[b].Count);
        // Two stores are expected although only b's list grows.
        Assert.Equal(2, s.Lines.Count(l => l == "Persistent Data Stored"));
    }

    [Fact]
    public void When_everybody_holds_everything_nothing_happens_but_two_lines()
    {
        var s = new WorldHarness();
        var a = s.Join("a");
        s.Logic.playersUnlockedChacacters[a] = RosterIds(s);
        var display = s.Logic.characterManagerGO!.GetComponent<Animator>()!;
        Manager(s).Unlock();
        s.StepFrames();
        Assert.Contains("All Unique Characters Unlocked", s.Lines);
        Assert.Contains("All Characters Unlocked", s.Lines);
        // Without a pick nothing is stored or displayed, so the animator stays in "Hidden".
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Store for ID", StringComparison.Ordinal));
        Assert.Equal("Hidden", display.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void An_unlock_with_nobody_in_the_room_is_shown_but_stores_nothing()
    {
        var s = new WorldHarness();
        var manager = Manager(s);
        // Setting the field triggers an unlock in the next frames, which also clear it again. With
        // no players there is no list to extend or store, yet a character is still picked and
        // shown.
        manager.animate = true;
        s.StepFrames(2);
        Assert.Contains(s.Lines, l => l.StartsWith("Unlocked CH with ID", StringComparison.Ordinal));
        Assert.NotNull(manager.characterImage!.Picture);
        Assert.Equal("Show", manager.anim!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(manager.animate);
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Store for ID", StringComparison.Ordinal));
    }
}
