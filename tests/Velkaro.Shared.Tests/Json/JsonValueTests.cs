/*
 * Pins down how JsonValue reads, converts, writes and copies JSON, in cases the game and the hub
 * rely on. The theories feed small texts through Parse or TryParse and compare the text, the
 * numbers or the failure that results. The facts cover missing keys, deep nesting, building a
 * value by hand and cloning. Bad input is expected to give null or false with an error text, not
 * an exception.
 */
using Velkaro.Shared.Json;

namespace Velkaro.Shared.Tests.Json;

public class JsonValueTests
{
    /// <summary>
    /// A real boolean reads as "True" or "False" with a capital, while a string keeps its spelling,
    /// so true and "true" differ but true and "True" do not. Null gives an empty text and an object
    /// its own JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"true\"}", "true")]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":false}", "False")]
    [InlineData("{\"v\":\"True\"}", "True")]
    [InlineData("{\"v\":null}", "")]
    [InlineData("{\"v\":3}", "3")]
    [InlineData("{\"v\":-0.5}", "-0.5")]
    [InlineData("{\"v\":1.25e2}", "125")]
    [InlineData("{\"v\":\"left\"}", "left")]
    [InlineData("{\"v\":{\"a\":1}}", "{\"a\":1}")]
    public void Value_text_is_what_the_game_compares(string json, string expected)
    {
        var v = JsonValue.Parse(json)!;
        Assert.Equal(expected, v["v"]!.ValueText);
    }

    [Fact]
    public void A_key_whose_value_is_null_is_present_and_a_missing_key_is_not()
    {
        var v = JsonValue.Parse("{\"Ready\":null}")!;
        Assert.True(v.Has("Ready"));
        Assert.NotNull(v["Ready"]);
        Assert.True(v["Ready"]!.IsNull);
        Assert.False(v.Has("Attack"));
        Assert.Null(v["Attack"]);
        // A missing key gives a null reference and not a null JSON value, so a deeper lookup needs
        // the question mark.
        Assert.Null(v["Attack"]?["deeper"]);
    }

    /// <summary>
    /// Fractions are cut towards zero, numeric strings are converted and other text gives 0.
    /// Numbers out of range stop at the nearest limit: 4294967296123 becomes int.MaxValue, where
    /// keeping its low 32 bits would give 123.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12L, 12f)]
    [InlineData("-7.9", -7, -7L, -7.9f)]
    [InlineData("\"42\"", 42, 42L, 42f)]
    [InlineData("\"x\"", 0, 0L, 0f)]
    [InlineData("1e12", int.MaxValue, 1_000_000_000_000L, 1e12f)]
    [InlineData("4294967296123", int.MaxValue, 4_294_967_296_123L, 4294967296123f)]
    [InlineData("-1e30", int.MinValue, long.MinValue, -1e30f)]
    [InlineData("null", 0, 0L, 0f)]
    public void Conversions_to_integers_and_floats(string json, int asInt, long asLong, float asFloat)
    {
        var v = JsonValue.Parse(json)!;
        Assert.Equal(asInt, v.AsInt);
        Assert.Equal(asLong, v.AsLong);
        Assert.Equal(asFloat, v.AsFloat, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("not json")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"a\":\"x\\udfffy\"}")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("[\"\\udbff\\u0041\"]")]
    public void Text_that_is_not_json_fails_without_throwing(string text)
    {
        Assert.False(JsonValue.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
        Assert.Null(JsonValue.Parse(text));
    }

    [Fact]
    public void Deeply_nested_text_fails_instead_of_overflowing()
    {
        // The brackets balance, so only their depth can make this fail. Unlimited recursion could
        // overflow the stack, which .NET cannot catch and which would end the whole test run.
        var text = new string('[', 10_000) + new string(']', 10_000);
        Assert.Null(JsonValue.Parse(text));
    }

    [Fact]
    public void Builds_and_serialises_compactly_in_key_order()
    {
        var state = JsonValue.NewObject();
        state["view"] = "InGame";
        state["playerColors"] = JsonValue.NewObject();
        // The indexer hands out the stored child itself, so this changes state; the object must
        // have been put there first.
        state["playerColors"]!["1"] = "Red";
        var buttons = JsonValue.ArrayOf(["FIRE", "TURN"]);
        state["buttons"] = JsonValue.NewObject();
        // The list is stored as a string holding JSON, hence the escaped quotes below and the
        // second Parse when it is read back.
        state["buttons"]!["1"] = buttons.ToJson();
        state["n"] = 2.5f;
        state["ok"] = true;

        Assert.Equal("{\"view\":\"InGame\",\"playerColors\":{\"1\":\"Red\"},\"buttons\":{\"1\":\"[\\\"FIRE\\\",\\\"TURN\\\"]\"},\"n\":2.5,\"ok\":true}", state.ToJson());
        var back = JsonValue.Parse(state.ToJson())!;
        Assert.Equal(["FIRE", "TURN"], JsonValue.Parse(back["buttons"]!["1"]!.ValueText)!.Items.Select(i => i.ValueText));
    }

    [Fact]
    public void Clone_is_deep()
    {
        var a = JsonValue.Parse("{\"x\":{\"y\":[1,2]}}")!;
        var b = a.Clone();
        // The change is made one level down, since a shallow copy would share "x" and the change
        // would show in a.
        b["x"]!["y"] = "changed";
        Assert.Equal("{\"x\":{\"y\":[1,2]}}", a.ToJson());
    }
}
