using System.Diagnostics;

namespace Velkaro.Release.Tests;

/// <summary>
/// The downloads as tools/release.sh makes them, built once for the tests that use them into a folder of
/// their own (or taken from VELKARO_RELEASE_DIR, where a caller has built them already).
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    public const string Version = "0.0.0-test";
    public static readonly string[] Systems = ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    private readonly string? built;
    private readonly bool stillBuilding;
    private readonly DateTime deadline = DateTime.UtcNow + TimeSpan.FromMinutes(15);

    public ReleaseArchives()
    {
        if (Environment.GetEnvironmentVariable("VELKARO_RELEASE_DIR") is { Length: > 0 } given)
        {
            Folder = given;
            stillBuilding = File.Exists(Path.Combine(Folder, "release.log"));
            return;
        }
        built = Directory.CreateTempSubdirectory("velkaro-release-test-").FullName;
        Folder = built;
        var script = Path.Combine(RepositoryRoot(), "tools", "release.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { script, Version, built }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10))) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException("tools/release.sh failed:\n" + output.Result + error.Result);
    }

    public string Folder { get; }

    public string ArchiveOf(string system) =>
        Whole($"velkaro-{Version}-{system}{(system.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz")}");

    public string Checksums => Whole($"velkaro-{Version}-SHA256SUMS");

    /// <summary>
    /// The file, once it is whole: test.sh builds the archives beside the tests, tools/release.sh gives each
    /// file its name when it is complete, and test.sh marks the end with "done" or "failed". So a test waits
    /// only for the archive it reads.
    /// </summary>
    private string Whole(string name)
    {
        var file = Path.Combine(Folder, name);
        while (stillBuilding && !File.Exists(file))
        {
            var log = Path.Combine(Folder, "release.log");
            if (File.Exists(Path.Combine(Folder, "failed"))) throw new InvalidOperationException("tools/release.sh failed:\n" + File.ReadAllText(log));
            if (File.Exists(Path.Combine(Folder, "done")) && !File.Exists(file)) throw new FileNotFoundException("tools/release.sh made no " + name + ":\n" + File.ReadAllText(log));
            if (DateTime.UtcNow > deadline) throw new TimeoutException("tools/release.sh did not make " + name + " in 15 minutes:\n" + File.ReadAllText(log));
            Thread.Sleep(200);
        }
        return file;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velkaro.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Velkaro.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        if (built is not null) Directory.Delete(built, recursive: true);
    }
}
