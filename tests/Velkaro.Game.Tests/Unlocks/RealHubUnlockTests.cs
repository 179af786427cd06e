/*
 * Runs unlocks through a real hub and its database, SQLite in the first test and PostgreSQL in the
 * second, and reads the table directly to see what was kept. A record belongs to the uid derived
 * from a phone's token, so reusing the token is what makes a phone the same user again. The hub's
 * answers take real time, hence the waits for a log line, an object or a row before steps that
 * depend on them.
 */
using Microsoft.Data.Sqlite;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Unlocks;

/// <summary>A boss killed over the real hub unlocks a character that comes back after a restart.</summary>
public sealed class RealHubUnlockTests
{
    [Fact]
    public async Task The_bosses_unlock_is_stored_and_the_same_phone_gets_it_back_after_a_restart()
    {
        // Both lobbies open this directory; with the token it is all that the restart carries
        // over.
        var data = Directory.CreateTempSubdirectory("velkaro-unlock-").FullName;
        var token = PhoneToken.NewToken();
        try
        {
            int unlocked;
            // The block ends the first hub before its database is read and the second hub opens
            // it.
            await using (var lobby = await WorldHarness.StartRealHubAsync(seed: 7, dataDirectory: data))
            {
                var phone = await lobby.JoinAsync("una", token);
                lobby.WaitFor(() => lobby.Logic.players.TryGetValue(phone.Device, out var p) && p is not null, "a character");
                await phone.SendMessageAsync(JsonValue.Parse("""{"Select":"right"}""")!);
                await phone.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
                await phone.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
                lobby.WaitFor(() => lobby.Engine.FindWithTag("ZombieManager") is not null, "the first map");

                // Straight to the third wave's end: the boss comes, and falls.
                var logic = lobby.Logic;
                logic.IncreaseWaveNumber();
                logic.IncreaseWaveNumber();
                lobby.Engine.StepSeconds(12f);
                var manager = lobby.Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
                // Puts the wave in its cleared state without a fight: nothing more to spawn, and
                // the kill count at the wave's maximum.
                manager.spawn = false;
                manager.allZombiesSpawned = true;
                manager.zombieskilled = manager.maxZombiesToWave;
                lobby.WaitFor(() => lobby.Engine.FindObjectOfType<ZombieScript_Boss>() is not null, "the boss");
                lobby.Engine.FindObjectOfType<ZombieScript_Boss>()!.Kill();
                lobby.WaitFor(() => lobby.Lines.Any(l => l.StartsWith("Unlocked CH with ID", StringComparison.Ordinal)), "the unlock");
                // The line has no space before the number: "Unlocked CH with ID72" would give 72.
                unlocked = int.Parse(lobby.Lines.First(l => l.StartsWith("Unlocked CH with ID", StringComparison.Ordinal))["Unlocked CH with ID".Length..],
                    System.Globalization.CultureInfo.InvariantCulture);
                // A default character would be there after the restart anyway and prove nothing.
                Assert.DoesNotContain(unlocked, logic.defaultUnlockedCharactersIDs);
                // Leaving the block earlier could end the hub before the record is written.
                lobby.WaitFor(() => lobby.Lines.Contains("Persistent Data Stored"), "the record to be stored");
            }

            Assert.Contains(unlocked.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredIds(data, PhoneToken.UidOf(token)));

            await using (var again = await WorldHarness.StartRealHubAsync(seed: 8, dataDirectory: data))
            {
                var phone = await again.JoinAsync("una", token);
                // The record arrives some time after the join, so the list is polled until it
                // holds the id.
                again.WaitFor(() => again.Logic.playersUnlockedChacacters.TryGetValue(phone.Device, out var list) && list.Contains(unlocked), "the unlock to come back");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A phone joins while the shared store is down, so its record cannot be read, and a character is unlocked
    /// meanwhile. The unlock waits: once the store is back the record is read, merged and stored with the unlock,
    /// and the characters the record held before are kept.
    /// </summary>
    [RestartablePostgresFact]
    public async Task An_unlock_made_while_the_record_could_not_be_read_is_stored_once_it_is_read_and_merged_never_over_it()
    {
        using var held = TestPostgres.HoldRestartable();
        var store = TestPostgres.NewSchema(TestPostgres.Restartable!);
        var token = PhoneToken.NewToken();
        var uid = PhoneToken.UidOf(token);
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 7, configure: s =>
        {
            s.StoreConnection = store;
            s.StoreRetryFor = TimeSpan.FromSeconds(1);
        });
        var logic = lobby.Logic;
        // The record already holds the defaults, so the merge has none to append and the expected
        // result is exactly this list plus 72.
        string[] earlier = [.. logic.defaultUnlockedCharactersIDs.Select(Id), "52", "103"];
        lobby.RealHub.StoreUserData(QF_Logic.StoredDataKey, JsonValue.ArrayOf(earlier), uid);
        lobby.WaitFor(() => lobby.Lines.Contains("Persistent Data Stored"), "the earlier record");

        // Stopped only once the earlier record is known to be stored, and before the phone joins,
        // so that its read fails.
        TestPostgres.Control("stop");
        PhoneClient phone;
        try
        {
            phone = await lobby.JoinAsync("una", token);
            lobby.WaitFor(() => lobby.Lines.Any(l => l.Contains("could not read stored user data", StringComparison.Ordinal)), "the read to fail");
            logic.UnlockIDforAllConnectedDevices(72);
            // Lets the time for asking again pass while the store is still down; the unlock has to
            // outlast that too.
            lobby.StepSeconds(QF_Logic.AskAgainForRecordAfter + 1);
        }
        finally
        {
            // Done in the finally block so that a failed wait does not leave the server stopped.
            TestPostgres.Control("resume");
        }

        lobby.WaitFor(() => StoredInPostgres(store, uid).Contains("72"), "the unlock to be stored");
        // Compares order as well as content; a list written without the merge would lack 52 and
        // 103.
        Assert.Equal([.. earlier, "72"], StoredInPostgres(store, uid));
        Assert.Equal([.. earlier, "72"], logic.playersUnlockedChacacters[phone.Device].Select(Id));
    }

    private static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static List<string> StoredInPostgres(string postgres, string uid)
    {
        // Without pooling each call opens a new connection, so none is reused that the stop has
        // broken.
        using var db = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Pooling = false }.ConnectionString);
        db.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT value FROM user_data WHERE uid = @uid AND key = 'custom_data'", db);
        cmd.Parameters.AddWithValue("uid", uid);
        // No row gives an empty list, which lets a wait poll until the record appears.
        return cmd.ExecuteScalar() is string record ? JsonValue.Parse(record)!.Items.Select(i => i.ValueText).ToList() : [];
    }

    private static List<string> StoredIds(string data, string uid)
    {
        // Pooling is off so that disposing closes the file and the directory can be deleted
        // afterwards.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "hub.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM user_data WHERE uid = $uid AND key = 'custom_data'";
        cmd.Parameters.AddWithValue("$uid", uid);
        var record = JsonValue.Parse((string)cmd.ExecuteScalar()!)!;
        return record.Items.Select(i => i.ValueText).ToList();
    }
}
