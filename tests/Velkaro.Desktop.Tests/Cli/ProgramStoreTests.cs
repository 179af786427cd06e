/*
 * Runs the program with a --store argument through ProgramRunTests.Run and judges it by exit code,
 * output and error text. A usable store ends with 0, a well-formed string whose server refuses or
 * cannot be reached with 1, and a string that is no valid store with 2. The two PostgresFact tests
 * derive their connection strings from TestPostgres.Shared, while the theory needs no server.
 * Every case also checks that the password it supplied is not printed.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velkaro.Desktop.Tests.Cli;

/// <summary>The program started on a PostgreSQL store: it runs on the store it was given, or stops with one line.</summary>
public class ProgramStoreTests
{
    private const string Secret = "not-the-password-1234";

    [PostgresFact]
    public void A_store_that_refuses_the_login_or_cannot_be_reached_stops_the_start_with_one_line_and_exit_1()
    {
        // The other builders are made from this one's text, so changing a password or port there
        // leaves this one as it was.
        var server = new NpgsqlConnectionStringBuilder(TestPostgres.Shared!);
        var wrongPassword = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Password = Secret };
        // The password is set here too, so the check that it stays out of the error text means
        // something in both cases.
        var nobodyListens = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Port = ClosedPort(), Password = Secret };
        (string Store, string Reason)[] cases =
        [
            (wrongPassword.ConnectionString, "password authentication failed for user \"velkaro\" (28P01)"),
            (nobodyListens.ConnectionString, "Connection refused"),
        ];
        foreach (var (store, reason) in cases)
        {
            var data = Path.Combine(Path.GetTempPath(), $"velkaro-store-run-{Guid.NewGuid():N}");
            var (code, output, error) = ProgramRunTests.Run(new Dictionary<string, string?> { ["PGPASSWORD"] = null }, "--headless", "--fast", "--frames", "30", "--port", "0", "--data", data, "--store", store);

            Assert.Equal(1, code);
            // Removing empty entries drops the piece after the final newline. A stack trace or a
            // second message would leave more than one line and fail here.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("velkaro: the PostgreSQL store Host=127.0.0.1;", line, StringComparison.Ordinal);
            Assert.Contains(reason, line, StringComparison.Ordinal);
            // The log names the build first, and says nothing more.
            Assert.Equal(Velkaro.Desktop.Cli.ProgramVersion.Text + "\n", output);
            Assert.DoesNotContain(Secret, error, StringComparison.Ordinal);
            Assert.False(Directory.Exists(data), "no SQLite store was opened in its place");
        }
    }

    [PostgresFact]
    public void A_password_from_PGPASSWORD_opens_the_store_and_no_password_is_logged()
    {
        var server = new NpgsqlConnectionStringBuilder(TestPostgres.NewSchema(TestPostgres.Shared!));
        // Read before the next line clears it: the run gets the password through the environment
        // and the last assertion searches for it.
        var password = server.Password!;
        server.Password = null;
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-store-run-{Guid.NewGuid():N}");
        var (code, output, error) = ProgramRunTests.Run(new Dictionary<string, string?> { ["PGPASSWORD"] = password }, "--headless", "--fast", "--frames", "60", "--port", "0", "--data", data, "--store", server.ConnectionString);
        // Deleted before the assertions, so a failing one leaves no folder behind.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        Assert.True(code == 0, output + error);
        Assert.Contains($"hub: store PostgreSQL Host=127.0.0.1;Port={server.Port};Username=velkaro;Database=postgres;", output, StringComparison.Ordinal);
        Assert.DoesNotContain(password, output + error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a port that is no number, an unknown keyword, malformed pairs, and known
    /// keywords that name no host.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=x;Password=hunter2-secret")]
    [InlineData("Nonsense=1;Password=hunter2-secret")]
    [InlineData("garbage;;=;Password=hunter2-secret")]
    [InlineData("Username=x;Database=y;Password=hunter2-secret")]
    public void A_store_that_is_not_a_connection_string_is_a_bad_argument(string store)
    {
        var (code, output, error) = ProgramRunTests.Run(new Dictionary<string, string?>(), "--headless", "--frames", "1", "--port", "0", "--store", store);

        Assert.Equal(2, code);
        Assert.StartsWith("velkaro: --store is not an Npgsql connection string", error, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2-secret", output + error, StringComparison.Ordinal);
        // Three spaces and "at" begin a .NET stack frame, so an unhandled exception would show up
        // here.
        Assert.DoesNotContain("   at ", output + error, StringComparison.Ordinal);
    }

    /// <summary>A loopback port that was free a moment ago and that nothing listens on.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is bound,
        // and disposal on return closes it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
