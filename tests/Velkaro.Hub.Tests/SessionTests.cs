/*
 * Runs whole hubs through HubHarness to check adverts, the end of a session and the profile
 * pictures served over HTTP. What the hub has to tell the game is delivered while Pump runs, so
 * the tests pump first and then read the harness's Events. The picture tests fetch or paint a PNG
 * and take it apart with the helpers at the end: Inflated checks the chunks and unpacks the image
 * data, Pixels reads colours from it and SizeOf reads the header.
 */
using System.Buffers.Binary;
using System.Net;
using Velkaro.Hub.Avatars;

namespace Velkaro.Hub.Tests;

public sealed class SessionTests
{
    [Fact]
    public async Task Without_adverts_a_request_completes_unshown_on_the_next_pump()
    {
        await using var h = await HubHarness.StartAsync();
        h.Hub.AdvertCompleted += _ => h.Hub.ShowAdvert(); // a request made while delivering waits for the next pump
        h.Hub.ShowAdvert();
        // ShowAdvert only queues the request, so nothing may be reported before the first Pump.
        Assert.DoesNotContain("advert completed False", h.Events);
        h.Hub.Pump();
        // Exactly one completion: the handler asks again each time it is called, so a pump that
        // also served new requests would never come to an end.
        Assert.Equal(["advert completed False"], h.Events.Where(e => e.StartsWith("advert")));
        h.Hub.Pump();
        Assert.Equal(2, h.Events.Count(e => e == "advert completed False"));
    }

    [Fact]
    public async Task With_adverts_every_phone_shows_one_between_shown_and_completed()
    {
        var clock = new ManualClock();
        var duration = TimeSpan.FromSeconds(5);
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.AdvertsEnabled = true;
            s.AdvertDuration = duration;
            // The advert's five seconds pass in one step, with no time for the phones to answer pings.
            s.PingInterval = s.PingTimeout = TimeSpan.FromHours(1);
        }, time: clock);
        await using var a = await h.ConnectAsync();
        await using var b = await h.ConnectAsync();
        // Both phones must be known to the hub before the advert is asked for, as each is expected
        // to receive its start.
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);

        h.Hub.ShowAdvert();
        h.Hub.ShowAdvert(); // joins the running advert, still gets its own completion
        await a.WaitForFrameAsync(f => f["advert"]?.ValueText == "start", HubHarness.Timeout);
        await b.WaitForFrameAsync(f => f["advert"]?.ValueText == "start", HubHarness.Timeout);
        // At 4.999 s the advert must still be running; the last millisecond ends it.
        clock.Advance(duration - TimeSpan.FromMilliseconds(1));
        h.Hub.Pump();
        Assert.Equal(["advert shown"], h.Events.Where(e => e.StartsWith("advert")));
        Assert.True(a.AdvertShowing);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        h.Hub.Pump();
        // Two requests shared one advert, so it is shown once but completed twice, once for each
        // caller.
        Assert.Equal(["advert shown", "advert completed True", "advert completed True"], h.Events.Where(e => e.StartsWith("advert")));
        // The end frame travels over a real connection, so the phone's state can be checked only
        // after it has arrived.
        await a.WaitForFrameAsync(f => f["advert"]?.ValueText == "end", HubHarness.Timeout);
        await b.WaitForFrameAsync(f => f["advert"]?.ValueText == "end", HubHarness.Timeout);
        Assert.False(a.AdvertShowing);
    }

    [Fact]
    public async Task Stopping_the_hub_closes_the_phones_and_ends_the_session()
    {
        var h = await HubHarness.StartAsync();
        await using var phone = await h.ConnectAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);

        await h.StopAsync();
        await phone.Closed.WaitAsync(HubHarness.Timeout);
        Assert.Equal("hub_stopped", phone.Error);
        // The last events are still waiting after the stop and need pumping; the phone must be
        // reported gone before the session ends.
        h.PumpUntil(() => h.Events.Contains("session ended"));
        Assert.Equal(["disconnected 1", "session ended"], h.Events.Where(e => e is "disconnected 1" or "session ended"));
        await h.DisposeAsync();
    }

    [Fact]
    public async Task Profile_pictures_are_PNGs_of_the_asked_size_and_differ_per_user()
    {
        await using var h = await HubHarness.StartAsync();
        await using var a = await h.ConnectAsync();
        await using var b = await h.ConnectAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 2);
        using var http = new HttpClient();

        var url = h.Hub.ProfilePictureUrl(1, 128)!;
        // The address carries the user's uid and not the device number, which is why it still
        // works after the phone has left.
        Assert.Equal(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=128"), new Uri(url));
        var first = await http.GetByteArrayAsync(url);
        Assert.Equal((128, 128), SizeOf(first));
        Assert.Equal(first, await http.GetByteArrayAsync(url));
        Assert.NotEqual(first, await http.GetByteArrayAsync(h.Hub.ProfilePictureUrl(2, 128)!));
        // A size out of range is brought to the nearest limit, 4000 to 512 and 1 to 32, while one
        // that is not a number is refused.
        Assert.Equal((512, 512), SizeOf(await http.GetByteArrayAsync(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=4000"))));
        Assert.Equal((32, 32), SizeOf(await http.GetByteArrayAsync(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=1"))));
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=big"))).StatusCode);
        // The slash is escaped so that the client does not resolve the dots itself before sending
        // the request.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(h.Address, "/avatar/..%2Fhub.db.png"))).StatusCode);
        // Only users the hub knows get a picture: endless made-up ids paint nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(h.Address, "/avatar/0123456789abcdef0123456789abcdef.png"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(h.Hub.ProfilePictureUrl(0, 64))).StatusCode);
        await a.DisposeAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);
        // No phone has had number 9, so there is no user to make an address for.
        Assert.Null(h.Hub.ProfilePictureUrl(9, 128));
    }

    [Fact]
    public async Task A_picture_asked_for_in_the_players_colour_is_painted_in_it()
    {
        await using var h = await HubHarness.StartAsync();
        await using var a = await h.ConnectAsync();
        h.PumpUntil(() => h.Hub.ControllerDeviceIds().Count == 1);
        using var http = new HttpClient();

        var url = h.Hub.ProfilePictureUrl(1, 64, "#FF7E00")!;
        // The # is dropped because in a URL it would start the fragment, which is not sent to the
        // server.
        Assert.Equal(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=64&color=ff7e00"), new Uri(url));
        // Leaving out the background grey (240, 240, 240) must leave a single colour, the one
        // asked for.
        var painted = Pixels(await http.GetByteArrayAsync(url), 64).Distinct().Where(c => c != (240, 240, 240)).ToList();
        Assert.Equal([(0xff, 0x7e, 0x00)], painted);
        // Anything but #rrggbb paints in the uid's own colour, and an address with a bad colour is refused.
        Assert.Equal(h.Hub.ProfilePictureUrl(1, 64), h.Hub.ProfilePictureUrl(1, 64, "orange"));
        // A colour name, five digits, letters that are not hex, and eight digits: only exactly six
        // hex digits are accepted.
        foreach (var bad in new[] { "red", "ff7e0", "zzzzzz", "ff7e00ff" })
            Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri(h.Address, $"/avatar/{a.Uid}.png?size=64&color={bad}"))).StatusCode);
    }

    // The RGB of each pixel of a picture the painter made (filter type 0 on every row).
    private static IEnumerable<(int, int, int)> Pixels(byte[] png, int size)
    {
        var rows = Inflated(png).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Each row is one filter byte followed by three bytes a pixel. At size 64 a row
                // takes 193 bytes, so the pixel at x = 2, y = 1 starts at 193 + 1 + 6 = 200.
                var i = y * (1 + size * 3) + 1 + x * 3;
                yield return (rows[i], rows[i + 1], rows[i + 2]);
            }
    }

    [Fact]
    public void A_picture_decodes_as_a_valid_PNG()
    {
        var png = AvatarPainter.Png("0123456789abcdef0123456789abcdef", 64);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal((64, 64), SizeOf(png));
        Assert.Equal(64 * (1 + 64 * 3), Inflated(png).Length);
    }

    // Walks the chunks: every CRC must match; returns the image data inflated.
    private static MemoryStream Inflated(byte[] png)
    {
        // The chunks start after the eight bytes of the PNG signature.
        var offset = 8;
        var idat = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The CRC covers the four type bytes and the data but not the length field, hence the
            // start at offset + 4.
            Assert.Equal(BitwiseCrc32(png.AsSpan(offset + 4, 4 + length)), crc);
            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (type == "IDAT") idat.Write(png, offset + 8, length);
            // Twelve bytes surround the data: length, type and CRC, four each.
            offset += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        var pixels = new MemoryStream();
        inflate.CopyTo(pixels);
        // The position is left at the end, so callers use ToArray or Length, which do not depend
        // on it.
        return pixels;
    }

    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when the bit shifted out is 1.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// IHDR is the first chunk, so the width comes after 8 signature, 4 length and 4 type bytes, at
    /// 16, and the height at 20.
    /// </summary>
    private static (int, int) SizeOf(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
