using Xunit.Abstractions;

namespace Velkaro.NetFaults.Tests;

/// <summary>
/// The measured figures of a run: in the test's output, on standard output, and appended to the file that
/// VELKARO_NETFAULTS_REPORT names (test.sh prints it after the run, so a CI log shows them).
/// </summary>
internal static class Figures
{
    private static readonly Lock Writing = new();

    public static void Report(ITestOutputHelper output, string line)
    {
        output.WriteLine(line);
        Line(line);
    }

    /// <summary>A line outside any one test's output (why they were skipped, say).</summary>
    public static void Line(string line)
    {
        Console.WriteLine("netfaults: " + line);
        if (Environment.GetEnvironmentVariable("VELKARO_NETFAULTS_REPORT") is not { Length: > 0 } file) return;
        lock (Writing) File.AppendAllText(file, "netfaults: " + line + "\n");
    }
}
