using System.Diagnostics;
using Npgsql;
using Xunit;

namespace Velkaro.TestSupport;

/// <summary>
/// The throwaway PostgreSQL servers that test.sh starts, found through environment variables: one shared by
/// every case (each case gets its own schema), and one that a test may stop and start. Without them the
/// PostgreSQL cases are skipped.
/// </summary>
public static class TestPostgres
{
    public const string SharedVariable = "VELKARO_TEST_POSTGRES";
    public const string RestartableVariable = "VELKARO_TEST_POSTGRES_RESTARTABLE";
    public const string ControlVariable = "VELKARO_TEST_POSTGRES_CONTROL";
    public const string RestartableDirectoryVariable = "VELKARO_TEST_POSTGRES_RESTARTABLE_DIR";

    public static string? Shared => Environment.GetEnvironmentVariable(SharedVariable) is { Length: > 0 } s ? s : null;

    public static string? Restartable => Environment.GetEnvironmentVariable(RestartableVariable) is { Length: > 0 } s ? s : null;

    public static string? SkipReason => Shared is null
        ? $"no PostgreSQL server: {SharedVariable} is not set (./test.sh starts a throwaway one)"
        : null;

    public static string? RestartSkipReason => Restartable is null || Environment.GetEnvironmentVariable(ControlVariable) is null
        ? $"no PostgreSQL server to stop and start: {RestartableVariable} and {ControlVariable} are not set (./test.sh starts a throwaway one)"
        : null;

    /// <summary>A fresh, empty schema on a server; the returned connection string works in it only.</summary>
    public static string NewSchema(string server)
    {
        var schema = "t_" + Guid.NewGuid().ToString("N");
        // Unpooled: a pooled connection may be one that a server restart has cut.
        using (var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ConnectionString))
        {
            db.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, Pooling = true }.ConnectionString;
    }

    /// <summary>
    /// Holds the restartable server for one test until disposed: tests of every test project share it, and one
    /// that stops it must not pull it away from another. A lock file that only one holder can open.
    /// </summary>
    public static IDisposable HoldRestartable()
    {
        var path = Path.Combine(Environment.GetEnvironmentVariable(RestartableDirectoryVariable)!, "held-by-a-test");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Stops (<c>stop</c>) or starts again (<c>resume</c>) the restartable server.</summary>
    public static void Control(string command)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable(ControlVariable)!) { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(Environment.GetEnvironmentVariable(RestartableDirectoryVariable)!);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)) || process.ExitCode != 0)
            throw new InvalidOperationException($"the test server did not {command}: {error}");
    }
}

/// <summary>A fact that needs the shared PostgreSQL server; skipped, with the reason, without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = TestPostgres.SkipReason;
}

/// <summary>A fact that stops and starts the restartable PostgreSQL server; skipped, with the reason, without one.</summary>
public sealed class RestartablePostgresFactAttribute : FactAttribute
{
    public RestartablePostgresFactAttribute() => Skip = TestPostgres.RestartSkipReason;
}
