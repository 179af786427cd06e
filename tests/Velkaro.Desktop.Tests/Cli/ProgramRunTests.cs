/*
 * Starts the built velkaro.dll as a child process and judges it by exit code, output and the files
 * it leaves. Most tests go through Run, which waits for the program to end by itself; the two that
 * send a stop signal start the process themselves, because they must read its output while it
 * runs. Tests that need a store name their own temporary folder with TempDir and delete it
 * afterwards. ReadableCopy and Unreadable exist for runs under an unprivileged user, and
 * TeamScores reads the store once the program has ended.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velkaro.Hub;

namespace Velkaro.Desktop.Tests.Cli;

/// <summary>The real program as a player starts it, in its own process.</summary>
[Collection(Window.WindowCollection.Name)]
public class ProgramRunTests
{
    private static (int code, string output, string error) Run(params string[] args) => Run(asNobody: false, new Dictionary<string, string?>(), args);

    private static (int code, string output, string error) Run(bool asNobody, params string[] args) => Run(asNobody, new Dictionary<string, string?>(), args);

    /// <summary>Runs the program with these environment variables set (null removes one) until it stops by itself.</summary>
    internal static (int code, string output, string error) Run(Dictionary<string, string?> environment, params string[] args) => Run(asNobody: false, environment, args);

    /// <param name="asNobody">
    /// Run as the unprivileged user "nobody" when the tests run as root, whom file modes do not stop. Nobody may not
    /// reach the checkout (a clone in a folder of mode 700), so it runs a copy of the program it can read; and it runs
    /// it in a folder it cannot read, where the program still gives its one line.
    /// </param>
    private static (int code, string output, string error) Run(bool asNobody, Dictionary<string, string?> environment, params string[] args)
    {
        // Only root has to step down to another user. For an ordinary user the file modes already
        // apply, so asNobody changes nothing.
        var drop = asNobody && Environment.UserName == "root";
        var program = Path.Combine(drop ? ReadableCopy.Value : AppContext.BaseDirectory, "velkaro.dll");
        var start = new ProcessStartInfo(drop ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (drop)
        {
            // setpriv takes its own options first and then the command to run, so dotnet must come
            // last here, directly before the program's path added below.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) start.ArgumentList.Add(a);
            // The inherited home would be root's, which the unprivileged user cannot use, so both
            // home variables point to the temporary folder.
            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            start.WorkingDirectory = Unreadable.Value;
        }
        // Applied after the values above, so a caller's HOME wins over the one set for the
        // unprivileged user.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // empties would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // The limit is wall time and turns a program that hangs into a failed test; the whole
        // process tree is killed so nothing stays behind.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("velkaro did not stop by itself");
        }
        // The process has ended, so both reads reach the end of their streams and Result returns
        // the complete text.
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>The program's build folder copied where everybody may read it, once per run; deleted when the tests end.</summary>
    private static readonly Lazy<string> ReadableCopy = new(() =>
    {
        if (OperatingSystem.IsWindows()) return AppContext.BaseDirectory;
        var copy = Path.Combine(Path.GetTempPath(), $"velkaro-readable-{Guid.NewGuid():N}");
        CopyReadable(AppContext.BaseDirectory, copy);
        // The copy is shared by the tests of this run, so it can go only when the test process
        // itself exits.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(copy, recursive: true);
        return copy;
    });

    /// <summary>
    /// On Unix a temporary subdirectory is created for its owner alone. Made by root, it is a
    /// working directory that the unprivileged user cannot read.
    /// </summary>
    private static readonly Lazy<string> Unreadable = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("velkaro-private-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        return folder;
    });

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyReadable(string from, string to)
    {
        const UnixFileMode Everyone = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // On a folder the execute bit is what lets a user enter it; read permission alone would
        // not let the files inside be opened.
        const UnixFileMode Enter = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        // The owner also gets write permission, since the copying below has to create files in the
        // new folder.
        Directory.CreateDirectory(to, Everyone | Enter | UnixFileMode.UserWrite);
        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            // Adds the read bits to the mode the file already has, so an executable file stays
            // executable.
            File.SetUnixFileMode(target, File.GetUnixFileMode(target) | Everyone);
        }
        foreach (var folder in Directory.GetDirectories(from)) CopyReadable(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    /// <summary>
    /// Sends a Unix signal and returns 0 on success. Process.Kill would not do here: it ends the
    /// program at once and leaves it no chance to shut down cleanly.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    [Fact]
    public async Task A_stop_request_ends_the_program_cleanly()
    {
        var data = TempDir();
        try
        {
            // Run returns only when the program has stopped, so this test starts the process
            // itself in order to signal it while it runs.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velkaro.dll"), "--headless", "--port", "0", "--data", data }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                lines.Add(line);
                // Waits for the room line, which shows that the hub is up, before the signal goes
                // out. If the output ends first, line is null and the assertion below fails.
                if (line.StartsWith("hub: room", StringComparison.Ordinal)) break;
            }
            Assert.NotNull(line);
            // Signal 15 is SIGTERM, the ordinary request to stop, which a program can handle.
            Assert.Equal(0, SendSignal(process.Id, 15));
            while ((line = process.StandardOutput.ReadLine()) is not null) lines.Add(line);
            // The output has been read to its end before this wait, so the program cannot be stuck
            // on a full pipe.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.True(process.ExitCode == 0, string.Join("\n", lines) + await error);
            Assert.Contains("hub: stopped", lines);
            // The game hears of the session's end while frames still run, before the program's last line.
            var gameEnd = lines.IndexOf("OnGameEnd is called");
            // The range fails in each bad case: a missing game end is -1, below 0, and a missing
            // last line makes the upper bound -2. With the last line at index 15, the game end may
            // stand anywhere from 0 to 14.
            Assert.InRange(gameEnd, 0, lines.FindIndex(l => l.StartsWith("velkaro: ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal)) - 1);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A phone whose hello comes a second after its socket opened (a phone's page still starting): under --fast the
    /// game's clock runs many times faster than the phone's, and the hello still gets its welcome.
    /// </summary>
    [Fact]
    public async Task Under_fast_a_hello_a_second_after_the_socket_opened_is_welcomed()
    {
        var data = TempDir();
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The game time is far longer than the test needs, so the program is still running
            // when the hello comes, and the signal ends it. The fixed room code is the one the
            // phone joins with.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velkaro.dll"), "--headless", "--fast", "--seconds", "100000", "--port", "0", "--room", "LATE", "--data", data })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            string? line;
            // Reads up to the join line and leaves the rest unread. With port 0 the system picks
            // the port, and this line is where the test learns it.
            while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("hub: join at ", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            // Takes the digits between a colon and a slash, so host:40123/ gives 40123; the colon
            // after http has no digits behind it and is passed over.
            var port = System.Text.RegularExpressions.Regex.Match(line, @":(\d+)/").Groups[1].Value;
            // Starts once the line reads are over, as one stream cannot serve two readers at a
            // time. It keeps the pipe empty while the phone talks to the hub.
            var output = process.StandardOutput.ReadToEndAsync();
            try
            {
                await using var phone = await PhoneClient.OpenAsync(new Uri($"http://127.0.0.1:{port}/"), "LATE");
                // A second of wall time, during which the game's clock runs far ahead. A hello
                // limit measured in game time would have run out by now.
                await Task.Delay(TimeSpan.FromSeconds(1));
                // Checked before sending, so a socket closed too early is reported as that and not
                // as a missing welcome.
                Assert.False(phone.Closed.IsCompleted, $"the hub closed the socket before its hello: {phone.Error}");
                await phone.SendHelloAsync(PhoneToken.NewToken(), "Late");
                await phone.WaitForWelcomeAsync(TimeSpan.FromSeconds(20));
            }
            finally
            {
                // Runs even when the phone's steps fail; without it the program would play on
                // through its long game time.
                Assert.Equal(0, SendSignal(process.Id, 15));
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "velkaro did not stop");
            }
            Assert.True(process.ExitCode == 0, await output + await error);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The first value selects the damage done to the folder, the second says what the message must
    /// name, and the third is the reason it must give.
    /// </summary>
    [Theory]
    [InlineData("read-only folder", "the data folder", "cannot be written (permission denied)")]
    [InlineData("read-only hub.db", "hub.db", "cannot be written (read-only)")]
    [InlineData("hub.db truncated to 0 bytes", "hub.db", "is empty (0 bytes)")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_the_hub_cannot_use_stops_the_start_with_one_line_and_is_left_as_it_was(string what, string named, string expected)
    {
        var data = TempDir();
        try
        {
            // An ordinary first run creates the folder and a real hub.db, so the second run meets
            // a store that was good until the test changed it.
            var (made, _, makeError) = Run("--headless", "--frames", "1", "--port", "0", "--data", data);
            Assert.True(made == 0, makeError);
            var file = Path.Combine(data, "hub.db");
            switch (what)
            {
                case "read-only folder":
                    // The file stays writable and the folder does not, so the folder alone can
                    // cause the refusal. The next case turns this round, with an open folder and a
                    // read-only file.
                    File.SetUnixFileMode(file, (UnixFileMode)0b110_110_110);
                    File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);
                    break;
                case "read-only hub.db":
                    File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
                    File.SetUnixFileMode(file, (UnixFileMode)0b100_100_100);
                    break;
                default:
                    File.WriteAllBytes(file, []);
                    break;
            }
            // Taken after the damage and before the second run. The bytes show whether the store
            // was touched, the names whether a file was added or removed beside it.
            var before = File.ReadAllBytes(file);
            var files = Directory.GetFiles(data).Order(StringComparer.Ordinal).ToList();

            // The two read-only cases need a user whom file modes stop, which root is not. The
            // truncated file fails for any user and runs as the current one.
            var (code, output, error) = Run(asNobody: what.StartsWith("read-only", StringComparison.Ordinal), "--headless", "--frames", "1", "--port", "0", "--data", data);

            Assert.True(code != 0, output + error);
            // Exactly one line that is not empty may appear on the error stream, so a stack trace
            // fails the test.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("velkaro: ", line);
            Assert.Contains(expected, line);
            Assert.Contains(Path.Combine(data, named == "hub.db" ? "hub.db" : ""), line);
            Assert.DoesNotContain("hub: room", output);
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Equal(files, Directory.GetFiles(data).Order(StringComparer.Ordinal));
        }
        finally
        {
            // Gives the owner write permission back; without it an ordinary user could not delete
            // the files in the folder.
            File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Makes up a unique path and creates nothing. The started program creates the folder, so a
    /// test whose run may end before that checks that it exists before deleting it.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), $"velkaro-run-{Guid.NewGuid():N}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_data_the_store_is_in_the_systems_data_folder(bool xdgSet)
    {
        var home = TempDir();
        var xdg = Path.Combine(home, "xdg");
        try
        {
            // HOME points into the temporary folder, so the run leaves the real user's data alone.
            // The null removes an XDG_DATA_HOME inherited from the test's own environment, which
            // would otherwise decide the second case.
            var (code, output, error) = Run(new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgSet ? xdg : null },
                "--headless", "--frames", "1", "--port", "0");
            Assert.True(code == 0, output + error);
            var expected = xdgSet ? Path.Combine(xdg, "velkaro") : Path.Combine(home, ".local", "share", "velkaro");
            Assert.Contains($"hub: store {Path.Combine(expected, "hub.db")}", output.Split('\n'));
        }
        finally
        {
            if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Version_prints_the_version_and_commit_and_the_log_begins_with_it()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        // The anchors allow this one line and nothing else: the version, then a commit of exactly
        // twelve hexadecimal digits.
        Assert.Matches(@"^velkaro 0\.0\.0-dev \(commit [0-9a-f]{12}\)\n$", output);
        var data = TempDir();
        try
        {
            var (_, log, _) = Run("--headless", "--frames", "1", "--port", "0", "--data", data);
            // The log's first line must equal what --version printed, so a log alone tells which
            // build wrote it.
            Assert.Equal(output.TrimEnd(), log.Split('\n')[0]);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Help_prints_every_option_and_exits_with_0_and_a_busy_port_says_how_to_choose_another()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--room CODE", output);
        Assert.Contains("--demo N", output);

        // Port 0 lets the system choose a free port, and the listener holds it until the test
        // ends, so the program is certain to find it taken.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Any, 0);
        busy.Start();
        var port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
        var data = TempDir();
        try
        {
            var (busyCode, busyOutput, busyError) = Run("--headless", "--frames", "1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data);
            // A port in use ends with 1, while a bad option ends with 2, so a caller can tell the
            // two apart.
            Assert.True(busyCode == 1, busyOutput + busyError);
            Assert.Contains($"may be using port {port}; start with --port", busyOutput);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_bad_option_prints_the_usage_and_exits_with_2()
    {
        var (code, _, error) = Run("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("usage: velkaro", error);
    }

    [Fact]
    public void Headless_fast_plays_its_seconds_of_game_time_and_stops_cleanly()
    {
        var data = TempDir();
        try
        {
            // The watch includes starting the process, so the limit of 30 seconds below leaves
            // fast mode less than real time for the frames themselves.
            var watch = Stopwatch.StartNew();
            var (code, output, error) = Run("--headless", "--fast", "--seconds", "30", "--port", "0", "--data", data);
            Assert.True(code == 0, output + error);
            // 30 seconds at 60 frames a second are 1800 frames; the number shows that fast mode
            // shortens the waiting and skips no game time.
            Assert.Contains("velkaro: 1800 frames", output);
            // Compares the complete list of audio lines, so a second one, such as a failed attempt
            // to open a device, would fail too.
            Assert.Equal(["audio: headless, sound is silent"], output.Split('\n').Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')));
            Assert.Contains("hub: stopped", output);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "fast mode runs faster than real time");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_fast_headless_demo_plays_whole_rounds_on_the_game_clock()
    {
        var data = TempDir();
        try
        {
            // The demo plays its rounds out and reads the summary, so a round takes a few minutes of game time.
            var (code, output, error) = Run("--headless", "--fast", "--demo", "2", "--seconds", "900", "--seed", "1", "--port", "0", "--data", data);
            Assert.True(code == 0, output + error);
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            // Mode, ready, fight, continue, and again: round after round within the run's game time.
            Assert.True(lines.Count(l => l == "Starting Game") >= 3, output);
            Assert.Contains(lines, l => l.StartsWith("demo: ", StringComparison.Ordinal) && l.Contains(" hands seat ", StringComparison.Ordinal));
            // Nothing was lost between the phones and the hub.
            Assert.DoesNotContain(lines, l => l.StartsWith("demo: gave up", StringComparison.Ordinal) || l.Contains("dropping frames", StringComparison.Ordinal));
            // Without --demo-drops no phone loses its connection, and without --report-every nothing reports.
            Assert.DoesNotContain(lines, l => l.Contains(" drops at ", StringComparison.Ordinal) || l.StartsWith("report: ", StringComparison.Ordinal));
            // The output shows that rounds were started; the store shows that their results were
            // also saved.
            Assert.True(TeamScores(data) >= 2, "team scores in the store");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Counts the saved scores directly in the database file. Pooling is off so that the file is
    /// closed on return; a pooled connection could keep it open, and on Windows the folder could
    /// then not be deleted.
    /// </summary>
    private static long TeamScores(string data)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "hub.db")};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM scores WHERE level_name = 'Velkaro'";
        return (long)count.ExecuteScalar()!;
    }

    [Fact]
    public void The_window_runs_its_frames_and_writes_the_last_one_as_a_png()
    {
        var data = TempDir();
        // Lies in the data folder, so it is deleted with it. The second run below takes no
        // screenshot and leaves the first run's picture for the last check.
        var shot = Path.Combine(data, "last.png");
        try
        {
            var (code, output, error) = Run("--frames", "20", "--port", "0", "--data", data, "--mute", "--screenshot", shot);
            Assert.True(code == 0, output + error);
            Assert.Contains("velkaro: first frame drawn", output);
            // Without --window the window fills the screen, larger than the old window on any television.
            Assert.DoesNotContain("window: 1024 × 576", output);
            (code, output, error) = Run("--frames", "5", "--port", "0", "--data", data, "--mute", "--window");
            Assert.True(code == 0, output + error);
            Assert.Contains("window: 1024 × 576", output);
            Assert.Equal(["audio: muted, sound is silent"], output.Split('\n').Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')));
            // These four bytes begin a PNG file, so the check shows that a picture was written in
            // that format, not what it shows.
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], File.ReadAllBytes(shot)[..4]);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
