/*
 * Reads the command line into the hub's and the cluster's settings, then runs one RelayServer
 * until a signal asks it to stop. The signal handlers are in place before the server exists, so a
 * stop during the start is remembered and acted on once the start is over. The exit code is 0
 * after a normal stop or --help, 1 when the store or Redis fails at the start, and 2 for a bad
 * command line.
 */
using System.Net;
using System.Runtime.InteropServices;
using Velkaro.Hub;
using Velkaro.Hub.Stores;
using Velkaro.Relay;
using Velkaro.Relay.Cluster;
using Velkaro.Shared.Logging;

const string Usage = """
    velkaro-relay: the hub service that screens connect out to and phones join by room.
      --port N       port to listen on (default 7780; 0 picks a free one)
      --bind ADDR    address to listen on (default every interface)
      --data DIR     where the rooms and the stores are kept (default ./relay-data)
      --store CONN   keep the stores in this PostgreSQL database (an Npgsql connection string) instead of
                     hub.db under --data
      --grace S      seconds a dropped phone's seat is held (default 20)
      --cluster R    join the cluster whose membership, room directory and claims are kept in this Redis
                     (redis://[:PASSWORD@]HOST:PORT[/DB], or a StackExchange.Redis connection string);
                     without it the node runs alone
      --silo-address ADDR  where the other nodes reach this one (default 127.0.0.1)
      --silo-port N  port the nodes talk to each other on (default 11111; 0 picks a free one)
      --proxy ADDR   a front door (HAProxy) in front of the nodes: its X-Forwarded-For names the phone's
                     address, and it has no per-address limit of its own; may be given more than once
      --help         this text
    """;

// One node serves many rooms: its socket tables are a service's, the limits per address and per phone the hub's own.
var cluster = new ClusterSettings();
// These are the defaults; options are applied left to right, so a repeated one overwrites the
// earlier value, except --proxy, which adds to a list.
var settings = new HubSettings
{
    Port = 7780,
    DataDirectory = Path.GetFullPath("relay-data"),
    MaxConnections = 10_000,
    MaxPendingConnections = 1_000,
    MaxHttpConnections = 20_000,
};
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, and the loop's own step then passes it: for "--port 8000" i goes
    // from 0 to 1 here and to 2 in the loop. Without a value i stays put, so the message names the
    // option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--port": settings.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--bind": settings.BindAddress = IPAddress.Parse(Next()); break;
            case "--data": settings.DataDirectory = Path.GetFullPath(Next()); break;
            case "--store": settings.StoreConnection = Next(); break;
            // The invariant culture makes "0.5" half a second whatever the machine's regional
            // settings.
            case "--grace": settings.Grace = TimeSpan.FromSeconds(double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture)); break;
            case "--cluster": cluster.Redis = ClusterSettings.ParseRedis(Next()); break;
            case "--silo-address": cluster.SiloAddress = IPAddress.Parse(Next()); break;
            case "--silo-port": cluster.SiloPort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--proxy": cluster.Proxies.Add(IPAddress.Parse(Next())); break;
            case "--help": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine("velkaro-relay: " + e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

// Ctrl-C or a service manager's stop, also one that comes while the node starts: the node closes its
// sockets and its stores, then the program ends.
var stop = new TaskCompletionSource();
void Stop(PosixSignalContext signal)
{
    // Without this the runtime would end the process as soon as the handler returns, before the
    // server is disposed.
    signal.Cancel = true;
    // A second signal finds the task already completed, and the Try form ignores that where
    // SetResult would throw.
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

var log = new Log();
// Declared after the signal registrations, so it is disposed before them: a second Ctrl-C while
// the sockets and stores close does not cut that short. It is also disposed when the start fails.
await using var server = new RelayServer(settings, cluster, log);
try
{
    await server.StartAsync();
}
catch (Exception e) when (e is HubStoreException or StackExchange.Redis.RedisException)
{
    Console.Error.WriteLine("velkaro-relay: " + e.Message);
    return 1;
}
await stop.Task;
return 0;
