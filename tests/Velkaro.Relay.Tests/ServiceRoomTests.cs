/*
 * Runs screens and phones against a real service node on loopback and checks what each side sees
 * of the other. RelayFixture starts the node and links the screens, and PhoneClient plays the
 * phones. A test acts on one side, then waits with PumpUntilAsync on the screen or a Wait-bounded
 * call on the phone, since the two are joined only through the service. A screen has to be pumped
 * before its state and events are checked, so assertions on them follow a pump.
 */
using System.Net;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests;

public sealed class ServiceRoomTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_phone_joins_the_screens_room_by_its_typed_code_or_its_QR_link_and_the_two_talk_through_the_service()
    {
        await using var relay = await RelayFixture.StartAsync();
        var screen = await relay.LinkScreenAsync();
        var code = screen.JoinInfo!.RoomCode;
        // The part after the equals sign is the room: the 4 characters of the code and 16 more, 20
        // in all, so a QR link carries more than a person types.
        var qrRoom = new Uri(screen.JoinInfo.Urls[0]).Query.Split('=')[1];
        Assert.StartsWith(relay.Address.ToString(), screen.JoinInfo.Urls[0], StringComparison.Ordinal);
        Assert.Equal(4 + 16, qrRoom.Length);

        var received = new List<(int Device, string Json)>();
        var joined = new List<int>();
        screen.HubMessage += (device, value) => received.Add((device, value.ToJson()));
        screen.DeviceConnected += joined.Add;

        // The code is typed in lower case and must still find the room. Each connect is awaited
        // before the next, which fixes Ana as device 1 and Bo as device 2 below.
        await using var typed = await PhoneClient.ConnectAsync(relay.Address, code.ToLowerInvariant(), PhoneToken.NewToken(), "Ana", Wait);
        await using var scanned = await PhoneClient.ConnectAsync(relay.Address, qrRoom, PhoneToken.NewToken(), "Bo", Wait);
        await RelayFixture.PumpUntilAsync(screen, () => joined.Count == 2, "both phones joined");
        Assert.Equal([1, 2], joined);
        Assert.Equal(1, screen.MasterControllerId());
        Assert.Equal(typed.Uid, screen.UidOf(1));
        Assert.Equal("Bo", screen.NicknameOf(2));

        await typed.SendMessageAsync(JsonValue.Parse("""{"Attack":"pressedAction1"}""")!);
        await RelayFixture.PumpUntilAsync(screen, () => received.Count == 1, "the message reached the game");
        Assert.Equal((1, """{"Attack":"pressedAction1"}"""), received[0]);

        // SendToDevice goes to one phone by its number, while a custom state property is the
        // room's, so the other phone can be the one to see it.
        screen.SendToDevice(2, "GameView");
        await scanned.WaitForMessageAsync("GameView", Wait);
        screen.SetCustomStateProperty("mode", "coop");
        await typed.WaitForFrameAsync(f => f["state"]?["mode"]?.ValueText == "coop", Wait);

        // The players' pictures come from the service, for its users only.
        using var http = new HttpClient();
        using var picture = await http.GetAsync(screen.ProfilePictureUrl(1, 64, "#02969b"));
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        using var stranger = await http.GetAsync(new Uri(relay.Address, "avatar/" + new string('a', 32) + ".png"));
        Assert.Equal(HttpStatusCode.NotFound, stranger.StatusCode);

        // A phone that closes properly loses its seat at once; the restart tests below show seats
        // held as away instead.
        await scanned.CloseAsync();
        await RelayFixture.PumpUntilAsync(screen, () => screen.ControllerDeviceIds().Count == 1, "the phone that said goodbye left");
    }

    [Fact]
    public async Task Six_phones_ten_thousand_numbered_presses_and_releases_reach_the_game_in_each_phones_order_none_lost_or_doubled()
    {
        // The message rate is raised far above its use here, so that the limit plays no part in
        // what arrives.
        await using var relay = await RelayFixture.StartAsync(s => s.MessagesPerSecond = 100_000);
        var screen = await relay.LinkScreenAsync();
        var seen = new Dictionary<int, List<int>>();
        screen.HubMessage += (device, value) =>
        {
            if (!seen.TryGetValue(device, out var list)) seen[device] = list = new List<int>();
            list.Add(value["n"]!.AsInt);
        };
        // Rounded up so that the total is at least ten thousand: (10,000 + 5) / 6 gives 1,667 for
        // each phone, 10,002 in all.
        const int Phones = 6, Total = 10_000, Each = (Total + Phones - 1) / Phones;
        var phones = new List<PhoneClient>();
        for (var i = 0; i < Phones; i++)
            phones.Add(await PhoneClient.ConnectAsync(relay.Address, screen.JoinInfo!.RoomCode, PhoneToken.NewToken(), "P" + i, Wait));
        // The phones send at the same time, but each awaits its own sends one by one. Order is
        // therefore defined within a phone and not between phones, which is why the numbers are
        // kept per device.
        await Task.WhenAll(phones.Select(async phone =>
        {
            for (var n = 0; n < Each; n++)
                await phone.SendMessageAsync(JsonValue.Parse($$"""{"Attack":"{{(n % 2 == 0 ? "pressedAction1" : "releasedAction1")}}","n":{{n}}}""")!);
        }));
        // At least, not exactly: a doubled message must end the wait and fail in the comparison
        // below, while a lost one runs into the 60 s limit.
        await RelayFixture.PumpUntilAsync(screen, () => seen.Values.Sum(l => l.Count) >= Phones * Each, "every message arrived", 60);
        foreach (var phone in phones)
        {
            // The list must be exactly 0 to 1,666 in that order, so a gap, a repeat or a swap
            // fails here.
            Assert.Equal(Enumerable.Range(0, Each), seen[phone.Device]);
            await phone.DisposeAsync();
        }
    }

    [Fact]
    public async Task After_the_service_restarts_the_screen_links_again_and_phones_back_within_the_grace_keep_their_seats()
    {
        await using var relay = await RelayFixture.StartAsync();
        var screen = await relay.LinkScreenAsync();
        var code = screen.JoinInfo!.RoomCode;
        var events = new List<string>();
        screen.DeviceDisconnected += d => events.Add("gone " + d);
        screen.DeviceAway += d => events.Add("away " + d);
        screen.DeviceBack += d => events.Add("back " + d);
        var tokens = new[] { PhoneToken.NewToken(), PhoneToken.NewToken() };
        var first = await PhoneClient.ConnectAsync(relay.Address, code, tokens[0], "Ana", Wait);
        var second = await PhoneClient.ConnectAsync(relay.Address, code, tokens[1], "Bo", Wait);
        await RelayFixture.PumpUntilAsync(screen, () => screen.ControllerDeviceIds().Count == 2, "both phones joined");
        screen.SetCustomStateProperty("round", 3);

        // The node's rooms are lost with it, so the screen has to claim its code again and tell
        // the new node about its seats and state.
        await relay.RestartAsync();
        await RelayFixture.PumpUntilAsync(screen, () => screen.IsDeviceAway(1) && screen.IsDeviceAway(2), "the relinked room holds both seats");
        Assert.Equal(code, screen.JoinInfo!.RoomCode);
        // Seats belong to the tokens, not to these client objects, so new clients with the same
        // tokens can take them up again.
        await first.DisposeAsync();
        await second.DisposeAsync();

        // Back in the other order: each user gets its own number again, and the state the screen had.
        await using var bo = await PhoneClient.ConnectAsync(relay.Address, code, tokens[1], "Bo", Wait);
        await using var ana = await PhoneClient.ConnectAsync(relay.Address, code, tokens[0], "Ana", Wait);
        // Bo returns first and still gets 2, so the number follows the token and not the order of
        // arrival.
        Assert.Equal((2, 1), (bo.Device, ana.Device));
        Assert.Equal(3, ana.State["round"]!.AsInt);
        await RelayFixture.PumpUntilAsync(screen, () => !screen.IsDeviceAway(1) && !screen.IsDeviceAway(2), "both phones are back");
        // The whole list is compared, so a single "gone" would fail: a restart must look to the
        // game like phones away for a while, not like players leaving.
        Assert.Equal(["away 1", "away 2", "back 2", "back 1"], events);
        // Ana's return does not make her master, though her number is the lower: Bo, back first,
        // has it.
        Assert.Equal(2, screen.MasterControllerId());
    }

    [Fact]
    public async Task A_phone_back_before_its_screen_relinked_to_the_restarted_service_waits_for_it_and_gets_its_own_seat()
    {
        await using var relay = await RelayFixture.StartAsync();
        var screen = await relay.LinkScreenAsync();
        var code = screen.JoinInfo!.RoomCode;
        var tokens = new[] { PhoneToken.NewToken(), PhoneToken.NewToken() };
        var first = await PhoneClient.ConnectAsync(relay.Address, code, tokens[0], "Ana", Wait);
        var second = await PhoneClient.ConnectAsync(relay.Address, code, tokens[1], "Bo", Wait);
        await RelayFixture.PumpUntilAsync(screen, () => screen.ControllerDeviceIds().Count == 2, "both phones joined");

        await relay.RestartAsync();
        // The old clients go before the screen is pumped again, so nothing here waits for the
        // relink before Bo connects.
        await first.DisposeAsync();
        await second.DisposeAsync();
        // The room comes back empty; the screen relinks a second later and says who sat where.
        await using var bo = await PhoneClient.ConnectAsync(relay.Address, code, tokens[1], "Bo", Wait);
        // Nothing pumps the screen while Bo connects, so the relink has to happen without Pump.
        // Getting 2 and not 1 shows that he was not seated in the empty room as its first phone.
        Assert.Equal(2, bo.Device);
        await RelayFixture.PumpUntilAsync(screen, () => screen.IsDeviceAway(1) && !screen.IsDeviceAway(2), "the screen holds the first seat and has the second back");
        // A seat held as away still counts, so two means that Ana's is kept and Bo's return added
        // no third.
        Assert.Equal(2, screen.ControllerDeviceIds().Count);
    }

    [Fact]
    public async Task Scores_totals_and_user_data_are_kept_by_the_service_and_a_second_screen_reads_them()
    {
        await using var relay = await RelayFixture.StartAsync();
        var screen = await relay.LinkScreenAsync();
        JsonValue? posted = null, board = null, loaded = null;
        string? stored = null;
        screen.ScorePosted += e => posted = e;
        screen.UserDataStored += uid => stored = uid;
        await using var phone = await PhoneClient.ConnectAsync(relay.Address, screen.JoinInfo!.RoomCode, PhoneToken.NewToken(), "Ana", Wait);
        await RelayFixture.PumpUntilAsync(screen, () => screen.ControllerDeviceIds().Count == 1, "the phone joined");

        screen.PostScore("Farm", "1", 420, [phone.Uid], null, "420 kills");
        await RelayFixture.PumpUntilAsync(screen, () => posted is not null, "the score was posted");
        // The screen sent only the uid, so the nickname in the answer was filled in on the way.
        Assert.Equal("Ana", posted!["nicknames"]![0]!.ValueText);
        screen.StoreUserData("unlocked", JsonValue.Parse("""["nurse"]""")!, phone.Uid);
        await RelayFixture.PumpUntilAsync(screen, () => stored == phone.Uid, "the user data was stored");
        // Cleared because AddToTotal answers through the same event; otherwise the next wait would
        // end at once on the score of 420.
        posted = null;
        screen.AddToTotal("World", "1", 5, phone.Uid);
        await RelayFixture.PumpUntilAsync(screen, () => posted is not null, "the total was added to");
        // The first addition to this total, so the score is the 5 just added.
        Assert.Equal(5, posted!["score"]!.AsLong);
        Assert.True(File.Exists(Path.Combine(relay.Data, "service", "hub.db")));

        // A different data folder, so what this screen reads can only have come from the service.
        var other = await relay.LinkScreenAsync("other");
        other.FetchLeaderboard("Farm", "1", null, null, 10, 10);
        other.FetchUserData([phone.Uid]);
        other.LeaderboardReceived += b => board = b;
        other.UserDataLoaded += d => loaded = d;
        await RelayFixture.PumpUntilAsync(other, () => board is not null && loaded is not null, "the other screen read both");
        Assert.Equal(420, board![0]!["score"]!.AsDouble);
        // User data is keyed by uid first and then by property name.
        Assert.Equal("nurse", loaded![phone.Uid]!["unlocked"]![0]!.ValueText);
    }

    [Fact]
    public async Task A_second_screen_with_a_wrong_key_is_refused_the_held_room_and_one_with_no_key_gets_a_new_code()
    {
        await using var relay = await RelayFixture.StartAsync();
        var owner = await relay.LinkScreenAsync("owner");
        var code = owner.JoinInfo!.RoomCode;

        // The claim file has to be in place before the screen starts, as that is where it finds
        // the room to ask for: the code on the first line, the key on the second.
        Directory.CreateDirectory(Path.Combine(relay.Data, "thief"));
        await File.WriteAllTextAsync(Path.Combine(relay.Data, "thief", KeptClaim.FileName), code + "\nnot-the-key-of-that-room\n");
        var thiefLog = new Log(TextWriter.Null);
        var lines = thiefLog.Capture();
        // Built by hand because LinkScreenAsync waits for a ready room, which this screen must not
        // get. The fixture does not know it, so the test disposes it.
        await using var thief = new ServiceHub(relay.Address, new HubSettings { DataDirectory = Path.Combine(relay.Data, "thief") }, thiefLog);
        thief.Start();
        // The refusal is seen in the screen's log; the loop ends quietly at its deadline and
        // leaves the failing to the assertion.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!lines.ToList().Any(l => l.Contains("room_held", StringComparison.Ordinal)) && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Contains(lines.ToList(), l => l.Contains("room_held", StringComparison.Ordinal));
        thief.Pump();
        Assert.False(thief.IsHubReady());

        // This folder holds no kept claim, so the screen asks for no particular room and is given
        // another code.
        var fresh = await relay.LinkScreenAsync("fresh");
        Assert.NotEqual(code, fresh.JoinInfo!.RoomCode);
        // The owner still holds its room: a phone typing its code joins the owner.
        await using var phone = await PhoneClient.ConnectAsync(relay.Address, code, PhoneToken.NewToken(), "Ana", Wait);
        await RelayFixture.PumpUntilAsync(owner, () => owner.ControllerDeviceIds().Count == 1, "the phone joined the owner's room");
    }

    [Fact]
    public async Task The_service_refuses_wrong_codes_foreign_pages_and_a_page_posing_as_a_screen_before_any_room()
    {
        await using var relay = await RelayFixture.StartAsync();
        var screen = await relay.LinkScreenAsync();
        using var http = new HttpClient();
        // In order: a code no room has; the right code with 16 wrong characters, the length of a
        // QR link's room; the right code from another site's page; and the screen's endpoint asked
        // with the service's own origin, which only a page would send.
        var cases = new (string Path, string? Origin, HttpStatusCode Expected)[]
        {
            ("/ws?room=ZZZZ", null, HttpStatusCode.Forbidden),
            ($"/ws?room={screen.JoinInfo!.RoomCode}AAAAAAAAAAAAAAAA", null, HttpStatusCode.Forbidden),
            ($"/ws?room={screen.JoinInfo.RoomCode}", "http://evil.example", HttpStatusCode.Forbidden),
            ("/screen", $"http://127.0.0.1:{relay.Server.Port}", HttpStatusCode.Forbidden),
        };
        foreach (var (path, origin, expected) in cases)
        {
            // These are plain GETs with no WebSocket upgrade, so the 403 has to come from checks
            // made before a socket is accepted.
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(relay.Address, path));
            if (origin is not null) request.Headers.Add("Origin", origin);
            using var response = await http.SendAsync(request);
            Assert.True(expected == response.StatusCode, $"{path} from {origin}: {response.StatusCode}");
        }
        // The start page is open to a caller with no code, as a phone needs it to type one.
        using var page = await http.GetAsync(relay.Address);
        Assert.Contains("join-room", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
