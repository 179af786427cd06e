/*
 * Gives the browser fixture the path of an executable to launch, or throws with a message saying
 * how to supply one.
 */
namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>Finds the system Chromium: the VELKARO_CHROMIUM setting first, then `chromium` on PATH.</summary>
public static class ChromiumLocator
{
    public const string Setting = "VELKARO_CHROMIUM";

    public static string Find()
    {
        var configured = Environment.GetEnvironmentVariable(Setting);
        // A blank setting counts as unset, but a path that does not exist throws instead of
        // falling back to PATH, so a typo cannot silently pick another browser.
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            throw new InvalidOperationException($"{Setting} is set to \"{configured}\", which does not exist.");
        }
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Folder order wins over name order: "chromium-browser" in an earlier folder beats
            // "chromium" in a later one.
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new InvalidOperationException(
            $"No Chromium for the controller page tests: install it (./test.sh does) or set {Setting} to its executable.");
    }
}
