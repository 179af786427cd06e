/*
 * Checks what a player needs to join from the lobby screen: the QR code, the typed address and the
 * room code. QR pictures are read back with ZXing through Decode, so the tests compare the encoded
 * text and not the pixels.
 */
using Velkaro.Game.Content;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using ZXing;
using ZXing.Common;

namespace Velkaro.Game.Tests;

public class JoinBannerTests
{
    [Theory]
    [InlineData("http://192.168.1.20:7700/?room=QWER")]
    [InlineData("http://[fe80::1c2d:3e4f:5a6b:7c8d]:51234/?room=ABCD")]
    public void The_QR_code_reads_back_as_the_join_address(string address)
    {
        var picture = JoinQrCode.Render(address);
        Assert.Equal(address, Decode(picture));
    }

    /// <summary>
    /// The scheme and the query are dropped while the port and the IPv6 brackets stay; text that is
    /// no address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://192.168.1.20:7700/?room=QWER", "192.168.1.20:7700")]
    [InlineData("http://[fe80::1c2d:3e4f:5a6b:7c8d]:51234/?room=ABCD", "[fe80::1c2d:3e4f:5a6b:7c8d]:51234")]
    [InlineData("not an address", "not an address")]
    public void The_banner_shows_the_address_as_a_thumb_types_it(string url, string shown) => Assert.Equal(shown, JoinBanner.TypedAddress(url));

    [Fact]
    public void The_lobby_shows_the_address_the_room_code_and_the_QR_code_of_the_first_join_address()
    {
        var s = new WorldHarness();
        var banner = s.Engine.FindObjectsOfType<TextLabel>().Select(l => l.Text).ToList();
        var join = s.Hub.JoinInfo!;
        Assert.Contains(JoinBanner.TypedAddress(join.Urls[0]), banner);
        Assert.Contains(join.RoomCode, banner);

        // Single also fails the test if the scene holds no object of this name with an image, or
        // more than one.
        var qr = s.Engine.FindObjectsOfType<Image>().Single(i => i.GameObject.Name == "QrCode");
        Assert.Equal(join.Urls[0], Decode(qr.Picture!));
    }

    /// <summary>
    /// Gives null when no code is found, which then fails the caller's comparison. Only QR codes
    /// are accepted, so another barcode format cannot pass.
    /// </summary>
    private static string? Decode(Picture picture)
    {
        var luminance = new RGBLuminanceSource(picture.Pixels, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = new MultiFormatReader().decode(new BinaryBitmap(new HybridBinarizer(luminance)),
            new Dictionary<DecodeHintType, object> { [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE } });
        return result?.Text;
    }
}
