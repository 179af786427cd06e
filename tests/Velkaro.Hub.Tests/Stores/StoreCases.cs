/*
 * Holds the behaviour tests for scores, boards, totals and user data that are run against each
 * kind of store. A concrete class supplies the store through StartHubAsync and OpenStore; some
 * tests go through a hub, where replies arrive by pumping, others call IHubStore directly and get
 * the reply as the return value. The larger tests keep a plain in-memory model beside the store
 * and compare ranks and boards with it. ForgetBandCounts and BulkLoad change the stored tables
 * from outside, and the store is opened again afterwards so that it works from the changed tables.
 */
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>
/// What every store must do, run on each store by a concrete class. A case's store starts empty; hubs and
/// stores opened within one case share it, as the screens of a venue share one database.
/// </summary>
public abstract class StoreCases : IDisposable
{
    /// <summary>
    /// Graz and Linz share a country but neither region nor city, so country ranks span both while
    /// region and city ranks keep them apart.
    /// </summary>
    private static readonly HubLocation Graz = new("Graz", "Styria", "Austria");
    private static readonly HubLocation Linz = new("Linz", "Upper Austria", "Austria");

    /// <summary>A hub on this case's store.</summary>
    private protected abstract Task<HubHarness> StartHubAsync(Action<HubSettings>? configure = null);

    /// <summary>A store object of its own (its own connection) on this case's store.</summary>
    private protected abstract IHubStore OpenStore();

    /// <summary>Takes the band counts away, so that the store is as one stored before it counted them.</summary>
    private protected abstract void ForgetBandCounts();

    /// <summary>Loads the entries of <see cref="BoardSeed"/> straight into the scores table of board Velkaro V0.8, without counts.</summary>
    private protected abstract void BulkLoad(int entries);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    private static JsonValue Json(string text) => JsonValue.Parse(text)!;

    [StoreFact]
    public async Task Posts_keep_the_best_score_per_team_and_boards_come_best_first_with_ranks()
    {
        await using var h = await StartHubAsync(s => s.Location = Graz);
        await using var ann = await h.ConnectAsync(nickname: "Ann");
        await using var bob = await h.ConnectAsync(nickname: "Bob");
        // UidOf(1) and UidOf(2) are read only once both phones are connected; index 0 is the
        // screen itself.
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);
        var a = h.Hub.UidOf(1)!;
        var b = h.Hub.UidOf(2)!;

        h.Hub.PostScore("Velkaro", "V0.8", 120, [a, b], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 300, [a], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 80, [b, a], null, null); // same team, worse: the 120 stays
        h.Hub.PostScore("Velkaro", "V0.9", 99.9f, [b], Json("{\"map\":2}"), null); // another version, another board
        h.PumpUntil(() => h.Posted.Count == 4);
        // The float 99.9f widened to a double is 99.9000015..., so this shows the score is written
        // by its short float form.
        Assert.Equal("99.9", h.Posted[3]["score"]!.ToJson());
        Assert.Equal("{\"map\":2}", h.Posted[3]["data"]!.ToJson());

        // The reply to the worse post carries the kept score of 120, but users and nicknames in
        // the order of that post, Bob first. The order of the uids does not make another team.
        var third = h.Posted[2];
        Assert.Equal("Velkaro", third["level_name"]!.ValueText);
        Assert.Equal(120, third["score"]!.AsInt);
        Assert.Equal(2, third["ranks"]!["world"]!.AsInt);
        Assert.Equal(["Bob", "Ann"], third["nicknames"]!.Items.Select(n => n.ValueText));
        Assert.Equal([b, a], third["uids"]!.Items.Select(n => n.ValueText));
        Assert.Equal("requested", third["relationship"]!.ValueText);
        // Ranks in a reply are those at the time of the post: 120 was first until the 300 came.
        Assert.Equal(1, h.Posted[0]["ranks"]!["world"]!.AsInt);

        h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
        h.PumpUntil(() => h.Boards.Count == 1);
        var board = h.Boards[0];
        Assert.Equal([300, 120], board.Items.Select(e => e["score"]!.AsInt));
        Assert.Equal([1, 2], board.Items.Select(e => e["ranks"]!["world"]!.AsInt));
        var top = board[0]!;
        Assert.Equal("Graz", top["location_city_name"]!.ValueText);
        Assert.Equal("Styria", top["location_region_name"]!.ValueText);
        Assert.Equal("Austria", top["location_country_name"]!.ValueText);
        // Passing null for the rank names gives all five, in this order.
        Assert.Equal(["world", "country", "region", "city", "friends"], top["ranks"]!.Keys);
        // Both entries include Ann's uid, so they count as friends and the 120 stands behind the
        // 300.
        Assert.Equal(2, board[1]!["ranks"]!["friends"]!.AsInt);
        // The fetch asked for no users, so nothing is marked; replies to a post mark its own entry
        // as requested.
        Assert.Equal("none", top["relationship"]!.ValueText);
    }

    [StoreFact]
    public async Task Requested_users_are_marked_and_added_after_the_top()
    {
        await using var h = await StartHubAsync();
        // u1 to u10 get 10 to 100, and the pair of u1 and u9 gets 5, which makes eleven entries.
        for (var i = 1; i <= 10; i++) h.Hub.PostScore("Velkaro", "V0.8", i * 10, ["u" + i], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 5, ["u1", "u9"], null, null);
        h.PumpUntil(() => h.Posted.Count == 11);

        // The last two numbers are the most entries in all and the length of the top. Here the top
        // 3 is 100, 90 and 80, and the two remaining places go to entries of u1 or u9 further
        // down, 10 and 5.
        h.Hub.FetchLeaderboard("Velkaro", "V0.8", ["u1", "u9"], ["world"], 5, 3);
        // The overall limit of 2 cuts the top of 9 short and leaves no room for u1.
        h.Hub.FetchLeaderboard("Velkaro", "V0.8", ["u1"], ["city", "nonsense", "world"], 2, 9);
        h.Hub.FetchLeaderboard("Nothing", "V0", null, null, 50, 50);
        h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, -1, 3);
        h.PumpUntil(() => h.Boards.Count == 4);
        var board = h.Boards[0];
        Assert.Equal([100, 90, 80, 10, 5], board.Items.Select(e => e["score"]!.AsInt));
        // Entries added after the top keep their true ranks, 10 and 11, and are not numbered on
        // from 3.
        Assert.Equal([1, 2, 3, 10, 11], board.Items.Select(e => e["ranks"]!["world"]!.AsInt));
        // The 90 belongs to u9 and is marked in its place in the top; it is not listed a second
        // time.
        Assert.Equal(["none", "requested", "none", "requested", "requested"], board.Items.Select(e => e["relationship"]!.ValueText));
        Assert.Equal(["world"], board[0]!["ranks"]!.Keys);
        Assert.Equal([100, 90], h.Boards[1].Items.Select(e => e["score"]!.AsInt));
        // The unknown rank name is dropped, and the others keep the order of the request.
        Assert.Equal(["city", "world"], h.Boards[1][0]!["ranks"]!.Keys);
        // A board nobody posted to and a negative limit both give an empty list instead of an
        // error.
        Assert.Equal("[]", h.Boards[2].ToJson());
        Assert.Equal("[]", h.Boards[3].ToJson());
    }

    [StoreFact]
    public async Task Equal_scores_share_a_rank_and_the_earlier_post_stands_first()
    {
        await using var h = await StartHubAsync();
        h.Hub.PostScore("Velkaro", "V0.8", 50, ["first"], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 70, ["best"], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 50, ["second"], null, null);
        h.Hub.PostScore("Velkaro", "V0.8", 50, ["first"], null, null); // the same again keeps its place
        h.Hub.PostScore("Velkaro", "V0.8", 20, ["last"], null, null);
        h.PumpUntil(() => h.Posted.Count == 5);
        h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, ["world"], 50, 50);
        h.PumpUntil(() => h.Boards.Count == 1);

        // A rank is one more than the number of higher scores: both 50s have only the 70 above
        // them and get 2, while the 20 has three above it and gets 4.
        Assert.Equal(["best 1", "first 2", "second 2", "last 4"], h.Boards[0].Items.Select(e => $"{e["uids"]![0]!.ValueText} {e["ranks"]!["world"]!.AsInt}"));
        // The repeated 50 is answered with the rank it already had.
        Assert.Equal(2, h.Posted[3]["ranks"]!["world"]!.AsInt);
    }

    [StoreFact]
    public async Task Place_and_friends_ranks_count_only_entries_from_the_same_place_or_sharing_a_user()
    {
        // The hubs run one after the other on the same store, so the order of the posts is fixed,
        // and b stands before d,b at an equal 90.
        await using (var graz = await StartHubAsync(s => s.Location = Graz))
        {
            graz.Hub.PostScore("Velkaro", "V0.8", 50, ["a"], null, null);
            graz.Hub.PostScore("Velkaro", "V0.8", 70, ["c", "a"], null, null);
            graz.PumpUntil(() => graz.Posted.Count == 2);
        }
        await using (var linz = await StartHubAsync(s => s.Location = Linz))
        {
            linz.Hub.PostScore("Velkaro", "V0.8", 90, ["b"], null, null);
            linz.PumpUntil(() => linz.Posted.Count == 1);
        }
        await using var nowhere = await StartHubAsync();
        nowhere.Hub.PostScore("Velkaro", "V0.8", 90, ["d", "b"], null, null);
        nowhere.PumpUntil(() => nowhere.Posted.Count == 1);
        nowhere.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
        nowhere.PumpUntil(() => nowhere.Boards.Count == 1);

        var board = nowhere.Boards[0].Items.ToList();
        Assert.Equal(["b", "d,b", "c,a", "a"], board.Select(e => string.Join(",", e["uids"]!.Items.Select(u => u.ValueText))));
        // Picks one kind of rank from each entry, in board order: b, then d,b, then c,a, then a.
        int[] Ranks(string table) => board.Select(e => e["ranks"]![table]!.AsInt).ToArray();
        Assert.Equal([1, 1, 3, 4], Ranks("world"));
        // Each entry is ranked within its own country: in Austria b has 90, c,a has 70 and a has
        // 50, hence 1, 2 and 3. The entry without a place does not count among them and is first
        // on its own.
        Assert.Equal([1, 1, 2, 3], Ranks("country"));
        // Here b in Upper Austria no longer counts against the two Styrian entries, which become 1
        // and 2.
        Assert.Equal([1, 1, 1, 2], Ranks("region"));
        Assert.Equal([1, 1, 1, 2], Ranks("city"));
        // Friends are entries that share a user: c,a and a share a, while b and d,b share b and
        // tie at 90.
        Assert.Equal([1, 1, 1, 2], Ranks("friends"));
        // An entry posted without a place leaves the field out.
        Assert.False(board[1].Has("location_city_name"));
        Assert.Equal(1, nowhere.Posted[0]["ranks"]!["friends"]!.AsInt);
    }

    [StoreFact]
    public async Task The_world_total_adds_as_a_64_bit_integer_and_survives_a_restart()
    {
        await using (var h = await StartHubAsync())
        {
            var screen = h.Hub.UidOf(0)!;
            Assert.True(PhoneToken.IsUid(screen));
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 0, screen);
            // 16,777,216 is 2 to the 24th, from where a float can no longer tell neighbours apart:
            // adding 1 would be lost. The 5,000,000,000 further down does not fit a 32-bit
            // integer.
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 16_777_216, screen);
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 1, screen);
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 5_000_000_000, screen);
            h.Hub.AddToTotal("WorldTotal", "OneVersion", -5, screen);
            // Five calls but four replies: adding 0 is answered, the negative amount is only
            // logged.
            h.PumpUntil(() => h.Posted.Count == 4);
            Assert.Equal([0L, 16_777_216L, 16_777_217L, 5_016_777_217L], h.Posted.Select(e => e["score"]!.AsLong));
            Assert.Equal(["Screen"], h.Posted[2]["nicknames"]!.Items.Select(n => n.ValueText));
            Assert.Equal(1, h.Posted[2]["ranks"]!["world"]!.AsInt);
            Assert.Contains(h.LogLines, l => l.Contains("a negative amount (-5) for WorldTotal was not added"));
        }
        await using (var again = await StartHubAsync())
        {
            again.Hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
            again.PumpUntil(() => again.Boards.Count == 1);
            Assert.Equal(5_016_777_217L, again.Boards[0][0]!["score"]!.AsLong);
            // All the adds went into one entry, so the board holds a single row.
            Assert.Single(again.Boards[0].Items);
        }
    }

    [StoreFact]
    public void An_add_retried_with_the_same_id_counts_once()
    {
        using var store = OpenStore();
        var add = new TotalAdd(Guid.NewGuid(), "WorldTotal", "OneVersion", 37, "u", "Ann", HubLocation.None);
        // Starts the total with another id, so that the add under test meets an existing total:
        // 1000 + 37 = 1037.
        store.AddToTotal(add with { Id = Guid.NewGuid(), Amount = 1000 });
        Assert.Equal(1037, store.AddToTotal(add)["score"]!.AsLong);
        // The same id again returns the total unchanged; counted twice it would be 1074.
        Assert.Equal(1037, store.AddToTotal(add)["score"]!.AsLong);
        // A new id with the same user and level is counted, so it is the id that marks a retry.
        Assert.Equal(1038, store.AddToTotal(add with { Id = Guid.NewGuid(), Amount = 1 })["score"]!.AsLong);
    }

    [StoreFact]
    public async Task Stored_user_data_comes_back_in_the_reply_shape_and_survives_a_restart()
    {
        string uid;
        await using (var h = await StartHubAsync())
        {
            await using var phone = await h.ConnectAsync();
            h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);
            uid = h.Hub.UidOf(1)!;

            h.Hub.FetchUserData([uid]);
            h.PumpUntil(() => h.Loaded.Count == 1);
            // A user without data answers with an empty record, so the game knows the reply came.
            Assert.Equal($"{{\"{uid}\":{{}}}}", h.Loaded[0].ToJson());

            h.Hub.StoreUserData("custom_data", Json("[\"1\",\"101\"]"), uid);
            h.Hub.StoreUserData("custom_data", Json("[\"1\",\"101\",\"5\"]"), uid);
            h.Hub.StoreUserData("another", Json("{\"x\":true}"), uid);
            // Sent straight after the three writes without waiting, so the reply also shows that a
            // read sees the writes made before it.
            h.Hub.FetchUserData([uid, "someone-else"]);
            h.PumpUntil(() => h.Loaded.Count == 2);
            Assert.Equal(["stored " + uid, "stored " + uid, "stored " + uid], h.Events.Where(e => e.StartsWith("stored", StringComparison.Ordinal)));
            // The second custom_data replaced the first, and another is listed before it although
            // it was stored last.
            Assert.Equal($"{{\"{uid}\":{{\"another\":{{\"x\":true}},\"custom_data\":[\"1\",\"101\",\"5\"]}},\"someone-else\":{{}}}}", h.Loaded[1].ToJson());
        }

        await using var again = await StartHubAsync();
        again.Hub.FetchUserData([uid]);
        again.PumpUntil(() => again.Loaded.Count == 1);
        Assert.Equal("[\"1\",\"101\",\"5\"]", again.Loaded[0][uid]!["custom_data"]!.ToJson());
    }

    [StoreFact]
    public async Task A_key_or_uid_that_looks_like_SQL_is_stored_as_plain_text()
    {
        await using var h = await StartHubAsync();
        // Quotes and statement text must arrive in the tables as values. The data of the user
        // plain and the posted score are read back afterwards, which shows that both tables are
        // still there.
        const string uid = "x'); DROP TABLE user_data; --";
        h.Hub.StoreUserData("k' OR '1'='1", Json("{\"a\":1}"), uid);
        h.Hub.StoreUserData("other", Json("2"), "plain");
        h.Hub.PostScore("Velkaro'; DELETE FROM scores; --", "V0.8", 3, [uid], null, "it's");
        h.Hub.FetchUserData([uid, "plain"]);
        h.Hub.FetchLeaderboard("Velkaro'; DELETE FROM scores; --", "V0.8", [uid], null, 5, 5);
        h.PumpUntil(() => h.Loaded.Count == 1 && h.Boards.Count == 1);
        // Comparing the whole reply proves that the uid and the key come back character for
        // character.
        Assert.Equal($"{{\"{uid}\":{{\"k' OR '1'='1\":{{\"a\":1}}}},\"plain\":{{\"other\":2}}}}", h.Loaded[0].ToJson());
        Assert.Equal("it's", h.Boards[0][0]!["score_text"]!.ValueText);
    }

    [StoreFact]
    public async Task Screens_on_one_store_share_the_screen_uid()
    {
        await using var first = await StartHubAsync();
        await using var second = await StartHubAsync();
        // Both hubs are open at once, so the uid has to come from the store they share.
        Assert.Equal(first.Hub.UidOf(0), second.Hub.UidOf(0));
    }

    /// <summary>
    /// Eight writers, each with its own connection, post 200 rounds at once: every round adds its kills to the
    /// world total and posts a team score. No add is lost and the board is the one a single writer would keep.
    /// </summary>
    [StoreFact]
    public async Task Eight_writers_at_once_lose_no_kill_and_rank_every_team_as_one_writer_would()
    {
        const int writers = 8, rounds = 200;
        string[] players = ["p0", "p1", "p2", "p3", "p4", "p5"];
        var posts = new List<ScoreEntry>[writers];
        // Each writer touches only its own slot of posts and kills, so the arrays need no lock;
        // they are read after WhenAll.
        var kills = new long[writers];
        var stores = Enumerable.Range(0, writers).Select(_ => OpenStore()).ToArray();
        try
        {
            // Warm every connection first, so the writers overlap instead of queueing on their first open.
            foreach (var s in stores) s.LoadBoard(new BoardRequest("Velkaro", "V0.8", null, null, 1, 1));
            // Holds the writers back until all eight have arrived, so that their rounds overlap.
            using var go = new Barrier(writers);
            // LongRunning asks for a thread per writer, since they block at the barrier and on the
            // database.
            await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Factory.StartNew(() =>
            {
                // A seed per writer makes its amounts, teams and scores repeatable; how the
                // writers interleave still varies.
                var random = new Random(w);
                posts[w] = [];
                go.SignalAndWait();
                for (var round = 0; round < rounds; round++)
                {
                    var k = random.Next(0, 60);
                    stores[w].AddToTotal(new TotalAdd(Guid.NewGuid(), "WorldTotal", "OneVersion", k, "screen" + w, "Screen", HubLocation.None));
                    kills[w] += k;
                    // Each player joins with a chance of one in three. DefaultIfEmpty puts in one
                    // player when nobody was drawn, as a team needs a user.
                    var team = players.Where(_ => random.Next(3) == 0).DefaultIfEmpty(players[w % players.Length]).ToList();
                    // Only fifty different scores, 0 to 490 in steps of 10, so ties between teams
                    // are likely.
                    var posted = new ScoreEntry("Velkaro", "V0.8", team, team, random.Next(0, 50) * 10, null, null, HubLocation.None, 0);
                    stores[w].PostScore(posted);
                    posts[w].Add(posted);
                }
            }, TaskCreationOptions.LongRunning)));

            var total = stores[0].LoadBoard(new BoardRequest("WorldTotal", "OneVersion", null, null, 7, 7));
            Assert.Equal(kills.Sum(), total[0]!["score"]!.AsLong);

            // A single writer keeps each team's best and ranks the teams by it.
            var single = Leaderboard.Sorted(posts.SelectMany(p => p).GroupBy(p => p.Team).Select(g => g.MaxBy(p => p.Score)!));
            // Compares score and ranks by team and leaves out the position on the board, because
            // the order among equal scores depends on which writer came first.
            var expected = Enumerable.Range(0, single.Count)
                .Select(i => Leaderboard.EntryJson(single, i, Leaderboard.RankNames, false))
                .ToDictionary(e => TeamOf(e), e => $"{e["score"]!.ValueText} {e["ranks"]!.ToJson()}");
            // Six players form at most 63 different teams, so a limit of 1000 returns the whole
            // board.
            var board = stores[0].LoadBoard(new BoardRequest("Velkaro", "V0.8", null, null, 1000, 1000)).Items.ToList();
            Assert.Equal(expected, board.ToDictionary(e => TeamOf(e), e => $"{e["score"]!.ValueText} {e["ranks"]!.ToJson()}"));
            // The dictionaries above say nothing about order, so the falling scores are checked
            // separately.
            Assert.Equal(board.Select(e => e["score"]!.AsDouble).OrderDescending(), board.Select(e => e["score"]!.AsDouble));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [StoreFact]
    public void Random_posts_with_ties_rank_and_list_as_a_plain_sort_of_the_kept_entries()
    {
        var kept = new Dictionary<string, ScoreEntry>(StringComparer.Ordinal);
        using var store = OpenStore();
        PostRandomly(store, kept, new Random(11), 400);
    }

    [StoreFact]
    public void A_store_from_before_the_band_counts_counts_its_entries_when_opened_and_ranks_as_before()
    {
        var kept = new Dictionary<string, ScoreEntry>(StringComparer.Ordinal);
        var random = new Random(5);
        // The store is closed before its counts are taken away. The same kept entries and the same
        // random go on into the second run, so its ranks depend on the entries of the first.
        using (var store = OpenStore()) PostRandomly(store, kept, random, 150);
        ForgetBandCounts();
        using (var store = OpenStore()) PostRandomly(store, kept, random, 150);
    }

    [StoreFact]
    public void Ten_million_entries_loaded_in_bulk_rank_a_sample_of_posts_as_a_plain_sort()
    {
        const int entries = 10_000_000, cities = 20;
        BulkLoad(entries);
        ForgetBandCounts(); // the counts are made as a store from before them is opened
        using var store = OpenStore();
        // Every table's seeded scores, ascending, and the sample's scores posted to it so far; the sample's teams are
        // new, so an entry only ever joins them. The seeded country and region hold everyone.
        var everyone = Sorted(Enumerable.Range(0, entries).Select(i => BoardSeed.Score(i, entries)));
        // The model of the ranks, keyed as TablesOf builds the keys. TableOf adds an empty table
        // for a place without seeded entries, such as the city Elsewhere or the entries without a
        // place.
        var tables = new Dictionary<string, (double[] Seeded, List<double> Posted)>(StringComparer.Ordinal);
        (double[] Seeded, List<double> Posted) TableOf(string key) => tables.TryGetValue(key, out var t) ? t : tables[key] = ([], []);
        // World, country and region hold the same seeded scores and can share one array, which is
        // only read; each gets its own list of posted scores.
        foreach (var key in TablesOf(new HubLocation("City0", "Region", "Country")).Take(3)) tables[key] = (everyone, []);
        for (var city = 0; city < cities; city++)
        {
            // Seeded entry i belongs to city i modulo 20, so city 3 holds entries 3, 23, 43 and so
            // on.
            var seeded = Sorted(Enumerable.Range(0, entries / cities).Select(j => BoardSeed.Score(j * cities + city, entries)));
            tables[TablesOf(new HubLocation(BoardSeed.City(city), "Region", "Country"))[3]] = (seeded, []);
        }
        // Counts the scores strictly above the given one, so an equal score does not push the rank
        // down.
        int Above((double[] Seeded, List<double> Posted) table, double score) =>
            table.Seeded.Length - UpperBound(table.Seeded, score) + table.Posted.Count - UpperBound(table.Posted, score);

        var random = new Random(3);
        HubLocation[] places = [new("City3", "Region", "Country"), new("City17", "Region", "Country"), new("Elsewhere", "Region", "Country"), HubLocation.None];
        for (var post = 0; post < 60; post++)
        {
            var score = (double)random.Next(-5, entries / 10 + 5);
            var at = places[random.Next(places.Length)];
            var reply = store.PostScore(new ScoreEntry("Velkaro", "V0.8", ["sample" + post], ["S"], score, null, null, at, 0));
            // Take(4) leaves out the friends rank, which goes by shared users and not by place.
            // Zip relies on TablesOf giving its keys in the order of the rank names.
            foreach (var (name, key) in Leaderboard.RankNames.Take(4).Zip(TablesOf(at)))
            {
                var table = TableOf(key);
                var expected = 1 + Above(table, score);
                Assert.True(expected == reply["ranks"]![name]!.AsInt, $"{name} rank of {score} from {at}: {reply["ranks"]!.ToJson()}, {expected} expected");
                // Added only after the expected rank was worked out, and at its sorted place,
                // because UpperBound needs an ascending list.
                table.Posted.Insert(UpperBound(table.Posted, score), score);
            }
        }
        var top = store.LoadBoard(new BoardRequest("Velkaro", "V0.8", ["sample7"], null, 51, 50)).Items.ToList();
        // The top 50 and the entry of sample7, which with this seed lies below them and is added
        // behind.
        Assert.Equal(51, top.Count);
        foreach (var entry in top)
            Assert.Equal(1 + Above(TableOf("world"), entry["score"]!.AsDouble), entry["ranks"]!["world"]!.AsInt);
    }

    /// <summary>
    /// Region and city keys include the names of the larger places around them, so a city of the
    /// same name in another country gets a table of its own.
    /// </summary>
    private static string[] TablesOf(HubLocation at) =>
        ["world", "country\n" + at.Country, "region\n" + at.Country + "\n" + at.Region, "city\n" + at.Country + "\n" + at.Region + "\n" + at.City];

    private static double[] Sorted(IEnumerable<double> scores)
    {
        var sorted = scores.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>The index of the first score above <paramref name="score"/> in an ascending list.</summary>
    private static int UpperBound(IReadOnlyList<double> ascending, double score)
    {
        // Halves the range until low meets high. For 20 in [10, 20, 20, 30] the middles are 2 and
        // 3 and the result is 3, past both equal scores; an empty list gives 0, and a score above
        // all others gives the count.
        var (low, high) = (0, ascending.Count);
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (ascending[middle] <= score) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    /// <summary>
    /// Posts random scores, few distinct and negative and zero among them so most tie, from several places by teams
    /// sharing players, and checks every reply's entry and some fetches against a plain sort of the kept entries.
    /// </summary>
    private static void PostRandomly(IHubStore store, Dictionary<string, ScoreEntry> kept, Random random, int posts)
    {
        // The second Graz differs only in how its country is written, so it must be ranked apart
        // from the first.
        HubLocation[] places = [Graz, Linz, new("Wels", "Upper Austria", "Austria"), new("Graz", "Styria", "Österreich"), HubLocation.None];
        var players = Enumerable.Range(0, 40).Select(i => "p" + i).ToArray();
        // Goes on from the highest order kept so far, so that entries of an earlier run stand
        // before new ones with an equal score.
        var order = kept.Values.Select(e => e.Order).DefaultIfEmpty(0).Max();
        for (var post = 1; post <= posts; post++)
        {
            // One to three draws; Distinct drops a player drawn twice, so a team may be smaller
            // than the number of draws.
            var team = Enumerable.Range(0, random.Next(1, 4)).Select(_ => players[random.Next(players.Length)]).Distinct().ToList();
            // The scores run from -7.5 to 20 in steps of 2.5, twelve values in all.
            var posted = new ScoreEntry("Velkaro", "V0.8", team, team.Select(u => u.ToUpperInvariant()).ToList(), (random.Next(12) - 3) * 2.5, null, null,
                places[random.Next(places.Length)], ++order);
            // Keep is given the team's entry so far, or null for a new team, and decides which one
            // stands; the model and the expected reply both use its result.
            var entry = ScoreEntry.Keep(kept.GetValueOrDefault(posted.Team), posted);
            kept[posted.Team] = entry;
            // The order goes in as 0, so the store has to find the order of the posts by itself
            // and still agree with the model on ties.
            var reply = store.PostScore(posted with { Order = 0 });
            var sorted = Leaderboard.Sorted(kept.Values);
            Assert.Equal(Leaderboard.EntryJson(sorted, sorted.IndexOf(entry), Leaderboard.RankNames, requested: true).ToJson(), reply.ToJson());
            if (post % 50 != 0) continue;
            var asked = players.Where(_ => random.Next(8) == 0).ToList();
            // Every hundredth post asks for two ranks by name, the fetches halfway between pass an
            // empty list.
            string[] ranks = post % 100 == 0 ? ["city", "friends"] : [];
            Assert.Equal(Leaderboard.Reply(sorted, asked, ranks, 30, 10).ToJson(),
                store.LoadBoard(new BoardRequest("Velkaro", "V0.8", asked, ranks, 30, 10)).ToJson());
        }
    }

    /// <summary>
    /// Builds the team key from an entry's uids with the method the stored entries are grouped by,
    /// so that entries can be matched without regard to their place on the board.
    /// </summary>
    private static string TeamOf(JsonValue entry) => ScoreEntry.TeamOf(entry["uids"]!.Items.Select(u => u.ValueText));
}
