/*
 * Settles whether and where pictures are written; Phone.ScreenshotAsync looks at Enabled before it
 * asks for a path, so no folder is sought or created when pictures are off.
 */
namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>With VELKARO_WRITE_SCREENS=1 the tests write a picture of every screen into docs/screens (or VELKARO_SCREENS_DIR).</summary>
public static class Screenshots
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("VELKARO_WRITE_SCREENS") == "1";

    public static string PathFor(string name) => Path.Combine(Folder.Value, name + ".png");

    /// <summary>
    /// Found once, on the first path asked for. An empty variable counts as unset, and the climb
    /// then starts at the test binaries.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() =>
    {
        if (Environment.GetEnvironmentVariable("VELKARO_SCREENS_DIR") is { Length: > 0 } chosen) return Directory.CreateDirectory(chosen).FullName;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velkaro.slnx")))
                return Directory.CreateDirectory(Path.Combine(dir.FullName, "docs", "screens")).FullName;
        throw new InvalidOperationException("no Velkaro.slnx above " + AppContext.BaseDirectory);
    });
}
