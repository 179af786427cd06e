/*
 * Unpacks the Linux x64 archive into a temporary folder, runs the game from it and joins it as a
 * phone over HTTP and the hub. HostCommand builds an environment in which dotnet should not be
 * found, and the test proves that first, since the rest means little otherwise. It then reads the
 * game's output up to the join line, takes port and room from it, and uses them before the game's
 * eight seconds are over. RunToEnd serves the short commands, while the game itself is read line
 * by line as it runs.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velkaro.Hub;

namespace Velkaro.Release.Tests;

/// <summary>The Linux download as a host uses it: unpacked into an empty folder and run with no .NET anywhere it can see.</summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class LinuxArchiveTests(ReleaseArchives archives) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string folder = Directory.CreateTempSubdirectory("velkaro-host-").FullName;

    [Fact]
    public async Task Unpacked_with_no_dotnet_it_serves_the_page_a_phone_joins_and_it_exits_cleanly()
    {
        var program = Unpack();
        // A shell that finds no dotnet ends with a code other than 0. Were one found, the game
        // could start with the installed runtime and hide that the archive lacks its own.
        var (sdkCode, _) = RunToEnd(HostCommand("sh", "-c", "dotnet --version"));
        Assert.NotEqual(0, sdkCode);
        var (versionCode, version) = RunToEnd(HostCommand(program, "--version"));
        Assert.Equal(0, versionCode);
        // RunToEnd appends the error stream to the output, so anything written there fails this
        // match too.
        Assert.Matches(@"^velkaro 0\.0\.0-test \(commit [0-9a-f]{12}(-modified)?\)\n$", version);

        // Port 0 lets the system choose a free port, which is why the real one has to be read from
        // the join line.
        using var game = Process.Start(HostCommand(program, "--headless", "--port", "0", "--seconds", "8", "--data", Path.Combine(folder, "data")))!;
        // Read from the start, so that a full error pipe cannot block the game while the test
        // reads its output.
        var error = game.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        Match join;
        while (true)
        {
            // Null means the output has ended, so the game is gone and no join line can come; the
            // exception carries what it had printed.
            var line = await game.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the game ended before the hub listened:\n" + string.Join('\n', lines) + await error);
            lines.Add(line);
            join = JoinLine().Match(line);
            if (join.Success) break;
        }
        Assert.Equal(version.TrimEnd(), lines[0]);
        // Only port and room are taken from the line; the loopback address works whatever host
        // name the game printed.
        var hub = new Uri($"http://127.0.0.1:{join.Groups["port"].Value}/");
        var room = join.Groups["room"].Value;

        using (var http = new HttpClient())
        {
            var page = await http.GetStringAsync(new Uri(hub, "?room=" + room));
            Assert.Contains("<script", page, StringComparison.Ordinal);
        }
        await using (var phone = await PhoneClient.ConnectAsync(hub, room, "release-check-phone-0123456789", "Host"))
        {
            var view = await phone.WaitForFrameAsync(f => f.Has("message"), Patience);
            Assert.False(string.IsNullOrEmpty(view["message"]!.ValueText));
        }
        while (await game.StandardOutput.ReadLineAsync() is { } rest) lines.Add(rest);
        Assert.True(game.WaitForExit(Patience), "the game did not stop after its seconds");
        Assert.True(game.ExitCode == 0, string.Join('\n', lines) + await error);
        Assert.Contains("hub: stopped", lines);
    }

    private string Unpack()
    {
        var (code, output) = RunToEnd(new ProcessStartInfo("tar", ["-xzf", archives.ArchiveOf("linux-x64"), "-C", folder]) { RedirectStandardOutput = true, RedirectStandardError = true });
        Assert.True(code == 0, output);
        return Path.Combine(folder, $"velkaro-{ReleaseArchives.Version}-linux-x64", "velkaro");
    }

    /// <summary>
    /// The command in an environment of nothing but PATH=/usr/bin:/bin; as root the SDK's folder is also
    /// hidden behind an empty one in a mount namespace of its own, since /usr/bin/dotnet may point there.
    /// </summary>
    private ProcessStartInfo HostCommand(params string[] command)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        var sdk = Path.GetDirectoryName(Path.GetFullPath(Environment.ProcessPath ?? "/usr/share/dotnet/dotnet"))!;
        if (Environment.UserName == "root" && File.Exists("/usr/bin/unshare"))
        {
            start.FileName = "unshare";
            // The shell takes the first argument after its script as $0 and the rest as $@. With
            // /usr/share/dotnet and "program --version", it mounts over that folder and then
            // becomes env running "program --version".
            foreach (var a in new[] { "--mount", "--", "sh", "-c", "mount -t tmpfs empty \"$0\" && exec env -i PATH=/usr/bin:/bin \"$@\"", sdk }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "env";
            foreach (var a in new[] { "-i", "PATH=/usr/bin:/bin" }) start.ArgumentList.Add(a);
        }
        // The command must come last in both cases, as it fills $@ in the one and follows env's
        // own arguments in the other.
        foreach (var a in command) start.ArgumentList.Add(a);
        return start;
    }

    private static (int code, string output) RunToEnd(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both streams are read before the wait, since a process that fills an unread pipe would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience)) process.Kill(entireProcessTree: true);
        return (process.ExitCode, output.Result + error.Result);
    }

    [GeneratedRegex(@"^hub: join at http://[^/]+:(?<port>\d+)/\?room=(?<room>[A-Z]{4})$")]
    private static partial Regex JoinLine();

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
