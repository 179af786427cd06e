using Microsoft.Data.Sqlite;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Unlocks;

/// <summary>A boss killed over the real hub unlocks a character that comes back after a restart.</summary>
public sealed class RealHubUnlockTests
{
    [Fact]
    public async Task The_bosses_unlock_is_stored_and_the_same_phone_gets_it_back_after_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-unlock-").FullName;
        var token = PhoneToken.NewToken();
        try
        {
            int unlocked;
            await using (var lobby = await WorldHarness.StartRealHubAsync(seed: 7, dataDirectory: data))
            {
                var phone = await lobby.JoinAsync("una", token);
                lobby.RunUntil(() => lobby.Logic.players.TryGetValue(phone.Device, out var p) && p is not null, "a character");
                await phone.SendMessageAsync(JsonValue.Parse("""{"Select":"right"}""")!);
                await phone.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
                await phone.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
                lobby.RunUntil(() => lobby.Engine.FindWithTag("ZombieManager") is not null, "the first map");

                // Straight to the third wave's end: the boss comes, and falls.
                var logic = lobby.Logic;
                logic.IncreaseWaveNumber();
                logic.IncreaseWaveNumber();
                lobby.Engine.RunSeconds(12f);
                var manager = lobby.Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
                manager.spawn = false;
                manager.allZombiesSpawned = true;
                manager.zombieskilled = manager.maxZombiesToWave;
                lobby.RunUntil(() => lobby.Engine.FindObjectOfType<ZombieScript_Boss>() is not null, "the boss");
                lobby.Engine.FindObjectOfType<ZombieScript_Boss>()!.Kill();
                lobby.RunUntil(() => lobby.LinesNow().Any(l => l.StartsWith("Unlocked CH with ID", StringComparison.Ordinal)), "the unlock");
                unlocked = int.Parse(lobby.LinesNow().First(l => l.StartsWith("Unlocked CH with ID", StringComparison.Ordinal))["Unlocked CH with ID".Length..],
                    System.Globalization.CultureInfo.InvariantCulture);
                Assert.DoesNotContain(unlocked, logic.defaultUnlockedCharactersIDs);
                lobby.RunUntil(() => lobby.LinesNow().Contains("Persistent Data Stored"), "the record to be stored");
            }

            Assert.Contains(unlocked.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredIds(data, PhoneToken.UidOf(token)));

            await using (var again = await WorldHarness.StartRealHubAsync(seed: 8, dataDirectory: data))
            {
                var phone = await again.JoinAsync("una", token);
                again.RunUntil(() => again.Logic.playersUnlockedChacacters.TryGetValue(phone.Device, out var list) && list.Contains(unlocked), "the unlock to come back");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static List<string> StoredIds(string data, string uid)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "hub.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM user_data WHERE uid = $uid AND key = 'custom_data'";
        cmd.Parameters.AddWithValue("$uid", uid);
        var record = JsonValue.Parse((string)cmd.ExecuteScalar()!)!;
        return record.Items.Select(i => i.ValueText).ToList();
    }
}
