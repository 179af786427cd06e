/*
 * Starts hubs with different settings to check the controller page they serve, the address they
 * tell phones to join at, and the settings or conditions that stop a start. StaticFileTests asks
 * for pages over HTTP and compares JoinInfo with the port the hub really got. StartTests covers a
 * port already taken and room codes that are refused before anything starts.
 */
namespace Velkaro.Hub.Tests;

public sealed class StaticFileTests
{
    [Fact]
    public async Task The_controller_page_is_served_at_the_root()
    {
        var root = Directory.CreateTempSubdirectory("velkaro-www-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(root, "index.html"), "<!doctype html><title>pad</title>");
            // The hub is declared inside the try, so it is disposed before the finally block
            // deletes the folder it serves from.
            await using var h = await HubHarness.StartAsync(s => s.WebRoot = root);
            using var http = new HttpClient { BaseAddress = h.Address };

            var page = await http.GetAsync("/");
            Assert.True(page.IsSuccessStatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<title>pad</title>", await page.Content.ReadAsStringAsync());
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("/missing.js")).StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task By_default_the_page_comes_from_wwwroot_beside_the_program()
    {
        // Checked first so that a build that did not copy the page fails with a clear message and
        // not with a puzzling HTTP status.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "wwwroot", "index.html")), "wwwroot is not copied to the output");
        await using var h = await HubHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = h.Address };
        var page = await http.GetAsync("/?room=" + h.RoomCode);
        Assert.True(page.IsSuccessStatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("no controller page"));
    }

    [Fact]
    public async Task The_join_info_names_the_room_and_the_hub_address()
    {
        await using var h = await HubHarness.StartAsync(s => s.RoomCode = "abcd");
        // The code was given in lower case; the hub turns it into capitals, and the address, the
        // log line and the ready event must all show that form.
        Assert.Equal("ABCD", h.RoomCode);
        var join = h.Hub.JoinInfo!;
        Assert.Equal("ABCD", join.RoomCode);
        Assert.Equal([$"http://127.0.0.1:{h.Local.Port}/?room=ABCD"], join.Urls);
        Assert.Contains(h.LogLines, l => l == $"hub: join at http://127.0.0.1:{h.Local.Port}/?room=ABCD");
        Assert.Contains("ready ABCD", h.Events);
    }

    [Theory]
    [InlineData("tv.example", "tv.example")]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("2001:db8::7", "[2001:db8::7]")]
    public async Task A_join_host_given_is_the_address_the_phones_are_told(string given, string shown)
    {
        await using var h = await HubHarness.StartAsync(s =>
        {
            s.RoomCode = "ABCD";
            s.JoinHost = given;
        });
        // An IPv6 address is put in brackets, as its colons would otherwise run into the one
        // before the port.
        Assert.Equal([$"http://{shown}:{h.Local.Port}/?room=ABCD"], h.Hub.JoinInfo!.Urls);
        // The game's own picture downloads stay on the address it listens at.
        Assert.Equal(new Uri($"http://127.0.0.1:{h.Local.Port}/"), h.Local.LocalAddress);
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(new Uri(h.Local.LocalAddress, "/"))).StatusCode);
    }

    /// <summary>
    /// A scheme, a port, a space and an empty text each make Validate return a message that says
    /// what is expected.
    /// </summary>
    [Theory]
    [InlineData("http://tv.example")]
    [InlineData("tv.example:7700")]
    [InlineData("tv example")]
    [InlineData("")]
    public void A_join_host_that_is_not_a_bare_host_is_refused(string given) =>
        Assert.Contains("host name or IP address", new HubSettings { JoinHost = given }.Validate());
}

public sealed class StartTests
{
    [Fact]
    public async Task A_port_in_use_fails_the_start()
    {
        await using var first = await HubHarness.StartAsync();
        var port = first.Local.Port;
        var data = Directory.CreateTempSubdirectory("velkaro-port-").FullName;
        try
        {
            // The second hub gets its own data folder, so that the taken port, not a shared data
            // file, is what makes it fail.
            var second = new LocalHub(new HubSettings { Port = port, BindAddress = System.Net.IPAddress.Loopback, DataDirectory = data }, Velkaro.Shared.Logging.Log.Silent());
            // ThrowsAny also accepts exceptions derived from IOException, which plain Throws would
            // not.
            await Assert.ThrowsAnyAsync<IOException>(second.StartAsync);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// One letter short, a digit among the letters, and a letter outside A to Z.
    /// </summary>
    [Theory]
    [InlineData("ABC")]
    [InlineData("AB1D")]
    [InlineData("ÄBCD")]
    public void A_room_code_that_is_not_four_letters_is_refused(string code)
    {
        var settings = new HubSettings { RoomCode = code };
        // Validate returns the reason as text, and the constructor turns the same bad setting into
        // an exception, so no hub exists to be started.
        Assert.NotNull(settings.Validate());
        Assert.Throws<ArgumentException>(() => new LocalHub(settings, Velkaro.Shared.Logging.Log.Silent()));
    }
}
