/*
 * Checks HttpPictureLoader against a running hub, and PictureDecoder on bytes alone. xUnit creates
 * a new instance for each test case, so each case gets its own log, data directory and hub,
 * started in InitializeAsync and stopped in DisposeAsync. The loader is bound to the hub's origin
 * and answers a refused or failed download with null and one log line, which the tests read
 * through log.Capture.
 */
using Velkaro.Desktop.Net;
using Velkaro.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Net;

/// <summary>Downloads from a real hub on loopback, which serves generated avatar pictures of the users it knows (the screen among them).</summary>
public sealed class HttpPictureLoaderTests : IAsyncLifetime, IAsyncDisposable
{
    /// <summary>
    /// A constant because it is used in an InlineData argument.
    /// </summary>
    private const string Uid = "0123456789abcdef0123456789abcdef";
    private readonly string data = Path.Combine(Path.GetTempPath(), $"velkaro-pictures-{Guid.NewGuid():N}");
    private readonly Log log = Log.Silent();
    private LocalHub hub = null!;
    private Uri origin = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync
        // and origin is read after it.
        hub = new LocalHub(new HubSettings { Port = 0, DataDirectory = data, BindAddress = System.Net.IPAddress.Loopback }, log);
        await hub.StartAsync();
        origin = hub.LocalAddress;
    }

    /// <summary>
    /// IAsyncLifetime wants a Task and IAsyncDisposable a ValueTask, so this one forwards to the
    /// explicit implementation, which does the work.
    /// </summary>
    public Task DisposeAsync() => ((IAsyncDisposable)this).DisposeAsync().AsTask();

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        await hub.DisposeAsync();
        // Runs after the hub has been disposed, as the directory holds its data. A directory that
        // is already gone raises DirectoryNotFoundException, which is an IOException, so it
        // doesn't fail the test.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_picture_from_the_hub_is_downloaded_and_decoded()
    {
        using var loader = new HttpPictureLoader(origin, log);
        var picture = await loader.LoadAsync($"{origin}avatar/{hub.UidOf(0)}.png?size=64", CancellationToken.None);
        Assert.NotNull(picture);
        Assert.Equal(64, picture.Width);
        Assert.Equal(64, picture.Height);
    }

    [Theory]
    [InlineData("http://example.invalid/avatar.png", "not on the hub's own address")]
    [InlineData("file:///etc/passwd", "not a web address")]
    [InlineData("not a url", "not a web address")]
    [InlineData("{origin}avatar/nobody.png", "HTTP 404")]
    [InlineData("{other}avatar/" + Uid + ".png", "not on the hub's own address")]
    public async Task A_refused_or_failed_download_is_one_line_and_no_picture(string url, string reason)
    {
        // Capturing starts before the loader exists, so the single line expected below covers its
        // whole life.
        var lines = log.Capture();
        using var loader = new HttpPictureLoader(origin, log);
        // Same host with a neighbouring port, which shows that the port counts as part of the
        // hub's address. Port 1 goes up to 2 because going down would give 0.
        var other = new UriBuilder(origin) { Port = origin.Port == 1 ? 2 : origin.Port - 1 }.Uri.ToString();
        // The hub's port is not known when the attributes are compiled, so the cases carry
        // placeholders that are filled in here. Both addresses end in a slash, so the path follows
        // directly.
        url = url.Replace("{origin}", origin.ToString()).Replace("{other}", other);
        Assert.Null(await loader.LoadAsync(url, CancellationToken.None));
        var line = Assert.Single(lines);
        Assert.Contains(reason, line);
    }

    [Fact]
    public async Task A_picture_over_the_size_cap_is_refused()
    {
        var lines = log.Capture();
        using var loader = new HttpPictureLoader(origin, log, maxBytes: 200);
        Assert.Null(await loader.LoadAsync($"{origin}avatar/{hub.UidOf(0)}.png?size=256", CancellationToken.None));
        Assert.Contains("larger than 200 bytes", Assert.Single(lines));
    }

    [Fact]
    public void Jpeg_and_png_bytes_decode_and_anything_else_is_refused()
    {
        var jpeg = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "two-colours.jpg")), out _);
        Assert.NotNull(jpeg);
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        // The two samples lie well away from the middle of the 16 pixel width, and the limits are
        // loose because JPEG does not keep colours exactly.
        var left = jpeg.GetPixel(2, 4);
        var right = jpeg.GetPixel(13, 4);
        Assert.True(left.R > 0.7f && left.B < 0.3f, $"left {left}");
        Assert.True(right.B > 0.7f && right.R < 0.3f, $"right {right}");

        Assert.Null(PictureDecoder.Decode("GIF89a not really"u8.ToArray(), out var reason));
        Assert.Equal("not a PNG or JPEG image", reason);
        // Starts with the PNG signature but has no valid content after it, so it is recognised as
        // a PNG and fails only in decoding, which gives the other reason.
        Assert.Null(PictureDecoder.Decode([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3], out reason));
        Assert.Equal("the image could not be decoded", reason);
    }
}
