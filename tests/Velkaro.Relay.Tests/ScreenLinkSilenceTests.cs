using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests;

public sealed class ScreenLinkSilenceTests
{
    [Fact]
    public async Task A_screen_whose_link_falls_silent_gives_it_up_and_links_again()
    {
        // A service that answers the claim and then reads nothing more, so it answers no ping: a link whose
        // far end went away without a word (a node that hangs, a network that drops everything).
        var links = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var service = builder.Build();
        service.UseWebSockets();
        service.Map("/screen", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            Interlocked.Increment(ref links);
            await socket.ReceiveAsync(new byte[64 * 1024], CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("""{"claimed":{"room":"SILT","key":"k","join":"SILTABCDEFGHIJKLMNOP","screen":"","devices":[]}}"""),
                System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            // Holds the socket open, as returning would end the link from this side. The 30 s
            // outlast the 20 s the test waits, so a second link comes from the screen's own
            // decision. The empty continuation swallows the cancellation when the request is
            // aborted.
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
        });
        await service.StartAsync();
        // Port 0 lets the system choose, so the real port is known only after StartAsync.
        var port = new Uri(service.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        var data = Directory.CreateTempSubdirectory("velkaro-silent-").FullName;
        var screen = new ServiceHub(new Uri($"http://127.0.0.1:{port}/"), new HubSettings { DataDirectory = data }, Log.Silent());
        try
        {
            screen.Start();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Volatile.Read(ref links) < 2 && DateTime.UtcNow < until) await Task.Delay(50);
            Assert.True(Volatile.Read(ref links) >= 2, $"the screen linked {links} time(s) in 20 s; its silent link should have been given up and opened again");
        }
        finally
        {
            await screen.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
