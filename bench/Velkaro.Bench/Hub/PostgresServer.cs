/*
 * Finds a PostgreSQL server for the benchmark and hands out fresh schemas on it. Find prefers the
 * connection string from the environment; failing that, it needs both the script and an installed
 * PostgreSQL before it starts a throwaway server. When it cannot supply one it returns null with a
 * reason for the caller to print. Dispose ends the life of a server that was started here, so it
 * must come after the last use of any schema.
 */
using System.Diagnostics;
using Npgsql;

namespace Velkaro.Bench.Hub;

/// <summary>
/// The PostgreSQL server the store figures run on: the one in VELKARO_BENCH_POSTGRES, or a throwaway one that
/// tools/throwaway-postgres.sh starts and removes again, as test.sh does for the tests.
/// </summary>
internal sealed class PostgresServer : IDisposable
{
    private readonly string connection;
    /// <summary>
    /// Null, like the directory, when the server was given from outside; Dispose then leaves that
    /// server alone.
    /// </summary>
    private readonly string? script;
    private readonly string? directory;

    private PostgresServer(string connection, string? script, string? directory)
    {
        this.connection = connection;
        this.script = script;
        this.directory = directory;
    }

    public static PostgresServer? Find(out string reason)
    {
        reason = "";
        // A variable that is set but empty counts as not set and falls through to the throwaway
        // server.
        if (Environment.GetEnvironmentVariable(StoreMeasurement.ServerVariable) is { Length: > 0 } given)
            return new PostgresServer(given, null, null);
        var script = FindScript();
        if (script is null)
        {
            reason = $"{StoreMeasurement.ServerVariable} is not set and tools/throwaway-postgres.sh is not found above {AppContext.BaseDirectory}";
            return null;
        }
        // Checked before the script runs, so a missing installation is reported as such and not as
        // a script error.
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            reason = $"{StoreMeasurement.ServerVariable} is not set and PostgreSQL is not installed (apt-get install postgresql)";
            return null;
        }
        // The random part gives each run its own directory, so two benchmarks running at once do
        // not share a server.
        var directory = Path.Combine(Path.GetTempPath(), "velkaro-bench-pg-" + Guid.NewGuid().ToString("N"));
        var (code, output, error) = RunScript(script, "start", directory);
        if (code != 0)
        {
            // A failed start may leave something behind, so removal is tried here, as no object is
            // returned whose Dispose would do it. Its result is ignored, which keeps the start's
            // own error as the reason.
            RunScript(script, "remove", directory);
            reason = "the throwaway server did not start: " + error.Trim();
            return null;
        }
        // On success the script's standard output is used as the connection string, so it must
        // print nothing else there.
        return new PostgresServer(output.Trim(), script, directory);
    }

    /// <summary>A fresh schema; the returned connection string works in it only.</summary>
    public string NewSchema()
    {
        // The "N" format has no hyphens, so the name needs no quoting in the SQL below. At 38
        // characters it also fits PostgreSQL's limit of 63 for a name.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        using (var db = new NpgsqlConnection(connection))
        {
            db.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
    }

    public void Dispose()
    {
        if (script is not null && directory is not null) RunScript(script, "remove", directory);
    }

    private static string? FindScript()
    {
        // Climbs from the directory of the binaries to the root of the file system and takes the
        // nearest match, so the benchmark works from any build output folder below the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "throwaway-postgres.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static (int Code, string Output, string Error) RunScript(string script, string command, string directory)
    {
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(directory);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end before the other could
        // hang, with the script blocked on a full pipe that nobody reads.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }
}
