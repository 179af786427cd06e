/*
 * Pins down how FakeHub stands in for a hub when the game is tested. Phone actions and store,
 * score and advert calls queue their results, and Pump raises them as events in call order. Lists
 * such as the device ids and the master change along with each event, so the handlers here write
 * down what the hub answers at that moment. Most tests queue several things, pump once and compare
 * the whole record, which checks order as well as content.
 */
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

public sealed class FakeHubTests
{
    [Fact]
    public void Events_wait_for_the_pump_and_the_game_sees_devices_as_events_arrive()
    {
        var hub = new FakeHub(ready: false);
        var seen = new List<string>();
        // Each handler asks the hub for its ids or master while the event is being raised, so the
        // record shows the state the game would see then, not the state after the whole pump.
        hub.HubReady += code => seen.Add($"ready {code} {string.Join(",", hub.ControllerDeviceIds())}");
        hub.DeviceConnected += d => seen.Add($"connected {d} master {hub.MasterControllerId()}");
        hub.DeviceDisconnected += d => seen.Add($"disconnected {d} master {hub.MasterControllerId()}");
        hub.HubMessage += (d, m) => seen.Add($"message {d} {m.ToJson()}");

        var a = hub.ConnectPhone("Ann");
        var b = hub.ConnectPhone();
        hub.MakeReady();
        hub.SendFromPhone(b, "{\"Attack\":\"true\"}");
        // Two joins, the ready call and a message are queued by now, yet neither an event nor the
        // ready flag shows before the first pump.
        Assert.Empty(seen);
        Assert.False(hub.IsHubReady());

        hub.Pump();
        // This leave is queued after the pump, so the list below still lacks it. Only the next
        // pump raises it, and by then the master has moved from 1 to 2.
        hub.DisconnectPhone(a);
        Assert.Equal(["connected 1 master 1", "connected 2 master 1", "ready TEST 1,2", "message 2 {\"Attack\":\"true\"}"], seen);
        hub.Pump();
        Assert.Equal("disconnected 1 master 2", seen[^1]);
        Assert.True(hub.IsHubReady());
        Assert.Equal("Player 2", hub.NicknameOf(b));
        Assert.Null(hub.NicknameOf(a));
    }

    [Fact]
    public void What_the_game_sends_is_recorded_per_phone()
    {
        var hub = new FakeHub();
        var a = hub.ConnectPhone();
        hub.Pump();
        hub.SendToDevice(a, "ModeSelectMaster");
        // No phone holds number 5, so this send leaves no record and Sent keeps its single entry.
        hub.SendToDevice(5, "Nobody");
        hub.SetCustomState(JsonValue.Parse("{\"playerColors\":{}}")!);
        hub.SetCustomStateProperty("buttons", JsonValue.Parse("{\"1\":\"[\\\"A\\\"]\"}")!);

        Assert.Equal(["ModeSelectMaster"], hub.SentTo(a));
        Assert.Single(hub.Sent);
        // Setting the whole state and setting one property each count as a push. The value under
        // "1" is itself JSON text inside a string, hence the escaped quotes.
        Assert.Equal(2, hub.PushedStates.Count);
        Assert.Equal("[\"A\"]", hub.CustomStateOf(0)!["buttons"]!["1"]!.ValueText);
    }

    [Fact]
    public void An_away_device_keeps_its_seat_is_never_master_and_comes_back_last_in_order()
    {
        var hub = new FakeHub();
        var seen = new List<string>();
        hub.DeviceAway += d => seen.Add($"away {d} master {hub.MasterControllerId()} ids {string.Join(",", hub.ControllerDeviceIds())}");
        hub.DeviceBack += d => seen.Add($"back {d} master {hub.MasterControllerId()} ids {string.Join(",", hub.ControllerDeviceIds())}");
        hub.DeviceDisconnected += d => seen.Add($"disconnected {d} master {hub.MasterControllerId()}");
        var a = hub.ConnectPhone(uid: "ua");
        var b = hub.ConnectPhone(uid: "ub");
        hub.Pump();

        hub.DropPhone(a);
        hub.Pump();
        Assert.True(hub.IsDeviceAway(a));
        Assert.Equal("ua", hub.UidOf(a));
        // An away phone has no connection to receive on, so the send is not recorded although the
        // seat and its uid remain.
        hub.SendToDevice(a, "InGame");
        Assert.Empty(hub.SentTo(a));

        Assert.Equal(a, hub.ReturnPhone(a));
        // Return, drop and goodbye share one pump, yet each event sees only its own step. Device 1
        // comes back behind 2, giving ids 2,1 with 2 still master; 2 going away then hands the
        // master to 1 but keeps 2 in the ids until it disconnects.
        hub.DropPhone(b);
        hub.DisconnectPhone(b);
        hub.Pump();
        Assert.Equal(["away 1 master 2 ids 1,2", "back 1 master 2 ids 2,1", "away 2 master 1 ids 2,1", "disconnected 2 master 1"], seen);
        Assert.False(hub.IsDeviceAway(a));
        Assert.False(hub.IsDeviceAway(b));
    }

    [Fact]
    public void A_returning_uid_gets_its_old_number_when_free()
    {
        var hub = new FakeHub();
        var a = hub.ConnectPhone(uid: "ua");
        hub.ConnectPhone(uid: "ub");
        hub.DisconnectPhone(a);
        // Number 1 is free here, but a new uid gets 3 instead of another user's old number, which
        // is why "ua" can still reclaim 1.
        Assert.Equal(3, hub.ConnectPhone(uid: "uc"));
        Assert.Equal(a, hub.ConnectPhone(uid: "ua"));
    }

    [Fact]
    public void Stores_and_adverts_answer_on_the_next_pump_in_the_real_hub_shapes()
    {
        var hub = new FakeHub();
        var replies = new List<string>();
        hub.UserDataLoaded += d => replies.Add(d.ToJson());
        hub.UserDataStored += uid => replies.Add("stored " + uid);
        hub.ScorePosted += e => replies.Add($"posted {e["score"]!.ValueText} rank {e["ranks"]!["world"]!.ValueText}");
        hub.LeaderboardReceived += b => replies.Add("board " + string.Join(",", b.Items.Select(e => e["score"]!.ValueText)));
        hub.AdvertCompleted += shown => replies.Add("advert " + shown);

        hub.StoreUserData("custom_data", JsonValue.ArrayOf(["1", "5"]), "u1");
        hub.FetchUserData(["u1", "u2"]);
        hub.PostScore("Velkaro", "V0.8", 40, ["u1"], null, null);
        hub.PostScore("Velkaro", "V0.8", 70, ["u2", "u1"], null, null);
        // The same pair as the line before in another order, so it is the same entry. Its best
        // score stands: the reply says 70, not 10, and the board holds 70 for the pair and 40 for
        // u1 alone.
        hub.PostScore("Velkaro", "V0.8", 10, ["u1", "u2"], null, null);
        hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
        hub.ShowAdvert();
        hub.Pump();

        // A user with nothing stored still appears in the reply, as an empty object under its uid.
        Assert.Equal([
            "stored u1", "{\"u1\":{\"custom_data\":[\"1\",\"5\"]},\"u2\":{}}",
            "posted 40 rank 1", "posted 70 rank 1", "posted 70 rank 1", "board 70,40", "advert False"], replies);
    }
}

public sealed class FakeHubTotalTests
{
    [Fact]
    public void A_running_total_adds_and_its_board_is_its_one_entry()
    {
        var hub = new FakeHub();
        var replies = new List<string>();
        hub.ScorePosted += e => replies.Add($"total {e["score"]!.ValueText} by {e["uids"]![0]!.ValueText}");
        hub.LeaderboardReceived += b => replies.Add("board " + string.Join(",", b.Items.Select(e => e["score"]!.ValueText)));

        // Asked before anything was added, so the first reply is a board with no entries.
        hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
        hub.AddToTotal("WorldTotal", "OneVersion", 0, "screen");
        // This is 2 to the power 32, so a total kept in 32 bits would fail here. Adding 37 next
        // must give 4294967333.
        hub.AddToTotal("WorldTotal", "OneVersion", 4_294_967_296, "u1");
        hub.AddToTotal("WorldTotal", "OneVersion", 37, "u2");
        hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
        hub.Pump();

        Assert.Equal(["board ", "total 0 by screen", "total 4294967296 by u1", "total 4294967333 by u2", "board 4294967333"], replies);
        Assert.Throws<ArgumentOutOfRangeException>(() => hub.AddToTotal("WorldTotal", "OneVersion", -1, "u1"));
    }
}

public sealed class PumpTests
{
    [Fact]
    public void A_failing_handler_loses_no_later_event_and_a_nested_pump_does_nothing()
    {
        var hub = new FakeHub(ready: false);
        var seen = new List<int>();
        hub.DeviceConnected += d =>
        {
            // Were this nested pump to deliver events, 3 and 2 would be recorded before 1, the
            // throw below would never be reached, and the test would fail.
            hub.Pump();
            if (d == 2 && seen.Count == 1) throw new InvalidOperationException("game fault");
            seen.Add(d);
        };
        hub.ConnectPhone();
        hub.ConnectPhone();
        hub.ConnectPhone();

        Assert.Throws<InvalidOperationException>(hub.Pump);
        Assert.Equal([1], seen);
        // The event that threw is not raised again; the pump carries on with 3. Device 2 is still
        // among the ids, since its join took effect before its handler failed.
        hub.Pump();
        Assert.Equal([1, 3], seen);
        Assert.Equal([1, 2, 3], hub.ControllerDeviceIds());
    }
}
