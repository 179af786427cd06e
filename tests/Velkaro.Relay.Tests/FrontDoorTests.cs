using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkaro.Hub;
using Velkaro.Relay.Cluster;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests;

public sealed class FrontDoorTests
{
    [Fact]
    public async Task A_front_doors_connections_are_not_held_to_the_limit_of_one_address_and_everybody_elses_are()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-front-door-").FullName;
        var cluster = new ClusterSettings();
        cluster.Proxies.Add(IPAddress.Loopback);
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = data, MaxConnectionsPerAddress = 2 };
        // The block ends before the folder is deleted, so the node is disposed while its data
        // directory still exists.
        await using (var node = new RelayServer(settings, cluster, Log.Silent()))
        {
            await node.StartAsync();
            var proxied = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => AnswersAsync(node.Port, IPAddress.Loopback)));
            Assert.Equal(6, proxied.Count(a => a));
            var other = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => AnswersAsync(node.Port, IPAddress.Parse("127.0.0.2"))));
            Assert.Equal(2, other.Count(a => a));
        }
        Directory.Delete(data, recursive: true);
    }

    // One connection from the address, held open: true when the node answers on it.
    private static async Task<bool> AnswersAsync(int port, IPAddress from)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting sets the address the node sees as the caller; port 0 lets the
        // system pick a free one.
        socket.Bind(new IPEndPoint(from, 0));
        var buffer = new byte[256];
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, port);
            using var stream = new NetworkStream(socket, ownsSocket: false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Running out of patience throws a cancellation, which the catch below does not take,
            // so a silent node fails the test instead of counting as a refusal.
            var read = await stream.ReadAsync(buffer, patience.Token);
            // The others stay open until all have asked, so each counts against the address while the next comes.
            await Task.Delay(2000);
            // A connection closed without an answer can also read as zero bytes, which gives an
            // empty text and so false.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Refused: the node closed it at once.
            return false;
        }
    }
}
