using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velkaro.Shared.Json;

namespace Velkaro.TestSupport;

/// <summary>
/// Nodes of the hub service as real processes, joined in one cluster through Redis, behind a throwaway
/// HAProxy that phones and screens reach them through; its health check takes a dead node out of rotation.
/// </summary>
public sealed partial class HubCluster : IAsyncDisposable
{
    public const string ProxyProgram = "/usr/sbin/haproxy";

    private readonly string folder;
    private readonly List<Node> nodes = new();
    private Process? proxy;

    private HubCluster(string folder) => this.folder = folder;

    public static bool HasProxy => File.Exists(ProxyProgram);

    /// <summary>The one address of the whole cluster: HAProxy's.</summary>
    public Uri Address { get; private set; } = null!;

    public int Count => nodes.Count;

    /// <summary>The node's own address, past the front door.</summary>
    public Uri NodeAddress(int node) => new($"http://127.0.0.1:{nodes[node].Port}/");

    public int ProcessId(int node) => nodes[node].Process.Id;

    /// <summary>The node's log so far.</summary>
    public string Log(int node)
    {
        lock (nodes[node].Lines) return string.Join('\n', nodes[node].Lines);
    }

    /// <param name="relay">The service's program (Velkaro.Relay.dll).</param>
    /// <param name="redis">The cluster's Redis, as --cluster takes it.</param>
    /// <param name="extra">More options for every node.</param>
    public static async Task<HubCluster> StartAsync(string relay, string redis, int count, params string[] extra)
    {
        var cluster = new HubCluster(Directory.CreateTempSubdirectory("velkaro-cluster-").FullName);
        try
        {
            for (var i = 0; i < count; i++) cluster.nodes.Add(cluster.StartNode(relay, redis, i, extra));
            foreach (var node in cluster.nodes) node.Port = await node.Listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await cluster.StartProxyAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private Node StartNode(string relay, string redis, int index, string[] extra)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { relay, "--port", "0", "--bind", "127.0.0.1", "--data", Path.Combine(folder, "node" + index),
                     "--cluster", redis, "--silo-port", "0", "--proxy", "127.0.0.1" }.Concat(extra))
            start.ArgumentList.Add(arg);
        var node = new Node(Process.Start(start)!);
        void Read(string? line)
        {
            if (line is null) return;
            lock (node.Lines) node.Lines.Add(line);
            if (ListeningLine().Match(line) is { Success: true } m) node.Listening.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        node.Process.OutputDataReceived += (_, e) => Read(e.Data);
        node.Process.ErrorDataReceived += (_, e) => Read(e.Data);
        node.Process.BeginOutputReadLine();
        node.Process.BeginErrorReadLine();
        node.Process.EnableRaisingEvents = true;
        node.Process.Exited += (_, _) => node.Listening.TrySetException(new InvalidOperationException("a node ended before it listened: " + Log(index)));
        return node;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    private async Task StartProxyAsync()
    {
        var port = FreePort();
        var servers = string.Join("\n", nodes.Select((n, i) => $"  server node{i} 127.0.0.1:{n.Port} check"));
        // Round robin spreads phones and screens over the nodes; a connection refused by a dead node is tried
        // at another, and the check takes that node out within a second.
        var config = $"""
            global
              maxconn 9000
            defaults
              mode http
              timeout connect 1s
              timeout client 120s
              timeout server 120s
              timeout tunnel 1h
              option redispatch
              retries 3
              option forwardfor
            frontend cluster
              bind 127.0.0.1:{port}
              default_backend nodes
            backend nodes
              balance roundrobin
              option httpchk GET /health
              http-check expect status 200
              default-server inter 300ms fall 2 rise 2
            {servers}

            """;
        var path = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllTextAsync(path, config);
        var start = new ProcessStartInfo(ProxyProgram) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-f", path, "-db" }) start.ArgumentList.Add(arg);
        proxy = Process.Start(start)!;
        var said = new List<string>();
        void Said(string? line)
        {
            if (line is not null) lock (said) said.Add(line);
        }
        proxy.OutputDataReceived += (_, e) => Said(e.Data);
        proxy.ErrorDataReceived += (_, e) => Said(e.Data);
        proxy.BeginOutputReadLine();
        proxy.BeginErrorReadLine();
        Address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                if ((await http.GetAsync(new Uri(Address, "health"))).IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until && !proxy.HasExited)
            {
            }
            if (DateTime.UtcNow > until || proxy.HasExited)
                lock (said) throw new InvalidOperationException($"haproxy did not answer on port {port}: {string.Join('\n', said)}");
            await Task.Delay(100);
        }
        // Every node counted up (rise 2 at 300 ms) before phones come.
        await Task.Delay(800);
    }

    /// <summary>What the node says it holds: its phones, screens and rooms.</summary>
    public async Task<(int Phones, int Screens, int Rooms)> HealthAsync(int node)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var health = JsonValue.Parse(await http.GetStringAsync(new Uri(NodeAddress(node), "health")))!;
        return (health["phones"]!.AsInt, health["screens"]!.AsInt, health["rooms"]!.AsInt);
    }

    /// <summary>kill -9: the node ends at once, with every socket and room it held.</summary>
    public void Kill(int node)
    {
        nodes[node].Process.Kill();
        nodes[node].Process.WaitForExit(10_000);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // The nodes leave the cluster as a service manager stops them, so a cluster started next in the same Redis
    // does not wait for them to be found dead; one that does not end in time is killed.
    public async ValueTask DisposeAsync()
    {
        var processes = nodes.Select(n => n.Process).Append(proxy).OfType<Process>().ToList();
        foreach (var process in processes)
        {
            try
            {
                if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Ended already.
            }
        }
        foreach (var process in processes)
        {
            try
            {
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (TimeoutException)
            {
                process.Kill();
            }
            process.Dispose();
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temp folder.
        }
    }

    [GeneratedRegex(@"relay: listening on port (\d+)")]
    private static partial Regex ListeningLine();

    private sealed class Node(Process process)
    {
        public Process Process { get; } = process;
        public List<string> Lines { get; } = new();
        public TaskCompletionSource<int> Listening { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Port { get; set; }
    }
}
