/*
 * Covers the PostgreSQL store's start: several stores opening one empty schema together, a schema
 * version it does not know, and a login the server refuses. The first test opens PostgresHubStore
 * objects directly, while both refusals go through HubHarness.StartAsync and must surface as a
 * HubStoreException with a telling message.
 */
using Npgsql;
using Velkaro.Hub.Stores;

namespace Velkaro.Hub.Tests;

/// <summary>What only the PostgreSQL store has to do: its schema, many screens starting at once, a refused login.</summary>
public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task Screens_starting_together_on_an_empty_database_migrate_it_once_and_a_newer_schema_is_refused()
    {
        var store = TestPostgres.NewSchema(TestPostgres.Shared!);
        // The constructor does its work synchronously, so Task.Run is what lets the three openings
        // overlap.
        var opened = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => new PostgresHubStore(store))));
        Assert.All(opened, s => Assert.Equal(PostgresSchema.Latest, s.SchemaVersion));
        // One distinct uid means that all three took the same stored value instead of making their
        // own.
        Assert.Single(opened.Select(s => s.ScreenUid).Distinct());
        foreach (var s in opened) s.Dispose();

        await using (var db = new NpgsqlConnection(store))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand("UPDATE schema_version SET version = 99", db);
            await cmd.ExecuteNonQueryAsync();
        }
        var refused = await Assert.ThrowsAsync<HubStoreException>(() => HubHarness.StartAsync(store: store));
        Assert.Contains("schema version 99", refused.Message);
    }

    [PostgresFact]
    public async Task A_wrong_password_stops_the_start_with_a_reason_that_names_no_password()
    {
        // Changes only the password, so the server is still reached and is the one to refuse.
        var wrong = new NpgsqlConnectionStringBuilder(TestPostgres.Shared!) { Password = "not-the-password-1234" }.ConnectionString;
        var refused = await Assert.ThrowsAsync<HubStoreException>(() => HubHarness.StartAsync(store: wrong));
        Assert.Contains("password authentication failed", refused.Message);
        // 28P01 is PostgreSQL's error code for a wrong password.
        Assert.Contains("28P01", refused.Message);
        Assert.DoesNotContain("not-the-password-1234", refused.Message);
        Assert.DoesNotContain("Password=", refused.Message, StringComparison.OrdinalIgnoreCase);
    }
}
