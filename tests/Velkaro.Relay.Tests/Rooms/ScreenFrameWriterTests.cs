/*
 * Builds frames with one ScreenFrameWriter and parses them back to prove each is whole JSON.
 * Events go in through BeginEvent, Append and EndEvent, and Take hands out the bytes that Read
 * decodes, so a missing comma, quote or bracket fails in the parse before any value is compared.
 */
using System.Text;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Json;

namespace Velkaro.Relay.Tests.Rooms;

public sealed class ScreenFrameWriterTests
{
    [Fact]
    public void Each_take_is_one_json_frame_of_the_events_written_since_the_last_one_even_after_a_burst()
    {
        var writer = new ScreenFrameWriter();
        writer.BeginEvent(1).Append("\"connected\":{\"device\":1,\"nickname\":" + JsonValue.From("Zoë \"Z\"").ToJson() + "}").EndEvent();
        // This value goes in as finished UTF-8 JSON, so its ü must come out unchanged, while the
        // nickname above needs ToJson to escape its quotes.
        writer.BeginEvent(2).Append("\"message\":{\"device\":"u8).Append(1).Append(",\"value\":"u8)
            .Append(Encoding.UTF8.GetBytes("""{"Joystick":{"position":{"x":-0.5,"y":1}},"t":"ü"}""")).Append("}"u8).EndEvent();
        var first = Read(writer.Take());
        Assert.True(writer.IsEmpty);
        Assert.Equal([1, 2], first.Select(e => e["n"]!.AsInt));
        Assert.Equal("Zoë \"Z\"", first[0]["connected"]!["nickname"]!.ValueText);
        Assert.Equal(-0.5, first[1]["message"]!["value"]!["Joystick"]!["position"]!["x"]!.AsDouble);
        Assert.Equal("ü", first[1]["message"]!["value"]!["t"]!.ValueText);

        // A burst grows the buffer past what a room keeps; the frames after it are whole all the same.
        var big = new string('x', 40_000);
        for (var n = 3; n < 6; n++) writer.BeginEvent(n).Append("\"profile\":{\"device\":1,\"nickname\":\"" + big + "\"}").EndEvent();
        Assert.Equal([3, 4, 5], Read(writer.Take()).Select(e => e["n"]!.AsInt));
        // A short event right after a frame of over 120,000 bytes: Single fails if anything of
        // events 3 to 5 is left over.
        writer.BeginEvent(6).Append("\"away\":1").EndEvent();
        Assert.Equal(1, Assert.Single(Read(writer.Take()))["away"]!.AsInt);
    }

    private static IReadOnlyList<JsonValue> Read(byte[] frame) => JsonValue.Parse(Encoding.UTF8.GetString(frame))!["events"]!.Items;
}
