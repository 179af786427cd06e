/*
 * Checks how text from outside is made fit for a log line, and how repeated lines are thinned out.
 * The quoting tests compare exact output of LogText.Quote. The counting tests drive
 * RepeatedLines.Count, whose result says whether to write the line, while its out values give the
 * count so far and whether it is shared among sources.
 */
using Microsoft.Extensions.Time.Testing;
using Velkaro.Shared.Logging;

namespace Velkaro.Shared.Tests.Logging;

public sealed class LogTextTests
{
    /// <summary>
    /// The row's length picks the limit: 11 characters are cut at 8, the rest get 40, so a new row
    /// of 11 characters would be cut too.
    /// </summary>
    [Theory]
    [InlineData("Ann", "\"Ann\"")]
    [InlineData("a\nb\r\tc", "\"a\\nb\\r\\tc\"")]
    [InlineData("\u001b[31mred", "\"\\u001b[31mred\"")]
    [InlineData("say \"hi\" \\o/", "\"say \\\"hi\\\" \\\\o/\"")]
    [InlineData("left\u202eright\u200b\u2028", "\"left\\u202eright\\u200b\\u2028\"")]
    [InlineData("Zoë 😀", "\"Zoë 😀\"")]
    [InlineData("abcdefghijk", "\"abcdefgh\"… (11 characters)")]
    [InlineData(null, "\"\"")]
    public void Outside_text_is_quoted_escaped_and_cut_short(string? text, string logged) =>
        Assert.Equal(logged, LogText.Quote(text, maxLength: text?.Length == 11 ? 8 : 40));

    [Fact]
    public void Half_a_surrogate_pair_is_shown_as_an_escape() =>
        Assert.Equal("\"a\\ud800b\\udc00\"", LogText.Quote("a\ud800b\udc00"));

    [Fact]
    public void Repeated_lines_of_one_source_are_written_at_1_10_100_and_counted()
    {
        // Room for both "a" and "b", so neither falls into the shared count.
        var lines = new RepeatedLines(capacity: 2);
        var written = Enumerable.Range(1, 1000).Where(_ => lines.Count("a", out long _)).ToList();
        Assert.Equal([1, 10, 100, 1000], written);
        Assert.True(lines.Count("b", out var b, out var lumped) && b == 1 && !lumped);
        Assert.False(lines.Count("a", out var a) || a != 1001);
    }

    [Fact]
    public void Past_its_capacity_every_new_source_is_counted_with_all_the_others_until_a_minute_has_passed()
    {
        var clock = new FakeTimeProvider();
        var lines = new RepeatedLines(capacity: 100, clock);
        // A crowd of sources, a line each, for three minutes: each minute writes the table's first lines
        // and a few for all the rest, however many sources there are.
        var writtenPerMinute = new List<int>();
        for (var minute = 0; minute < 3; minute++)
        {
            var written = 0;
            for (var source = 0; source < 100_000; source++)
                if (lines.Count($"address {minute}.{source}", out _)) written++;
            writtenPerMinute.Add(written);
            // Just over a minute, so each round, and the checks after the loop, start with an
            // empty table.
            clock.Advance(TimeSpan.FromSeconds(61));
        }
        // 100 sources write their first line; the other 99,900 share one count, written at 1, 10,
        // 100, 1000 and 10,000, which makes 105.
        Assert.All(writtenPerMinute, n => Assert.InRange(n, 100, 106));

        Assert.True(lines.Count("new", out var count, out var lumped) && count == 1 && !lumped);
        Assert.True(lines.Count("one more", out _, out _));
        // With "new" and "one more", these 98 fill the table's 100 places.
        for (var i = 0; i < 98; i++) lines.Count("filler " + i, out _);
        Assert.True(lines.Count("past the capacity", out count, out lumped) && count == 1 && lumped);
        Assert.False(lines.Count("and another", out count, out lumped) || count != 2 || !lumped);
        // A source the table holds is still counted on its own.
        Assert.False(lines.Count("new", out count, out lumped) || count != 2 || lumped);
    }
}
