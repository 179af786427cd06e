/*
 * Checks how the hub treats an existing hub.db when it starts: a file with a newer schema version
 * is refused, and a first-version file is brought up to date with its scores kept. Each test
 * prepares the file through its own SQLite connection in a temporary folder, closes it, and then
 * starts a hub on that folder through HubHarness.
 */
using Microsoft.Data.Sqlite;
using Velkaro.Hub.Stores;

namespace Velkaro.Hub.Tests;

public sealed class StoreTests
{
    [Fact]
    public async Task The_data_file_carries_its_schema_version_and_a_newer_one_is_refused()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-store-").FullName;
        try
        {
            // The hub is started and disposed only to have it create the file.
            await using (var h = await HubHarness.StartAsync(dataDirectory: data)) { }
            var file = Path.Combine(data, "hub.db");
            // Without pooling, disposing the connection really closes the file, so it can be read,
            // opened by a hub and deleted afterwards.
            using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA user_version";
                Assert.Equal(StoreSchema.Latest, (long)cmd.ExecuteScalar()!);
                cmd.CommandText = "PRAGMA user_version = 99";
                cmd.ExecuteNonQuery();
            }
            // Read after the version was set to 99, so the comparison at the end shows that the
            // refused start did not change a byte.
            var before = await File.ReadAllBytesAsync(file);
            var refused = await Assert.ThrowsAsync<HubStoreException>(() => HubHarness.StartAsync(dataDirectory: data));
            Assert.Contains("schema version 99", refused.Message);
            Assert.Equal(before, await File.ReadAllBytesAsync(file));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_first_version_file_keeps_its_boards_and_its_best_world_total_becomes_the_running_total()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-store-").FullName;
        try
        {
            using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "hub.db")};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // The first version's tables, with a world total kept as the best score of per-user entries.
                cmd.CommandText = """
                    CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                    CREATE TABLE user_data (uid TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (uid, key));
                    CREATE TABLE scores (
                      level_name TEXT NOT NULL, level_version TEXT NOT NULL, team TEXT NOT NULL,
                      uids TEXT NOT NULL, nicknames TEXT NOT NULL, score REAL NOT NULL, score_text TEXT, data TEXT,
                      city TEXT NOT NULL, region TEXT NOT NULL, country TEXT NOT NULL, post_order INTEGER NOT NULL,
                      PRIMARY KEY (level_name, level_version, team));
                    CREATE INDEX scores_by_board ON scores (level_name, level_version, score DESC);
                    INSERT INTO scores VALUES ('WorldTotal', 'OneVersion', 'a', '["a"]', '["Ann"]', 900, NULL, NULL, '', '', '', 1);
                    INSERT INTO scores VALUES ('WorldTotal', 'OneVersion', 'b', '["b"]', '["Bob"]', 1037, NULL, NULL, '', '', '', 2);
                    INSERT INTO scores VALUES ('Velkaro', 'V0.8', 'a,b', '["a","b"]', '["Ann","Bob"]', 420, NULL, NULL, '', '', '', 3);
                    PRAGMA user_version = 1;
                    """;
                cmd.ExecuteNonQuery();
            }

            await using var h = await HubHarness.StartAsync(dataDirectory: data);
            // This fetch is asked for before the addition, so it must show the carried-over 1037
            // and not 1040.
            h.Hub.FetchLeaderboard("WorldTotal", "OneVersion", null, null, 7, 7);
            h.Hub.AddToTotal("WorldTotal", "OneVersion", 3, "c");
            h.Hub.FetchLeaderboard("Velkaro", "V0.8", null, null, 50, 50);
            // The second fetch comes after the addition, so once both boards are in, the posted
            // total can be read too.
            h.PumpUntil(() => h.Boards.Count == 2);
            Assert.Equal("1037 Bob", string.Join(" ", h.Boards[0][0]!["score"]!.ValueText, h.Boards[0][0]!["nicknames"]![0]!.ValueText));
            // The two per-user entries have become one, the running total, which keeps the
            // nickname of the best.
            Assert.Single(h.Boards[0].Items);
            // 1037 + 3 = 1040: the total goes on from the best entry, not from the sum of both,
            // which would give 1940.
            Assert.Equal(1040, h.Posted[0]["score"]!.AsLong);
            // An ordinary board is left as it was, with both names and the score of its team
            // entry.
            Assert.Equal(["Ann and Bob 420"], h.Boards[1].Items.Select(e => $"{e["nicknames"]![0]!.ValueText} and {e["nicknames"]![1]!.ValueText} {e["score"]!.ValueText}"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
