namespace Velkaro.Desktop.Tests;

/// <summary>The checkout the tests were built from, for the files they read or write beside the code.</summary>
internal static class Checkout
{
    private static readonly Lazy<string> FoundRoot = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velkaro.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Velkaro.slnx above " + AppContext.BaseDirectory);
    });

    public static string Root => FoundRoot.Value;
}
