/*
 * Checks the per-device entries that the screen publishes in its custom state. Each entry sits in
 * a property such as "buttons", keyed by the device id as text. The merge helpers on QF_Logic
 * return the property's object with the entry set, and the caller publishes it with
 * SetCustomStateProperty. Joining brings a colour entry by itself, whereas button labels are there
 * only when a test merges them.
 */
using Velkaro.Game.Session;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests;

public class ScreenStateTests
{
    [Fact]
    public void A_leaving_phone_keeps_its_entries_in_the_screen_state()
    {
        var s = new WorldHarness();
        var stays = s.Join();
        var leaves = s.Join();
        var state = s.ScreenState;
        s.Hub.SetCustomStateProperty("buttons", QF_Logic.UpdatePlayerData(state, leaves, "buttons", ["A", "B"]));
        s.Hub.SetCustomStateProperty("buttonsDesc", QF_Logic.UpdatePlayerData(state, leaves, "buttonsDesc", ["Shoot", "Reload"]));
        // Kept as text, since merges can change the object in place.
        var before = s.ScreenState.ToJson();

        s.Leave(leaves);

        Assert.Equal(before, s.ScreenState.ToJson());
        Assert.Equal(s.Logic.playerColors[leaves], s.ScreenState["playerColors"]![leaves.ToString()]!.ValueText);
        Assert.NotNull(s.ScreenState["playerColors"]![stays.ToString()]);
    }

    [Fact]
    public void Only_the_latest_departed_devices_keep_their_entries_and_the_oldest_go_first()
    {
        var s = new WorldHarness();
        var stays = s.Join();
        var gone = new List<int>();
        // Phones join and leave one at a time, so `gone` is in order of departure and its first
        // ten are the ones to be dropped.
        for (var i = 0; i < QF_Logic.MaxDepartedEntries + 10; i++)
        {
            var d = s.Join();
            s.Hub.SetCustomStateProperty("buttons", QF_Logic.UpdatePlayerData(s.ScreenState, d, "buttons", ["A"]));
            s.Leave(d);
            gone.Add(d);
        }

        var colours = s.ScreenState["playerColors"]!;
        Assert.NotNull(colours[stays.ToString()]);
        // Both sides are sorted as text, so only the set of keys counts. The phone that stayed
        // comes on top of the limit; it is absent from "buttons" below because no labels were
        // merged for it.
        Assert.Equal(gone.TakeLast(QF_Logic.MaxDepartedEntries).Select(d => d.ToString()).Prepend(stays.ToString()).Order(), colours.Members.Select(m => m.Key).Order());
        Assert.Equal(gone.TakeLast(QF_Logic.MaxDepartedEntries).Select(d => d.ToString()).Order(), s.ScreenState["buttons"]!.Members.Select(m => m.Key).Order());
    }

    [Fact]
    public void Button_labels_of_device_3_are_a_string_under_buttons_3_that_parses_to_an_array_of_strings()
    {
        var s = new WorldHarness();
        for (var i = 0; i < 3; i++) s.Join();

        var buttons = s.Logic.UpdatePlayerButtonData(s.ScreenState, 3, ["Shoot", "Reload \"fast\"", "Ä"]);
        s.Hub.SetCustomStateProperty("buttons", buttons);

        // The labels are JSON inside a JSON string: ValueText undoes the outer escaping, and the
        // array inside needs a parse of its own.
        var entry = s.ScreenState["buttons"]!["3"]!;
        Assert.True(entry.IsString);
        Assert.Equal("""["Shoot","Reload \"fast\"","Ä"]""", entry.ValueText);
        var labels = JsonValue.Parse(entry.ValueText)!;
        Assert.Equal(["Shoot", "Reload \"fast\"", "Ä"], labels.Items.Select(l => l.ValueText));
        Assert.All(labels.Items, l => Assert.True(l.IsString));
        Assert.Contains("AssignPlayerButton for device 3 returning new playerButtonsData: " + buttons.ToJson(), s.Lines);
    }

    [Fact]
    public void A_merge_replaces_the_devices_entry_and_returns_the_top_level_object_changed_in_place()
    {
        var state = JsonValue.Parse("""{"view":{},"playerColors":{"1":"#053b95","2":"#f02222"},"buttons":{},"buttonsDesc":{}}""")!;
        var colors = QF_Logic.UpdatePlayerColorData(state, 2, "#359809");
        // The caller gets the very object the state holds, so the state has changed before
        // anything is published.
        Assert.Same(state["playerColors"], colors);
        Assert.Equal("""{"1":"#053b95","2":"#359809"}""", colors.ToJson());

        // An empty list still makes an entry, the text "[]".
        var desc = QF_Logic.UpdatePlayerData(state, 12, "buttonsDesc", []);
        Assert.Equal("""{"12":"[]"}""", desc.ToJson());
    }

    [Fact]
    public void A_merge_into_a_state_without_the_key_starts_a_new_object()
    {
        var state = JsonValue.NewObject();
        Assert.Equal("""{"4":"#9124b9"}""", QF_Logic.UpdatePlayerColorData(state, 4, "#9124b9").ToJson());
        // A value that is not an object, here 3, is replaced just as a missing one is.
        Assert.Equal("""{"4":"[\"A\"]"}""", QF_Logic.UpdatePlayerData(JsonValue.Parse("""{"buttons": 3}""")!, 4, "buttons", ["A"]).ToJson());
    }
}
