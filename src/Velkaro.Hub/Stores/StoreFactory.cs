using Npgsql;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Stores;

/// <summary>Opens the store the settings ask for: the shared PostgreSQL database when given, else the SQLite file under the data folder.</summary>
internal static class StoreFactory
{
    public static IHubStore Open(HubSettings settings, Log log)
    {
        if (settings.StoreConnection is not { } connection)
        {
            var store = new HubStore(settings.DataDirectory);
            log.Info("hub: store " + Path.Combine(settings.DataDirectory, HubStore.FileName));
            return store;
        }
        var where = PostgresHubStore.Describe(connection);
        try
        {
            var store = new PostgresHubStore(connection);
            log.Info("hub: store PostgreSQL " + where);
            return store;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidDataException or TimeoutException)
        {
            // The host asked for this store: starting on another one would split the boards without a word.
            throw new HubStoreException($"the PostgreSQL store {where} cannot be used: {Reason(e)}");
        }
    }

    private static string Reason(Exception e) => e switch
    {
        PostgresException pg => $"{pg.MessageText} ({pg.SqlState})",
        _ when e.InnerException is { } inner && e is NpgsqlException => $"{e.Message} {inner.Message}",
        _ => e.Message,
    };
}
