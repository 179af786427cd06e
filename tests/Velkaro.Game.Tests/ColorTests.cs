/*
 * Checks how the session gives each joining phone a colour, takes it back on leaving and uses it
 * to tint panels. Each test builds its own WorldHarness, drives it with Join and Leave, then reads
 * two pieces of shared state on Logic: playerColors, keyed by device, and colorList, the colours
 * still free. With six phones joined, the two together hold the seven entries of Table once each.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests;

public class ColorTests
{
    /// <summary>
    /// Compared as plain strings, so digits and letter case must match what the game hands out.
    /// </summary>
    private static readonly string[] Table = ["#053b95", "#9124b9", "#f02222", "#f06eaa", "#02969b", "#ff7e00", "#359809"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Six_phones_hold_six_different_colours_of_the_table_and_the_seventh_stays_in_the_pool(int seed)
    {
        var s = new WorldHarness(seed);
        var devices = Enumerable.Range(0, 6).Select(_ => s.Join()).ToList();

        var held = devices.Select(d => s.Logic.playerColors[d]).ToList();
        Assert.Equal(6, held.Distinct().Count());
        Assert.All(held, c => Assert.Contains(c, Table));
        var left = Assert.Single(s.Logic.colorList);
        // Sorting both sides ignores the order of handing out but keeps duplicates, so a lost or
        // doubled colour fails here.
        Assert.Equal(Table.Order(), held.Append(left).Order());

        var published = s.ScreenState["playerColors"]!;
        Assert.All(devices, d => Assert.Equal(s.Logic.playerColors[d], published[d.ToString()]!.ValueText));
    }

    [Fact]
    public void A_colour_given_back_by_a_leaving_phone_is_handed_out_again()
    {
        var s = new WorldHarness();
        var devices = Enumerable.Range(0, 6).Select(_ => s.Join()).ToList();
        // Either pooled colour may go to the newcomer, so one round proves nothing; at least one
        // of the 20 must hand out the returned one.
        var reused = false;
        for (var round = 0; round < 20; round++)
        {
            var leaving = devices[round % devices.Count];
            var returned = s.Logic.playerColors[leaving];
            var spare = s.Logic.colorList.Single();
            s.Leave(leaving);
            // The order counts: the returned colour goes behind the spare.
            Assert.Equal([spare, returned], s.Logic.colorList);

            var joined = s.Join();
            // The newcomer takes the leaver's slot, so the list names only phones still joined
            // when round 6 wraps to slot 0.
            devices[round % devices.Count] = joined;
            var colour = s.Logic.playerColors[joined];
            Assert.Contains(colour, new[] { spare, returned });
            reused |= colour == returned;
            Assert.Equal(6, devices.Select(d => s.Logic.playerColors[d]).Distinct().Count());
        }
        Assert.True(reused);
    }

    [Fact]
    public void Panels_are_tinted_with_the_players_colour()
    {
        var s = new WorldHarness();
        var d = s.Join("tint");
        var colour = s.Logic.GetColorRGBAForDevice(d);
        Assert.True(Color.TryParseHex(s.Logic.playerColors[d], out var expected));
        Assert.Equal(expected, colour);

        Assert.Equal(colour, WorldHarness.Child(s.InGamePanel(d), ProfilePanelChildren.InGameTint).GetComponent<Image>()!.Color);
        Assert.Equal(colour, WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyTint).GetComponent<Image>()!.Color);
        Assert.Equal(colour, WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyReadyMarker).GetComponent<Image>()!.Color);
        Assert.Equal(colour, WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyNickname).GetComponent<TextLabel>()!.Color);
    }

    [Theory]
    [InlineData("#02969b", true)]
    [InlineData("not a colour", false)]
    [InlineData("#12345", false)]
    public void A_colour_string_becomes_an_opaque_colour_or_transparent_black(string text, bool parses)
    {
        var s = new WorldHarness();
        // Device 9 never joined; its entry is written directly to feed the parser any text. Device
        // 10 has no entry and must also give Color.Clear.
        s.Logic.playerColors[9] = text;
        var expected = parses ? Color.FromBytes(0x02, 0x96, 0x9b) : Color.Clear;
        Assert.Equal(expected, s.Logic.GetColorRGBAForDevice(9));
        Assert.Equal(Color.Clear, s.Logic.GetColorRGBAForDevice(10));
    }
}
