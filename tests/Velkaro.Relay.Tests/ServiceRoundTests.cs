/*
 * Plays one whole round against a relay and checks where the service stored its results, once in
 * its own database file and once in PostgreSQL. Both tests call PlayRoundAsync, which links a
 * ServiceHub to the relay, steps a WorldHarness and two PhoneClients from lobby to lobby, and
 * returns the posted entry with the players' uids. The tests then compare that Round with the
 * stores, through RowsAsync where the store is PostgreSQL. The steps of the round depend on their
 * order: each waits for a view or event that the step before it sets off.
 */
using Npgsql;
using Velkaro.Game;
using Velkaro.Game.Characters;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Json;
using Velkaro.TestSupport;

namespace Velkaro.Relay.Tests;

/// <summary>The game, linked to the hub service, plays a round with phones that joined only there, and the service keeps its stores.</summary>
public sealed class ServiceRoundTests
{
    /// <summary>
    /// Written straight into the zombie manager, then expected in the game's world total and in the
    /// totals table, so all three follow this one number.
    /// </summary>
    private const int Kills = 9;

    /// <summary>
    /// Searches all of the phone's Messages, not just the newest, so a view still counts when other
    /// messages have followed it.
    /// </summary>
    private static bool Got(PhoneClient phone, string view) => phone.Messages.Any(m => m.ValueText == view);

    /// <summary>What a round through the service left: the team's posted entry, the uids of its two players.</summary>
    private sealed record Round(JsonValue Posted, string[] Uids);

    [Fact]
    public async Task A_round_is_played_from_lobby_to_lobby_and_its_score_kept_by_the_service()
    {
        await using var relay = await RelayFixture.StartAsync();
        var round = await PlayRoundAsync(relay);
        // Sorted because the order of the nicknames within the entry is not part of what is
        // checked.
        Assert.Equal(["ada", "bo"], round.Posted["nicknames"]!.Items.Select(n => n.ValueText).Order());
        // The pair of checks shows which side kept the data: the service's folder has a database
        // file, the game's own folder has none.
        Assert.True(File.Exists(Path.Combine(relay.Data, "service", "hub.db")));
        Assert.False(File.Exists(Path.Combine(relay.Data, "screen", "hub.db")));
    }

    [PostgresFact]
    public async Task With_PostgreSQL_at_the_service_a_rounds_score_world_total_and_unlocks_land_there_and_the_game_has_no_database_settings()
    {
        // The queries below have no WHERE clause and expect exactly one total and one score, so
        // rows left in a shared schema by another run would fail them.
        var store = TestPostgres.NewSchema(TestPostgres.Shared!);
        await using var relay = await RelayFixture.StartAsync(s => s.StoreConnection = store);
        var round = await PlayRoundAsync(relay);

        await using var db = new NpgsqlConnection(store);
        await db.OpenAsync();
        Assert.Equal([(QF_Logic.WorldTotalBoard, (long)Kills)], await RowsAsync(db, "SELECT level_name, total FROM totals", r => (r.GetString(0), r.GetInt64(1))));
        // The score is compared with the entry the game saw posted, not with a fixed number, so a
        // change to the scoring rules does not break this test.
        Assert.Equal([(QF_Logic.TeamBoard, round.Posted["score"]!.AsDouble, "ada bo")], await RowsAsync(db, "SELECT level_name, score, nicknames FROM scores",
            r => (r.GetString(0), r.GetDouble(1), string.Join(' ', r.GetFieldValue<string[]>(2).Order()))));
        Assert.Equal(round.Uids.Order(), await RowsAsync(db, "SELECT uid FROM user_data ORDER BY uid", r => r.GetString(0)));
        Assert.False(File.Exists(Path.Combine(relay.Data, "service", "hub.db")));
        Assert.False(File.Exists(Path.Combine(relay.Data, "screen", "hub.db")));
    }

    /// <summary>
    /// The read function is called once for each row while the reader stands on it, so it must take
    /// the values out and not keep the reader for later.
    /// </summary>
    private static async Task<List<T>> RowsAsync<T>(NpgsqlConnection db, string sql, Func<NpgsqlDataReader, T> read)
    {
        await using var command = new NpgsqlCommand(sql, db);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// Two phones play a round that kills <see cref="Kills"/> zombies, back to the lobby, where a character is
    /// unlocked for both; the screen is given no settings but its data folder.
    /// </summary>
    private static async Task<Round> PlayRoundAsync(RelayFixture relay)
    {
        await using var screen = new ServiceHub(relay.Address, new HubSettings { DataDirectory = Path.Combine(relay.Data, "screen") }, relay.Log);
        screen.Start();
        // The link is polled for at most 20 seconds. Running out of time raises nothing here; the
        // wait for the service's room below comes next either way.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!screen.IsLinked && DateTime.UtcNow < until) await Task.Delay(10);
        await using var world = new WorldHarness(screen, seed: 11);
        world.WaitFor(screen.IsHubReady, "the service's room");
        JsonValue? posted = null;
        var stored = new List<string>();
        // Keeps the first entry that names two uids. An entry with another count leaves posted
        // null, so after entries with 1, 1 and 2 uids the third is the one kept.
        screen.ScorePosted += entry => posted ??= entry["uids"]!.Count == 2 ? entry : null;
        screen.UserDataStored += stored.Add;

        var code = screen.JoinInfo!.RoomCode;
        await using var a = await PhoneClient.ConnectAsync(relay.Address, code, PhoneToken.NewToken(), "ada");
        await using var b = await PhoneClient.ConnectAsync(relay.Address, code, PhoneToken.NewToken(), "bo");
        var logic = world.Logic;
        // A player can be listed before its character exists, with null as its value, so the count
        // alone would let the round start too early.
        world.WaitFor(() => logic.players.Count == 2 && logic.players.Values.All(p => p is not null), "two characters");
        // Only the first phone picks the mode, as it is the master; the second just waits for its
        // ready screen.
        await a.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        world.WaitFor(() => Got(a, PhoneViews.MenuChangeCharacter) && Got(b, PhoneViews.MenuChangeCharacter), "the ready screens");
        await a.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await b.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        world.WaitFor(() => Got(a, PhoneViews.InGame) && Got(b, PhoneViews.InGame), "the round's controls");
        world.StepSeconds(3);

        // The count must be set before the players die, because their deaths end the round and the
        // total is taken from it.
        world.Engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!.zombieskilled = Kills;
        foreach (var player in logic.players.Values) player!.Die();
        // The summary opens after the round's end; the master's continue ends it.
        var continueShown = a.WaitForMessageAsync(PhoneViews.ContinueView, WorldHarness.Timeout);
        world.WaitFor(() => continueShown.IsCompleted, "the master's continue button");
        // IsCompleted is also true for a task that failed, so awaiting it here brings out its
        // exception before the test goes on.
        await continueShown;
        await a.SendMessageAsync(JsonValue.Parse("""{"pause":"continue"}""")!);
        var lobbyShown = a.WaitForMessageAsync(PhoneViews.ModeSelectMaster, WorldHarness.Timeout);
        // The two answers of the round's end come as the store finishes them, in either order.
        world.WaitFor(() => lobbyShown.IsCompleted && posted is not null && logic.totalNumberOfWorldKilledZombies == Kills,
            "the lobby again, the round's score and the world total with its kills");
        Assert.Equal(QF_Logic.GameView.ModeSelect, logic.gameView);
        Assert.Contains("-- No players - level", world.Lines);

        logic.characterManagerGO!.GetComponent<QF_CharactersManager>()!.Unlock();
        // One store is expected for each of the two players, so a count of 1 means that an unlock
        // is still on its way.
        world.WaitFor(() => stored.Count == 2, "both players' unlocks stored");
        return new Round(posted!, [a.Uid, b.Uid]);
    }
}
