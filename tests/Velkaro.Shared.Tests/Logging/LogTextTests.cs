using Velkaro.Shared.Logging;

namespace Velkaro.Shared.Tests.Logging;

public sealed class LogTextTests
{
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
        var lines = new RepeatedLines(capacity: 2);
        var written = Enumerable.Range(1, 1000).Where(_ => lines.Count("a", out long _)).ToList();
        Assert.Equal([1, 10, 100, 1000], written);
        Assert.True(lines.Count("b", out var b) && b == 1);
        // Past the capacity the oldest source is forgotten and starts again.
        Assert.True(lines.Count("c", out long _));
        Assert.True(lines.Count("a", out var again) && again == 1);
    }
}
