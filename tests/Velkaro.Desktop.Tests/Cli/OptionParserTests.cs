/*
 * Checks the command line from three sides: what OptionParser accepts and turns into
 * ProgramOptions, what it refuses with a message, and whether its usage line, help text and the
 * README agree. Two cases go on through GameProgram.HubSettingsFrom to see that a parsed value
 * reaches the hub's settings.
 */
using Velkaro.Desktop.Cli;
using Velkaro.Desktop.Hosting;
using Velkaro.Shared.Hub;

namespace Velkaro.Desktop.Tests.Cli;

public class OptionParserTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var ok = OptionParser.TryParse(
            ["--headless", "--fast", "--seconds", "2.5", "--port", "0", "--room", "ABCD", "--data", "/tmp/v", "--demo", "3", "--demo-drops", "90",
             "--report-every", "600", "--seed", "-7", "--mute", "--adverts", "--location", "Lyon,Rhône,France", "--store", "Host=db;Password=hunter2-secret", "--grace", "7.5"], out var o, out var error);
        Assert.True(ok, error);
        // Compares the whole options object, so a value that lands in the wrong property fails as
        // well as one that is lost.
        Assert.Equal(new ProgramOptions
        {
            Headless = true, Fast = true, Seconds = 2.5f, Port = 0, Room = "ABCD", DataDirectory = "/tmp/v", Demo = 3, DemoDrops = 90, ReportEvery = 600, Seed = -7,
            Mute = true, Adverts = true, Location = new HubLocation("Lyon", "Rhône", "France"), Store = "Host=db;Password=hunter2-secret",
            Grace = TimeSpan.FromSeconds(7.5),
        }, o);
        // The store's connection string can hold a password, so the options' text form, which may
        // end up in a log, must leave it out.
        Assert.DoesNotContain("hunter2-secret", o.ToString(), StringComparison.Ordinal);
        Assert.True(OptionParser.TryParse(["--frames", "10", "--screenshot", "a.png"], out o, out _));
        Assert.Equal((10, "a.png", false), (o.Frames, o.Screenshot, o.Headless));
        // Zero is a valid grace and must arrive at the hub as zero, not be taken for a missing
        // value.
        Assert.True(OptionParser.TryParse(["--grace", "0"], out o, out _));
        Assert.Equal(TimeSpan.Zero, o.Grace);
        Assert.Equal(TimeSpan.Zero, GameProgram.HubSettingsFrom(o).Grace);
        Assert.True(OptionParser.TryParse(["--window", "--address", "tv.local"], out o, out _));
        Assert.Equal((true, "tv.local", "tv.local"), (o.Window, o.Address, GameProgram.HubSettingsFrom(o).JoinHost));
        // IPv6 addresses pass with or without brackets, although a host followed by a port is
        // refused below. The parser must tell the two kinds of colon apart.
        foreach (var host in new[] { "192.168.1.20", "[fe80::1]", "fe80::1", "velkaro-screen" })
            Assert.True(OptionParser.TryParse(["--address", host], out o, out var hostError), hostError);
    }

    [Fact]
    public void Help_names_the_window_keys_the_default_data_folder_and_what_to_check_when_phones_cannot_join()
    {
        foreach (var words in new[] { "F11", "C switches", "F stops", "Q or E", "~/.local/share", "%LOCALAPPDATA%", "firewall", "guest Wi-Fi", "--address" })
            Assert.Contains(words, OptionParser.Help, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_of_the_usage_line_each_on_a_line_of_its_own()
    {
        Assert.True(OptionParser.TryParse(["--demo", "2", "--help"], out var o, out _));
        Assert.True(o.Help);
        // A request for help wins over an unknown option that follows it, so parsing succeeds here
        // where --bogus alone is refused.
        Assert.True(OptionParser.TryParse(["-h", "--bogus"], out o, out _));
        Assert.True(o.Help);
        var options = System.Text.RegularExpressions.Regex.Matches(OptionParser.Usage, "--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToList();
        // Assert.All passes on an empty list, so this guards against a pattern that no longer
        // finds the options in the usage line.
        Assert.True(options.Count >= 12);
        var lines = OptionParser.Help.Split('\n');
        // The space after the name keeps --demo from also matching the line of --demo-drops, which
        // would break the single match.
        Assert.All(options, name => Assert.Single(lines, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--help", StringComparison.Ordinal));
    }

    [Fact]
    public void The_readme_shows_what_help_prints()
    {
        // A checkout may have Windows line ends, while the help text is compared with plain
        // newlines.
        var readme = File.ReadAllText(Path.Combine(Checkout.Root, "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        const string Intro = "`--help` lists every option:\n\n```\n";
        var start = readme.IndexOf(Intro, StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no block after \"--help lists every option\"");
        start += Intro.Length;
        // Takes the text from just after the opening fence up to the closing one. The closing
        // fence stands on its own line, which accounts for the newline added to the help text
        // below.
        var block = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
        Assert.Equal(OptionParser.Help + "\n", block);
    }

    /// <summary>
    /// Some rows hold a missing or malformed value; others hold good options in a combination that
    /// is refused, such as --fast without --headless, --demo-drops without --demo, or --frames
    /// together with --seconds.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--port", "70000")]
    [InlineData("--room", "abcd")]
    [InlineData("--room", "ABCDE")]
    [InlineData("--demo", "7")]
    [InlineData("--seed", "1.5")]
    [InlineData("--location", "a,b,c,d")]
    [InlineData("--grace", "-1")]
    [InlineData("--grace", "soon")]
    [InlineData("--grace", "Infinity")]
    [InlineData("--fast")]
    [InlineData("--demo-drops", "60")]
    [InlineData("--demo", "2", "--demo-drops", "0")]
    [InlineData("--report-every", "-5")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--frames", "3", "--seconds", "1")]
    [InlineData("--headless", "--window")]
    [InlineData("--window", "--fullscreen")]
    [InlineData("--address")]
    [InlineData("--address", "http://tv.local")]
    [InlineData("--address", "tv.local:7700")]
    [InlineData("--address", "tv local")]
    [InlineData("--address", "tv.local/?room=ABCD")]
    public void Unknown_or_malformed_options_are_refused(params string[] args)
    {
        Assert.False(OptionParser.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
