/*
 * Exercises a hub whose PostgreSQL server is stopped and started again in the middle of a test.
 * Each test takes hold of the restartable server, starts a hub on a new schema, and makes its
 * calls inside WhileDown, which stops the server, runs the given steps and resumes it.
 * StoreRetryFor decides the outcome: with 60 seconds the waiting work outlives the outage and is
 * answered afterwards, with 1 second it is given up while the server is still down. Replies are
 * only seen by pumping, so the tests pump and then look at the harness's Posted, Boards, Loaded
 * and LogLines.
 */
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>
/// The hub on a PostgreSQL server that goes away and comes back. The test thread pumps as the frame loop
/// does; writes wait on the store's own thread, never in a pump.
/// </summary>
public sealed class PostgresRestartTests
{
    /// <summary>
    /// Follows two writes and a read through the outage, then a further write and read on the same
    /// hub, which show that the store goes on working after its retries.
    /// </summary>
    [RestartablePostgresFact]
    public async Task Writes_made_while_the_server_is_down_are_stored_once_it_is_back_and_later_writes_too()
    {
        // Declared before the hub, so it is disposed after it: the hold on the server outlasts the
        // hub that uses it.
        using var held = TestPostgres.HoldRestartable();
        // Sixty seconds is far more than the one-second outage below, so the retries do not run
        // out before the server is back.
        await using var h = await HubHarness.StartAsync(s => s.StoreRetryFor = TimeSpan.FromSeconds(60), store: TestPostgres.NewSchema(TestPostgres.Restartable!));
        h.Hub.AddToTotal("WorldTotal", "OneVersion", 100, "u1");
        h.Hub.PostScore("Velkaro", "V0.8", 40, ["u1"], null, null);
        // Both answers must be in before the server stops; the counts and indexes below build on
        // these two.
        h.PumpUntil(() => h.Posted.Count == 2);

        WhileDown(() =>
        {
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 37, "u1");
            h.Hub.PostScore("Velkaro", "V0.8", 90, ["u2"], null, null);
            h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
            // The read behind the two writes waits with them; pumping goes on and finds nothing.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(1);
            // Pumps for a fixed second instead of using PumpUntil, because the point is that
            // nothing arrives.
            while (DateTime.UtcNow < deadline)
            {
                h.Hub.Pump();
                Thread.Sleep(5);
            }
            Assert.Equal(2, h.Posted.Count);
            Assert.Empty(h.Boards);
        });

        h.PumpUntil(() => h.Posted.Count == 4 && h.Boards.Count == 1, "the writes made while the server was down");
        // Answers come in the order of the calls, so index 2 is the add: 100 + 37 = 137.
        Assert.Equal(137, h.Posted[2]["score"]!.AsLong);
        // The 90 of u2 stands above the 40 posted before the outage, so its world rank is 1.
        Assert.Equal(1, h.Posted[3]["ranks"]!["world"]!.AsInt);
        Assert.Equal([90, 40], h.Boards[0].Items.Select(e => e["score"]!.AsInt));

        h.Hub.AddToTotal("WorldTotal", "OneVersion", 3, "u2");
        h.Hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
        h.PumpUntil(() => h.Boards.Count == 2);
        // 137 + 3 = 140; had a retry added the 37 twice, this would be 177.
        Assert.Equal(140, h.Boards[1][0]!["score"]!.AsLong);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not", StringComparison.Ordinal));
    }

    [RestartablePostgresFact]
    public async Task A_record_read_while_the_server_is_down_is_tried_again_and_answered_with_the_record_once_it_is_back()
    {
        using var held = TestPostgres.HoldRestartable();
        await using var h = await HubHarness.StartAsync(s => s.StoreRetryFor = TimeSpan.FromSeconds(60), store: TestPostgres.NewSchema(TestPostgres.Restartable!));
        // The record must be known to be stored before the stop, so that the later read can only
        // be waiting for the server.
        h.Hub.StoreUserData("custom_data", JsonValue.Parse("""["1","21"]""")!, "u1");
        h.PumpUntil(() => h.Events.Contains("stored u1"));

        WhileDown(() =>
        {
            h.Hub.FetchUserData(["u1"]);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(1);
            while (DateTime.UtcNow < deadline)
            {
                h.Hub.Pump();
                Thread.Sleep(5);
            }
            Assert.Empty(h.Loaded);
        });

        h.PumpUntil(() => h.Loaded.Count == 1, "the record read once the server is back");
        Assert.Equal("""{"u1":{"custom_data":["1","21"]}}""", h.Loaded[0].ToJson());
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not", StringComparison.Ordinal));
    }

    [RestartablePostgresFact]
    public async Task A_record_read_from_a_server_that_stays_down_is_answered_with_null_for_each_user_after_its_retry_time()
    {
        using var held = TestPostgres.HoldRestartable();
        // One second keeps the wait for the failure short.
        await using var h = await HubHarness.StartAsync(s => s.StoreRetryFor = TimeSpan.FromSeconds(1), store: TestPostgres.NewSchema(TestPostgres.Restartable!));
        WhileDown(() =>
        {
            h.Hub.FetchUserData(["u1", "u2"]);
            // Waits inside WhileDown, so the answer has to come from giving up and not from the
            // server's return.
            h.PumpUntil(() => h.Loaded.Count == 1, "the answer to a read that failed");
        });
        // A failed read gives null for a user, which differs from the empty record {} that a user
        // without data gets.
        Assert.Equal("""{"u1":null,"u2":null}""", h.Loaded[0].ToJson());
        // Assert.Single returns the one match, so the two users asked for in one call share a
        // single log line.
        Assert.Matches(@"could not read stored user data after \d+ tries in \d+\.\d s: ", Assert.Single(h.LogLines, l => l.Contains("could not", StringComparison.Ordinal)));
    }

    [RestartablePostgresFact]
    public async Task A_write_to_a_server_that_stays_down_is_given_up_after_its_retry_time_with_one_line()
    {
        using var held = TestPostgres.HoldRestartable();
        await using var h = await HubHarness.StartAsync(s => s.StoreRetryFor = TimeSpan.FromSeconds(1), store: TestPostgres.NewSchema(TestPostgres.Restartable!));
        WhileDown(() =>
        {
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 37, "u1");
            h.PumpUntil(() => h.LogLines.Any(l => l.Contains("could not add to a total", StringComparison.Ordinal)));
            // Sent only after the add was given up, so the log shows each kind of work failing on
            // its own.
            h.Hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
            h.PumpUntil(() => h.LogLines.Any(l => l.Contains("could not read a leaderboard", StringComparison.Ordinal)));
        });
        var given = Assert.Single(h.LogLines, l => l.Contains("could not add to a total", StringComparison.Ordinal));
        Assert.Matches(@"after \d+ tries in \d+\.\d s: ", given);
        // Work that was given up brings neither a post reply nor an empty board; the log line is
        // its only trace here.
        Assert.Empty(h.Posted);
        Assert.Empty(h.Boards);
    }

    /// <summary>Runs <paramref name="during"/> with the restartable server stopped, and starts it again whatever happens.</summary>
    private static void WhileDown(Action during)
    {
        TestPostgres.Control("stop");
        try
        {
            during();
        }
        finally
        {
            TestPostgres.Control("resume");
        }
    }
}
