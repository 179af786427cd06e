/*
 * Runs the program once in its own process with connection drops switched on, then judges the run
 * purely from its printed lines. The test walks the output in order and keeps the phones that are
 * away, with the time each is due back. It then compares the program's own closing report with
 * what the lines show. The wording of those lines is therefore part of what is tested, and a
 * changed message has to be changed here as well.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velkaro.Desktop.Tests.Cli;

/// <summary>The fast demo with phones that lose their connection at random, as the soak runs it, for a few game minutes.</summary>
[Collection(Window.WindowCollection.Name)]
public partial class DemoDropsRunTests
{
    /// <summary>
    /// Game time, not wall time. With a report asked for at 100 s intervals it gives exactly the
    /// three reports expected below.
    /// </summary>
    private const int Seconds = 300;

    /// <summary>
    /// The groups are the phone's name, its device, the time of the drop and the seconds until its
    /// return. The pattern is anchored at the end, so the carriage return has to be trimmed off
    /// first.
    /// </summary>
    [GeneratedRegex(@"^demo: (Demo \d+) on device (\d+) drops at ([\d.]+) s, back in ([\d.]+) s$")]
    private static partial Regex DropLine();

    [GeneratedRegex(@"^demo: (Demo \d+) is back on device (\d+)")]
    private static partial Regex BackLine();

    [Fact]
    public void Dropped_phones_come_back_and_play_on_without_a_fault_and_the_report_counts_the_run()
    {
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-drops-{Guid.NewGuid():N}");
        try
        {
            var (code, output, error) = ProgramRunTests.Run(new Dictionary<string, string?>(),
                "--headless", "--fast", "--demo", "4", "--demo-drops", "20", "--report-every", "100", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
                "--seed", "5", "--port", "0", "--data", data);
            Assert.True(code == 0, output + error);
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("demo: gave up", StringComparison.Ordinal));

            // Each phone's drops and returns alternate; only a return due after the run's end may be missing.
            var away = new Dictionary<string, float>();
            var drops = 0;
            var backs = 0;
            foreach (var line in lines)
            {
                if (DropLine().Match(line) is { Success: true } drop)
                {
                    Assert.False(away.ContainsKey(drop.Groups[1].Value), "dropped while away: " + line);
                    // Stores when the phone is due: a drop at 290.5 s with a return in 12 s gives
                    // 302.5.
                    away[drop.Groups[1].Value] = float.Parse(drop.Groups[3].Value, CultureInfo.InvariantCulture) + float.Parse(drop.Groups[4].Value, CultureInfo.InvariantCulture);
                    drops++;
                }
                else if (BackLine().Match(line) is { Success: true } back)
                {
                    // Remove returns false when the phone was not away, so one call both checks
                    // and clears the entry.
                    Assert.True(away.Remove(back.Groups[1].Value), "back without a drop: " + line);
                    backs++;
                }
            }
            Assert.True(drops >= 10, output);
            // One second of slack at the end: a phone due at 302.5 s may still be away, one due at
            // 250 s may not.
            Assert.All(away.Values, due => Assert.True(due > Seconds - 1, $"a return due at {due} s never came"));
            Assert.Equal(drops - away.Count, backs);
            // Dropped and back, the phones still play round after round.
            Assert.True(lines.Count(l => l == "Starting Game") >= 2, output);

            var reports = lines.Where(l => l.StartsWith("report: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, reports.Count);
            Assert.StartsWith($"report: {Seconds} s of game time, ", reports[^1]);
            Assert.Contains(" 0 exceptions, ", reports[^1]);
            // Rounds played over again are left out, since the report's figure is expected to
            // match without them.
            var rounds = lines.Count(l => l.StartsWith("round ", StringComparison.Ordinal) && l.Contains(" s: team score ", StringComparison.Ordinal) && !l.Contains(" over again ", StringComparison.Ordinal));
            Assert.Contains($", {rounds} rounds, ", reports[^1]);
        }
        finally
        {
            // The folder is missing if the program failed before creating it, and deleting it then
            // would hide the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
