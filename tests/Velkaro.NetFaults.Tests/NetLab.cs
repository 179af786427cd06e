using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Velkaro.NetFaults.Tests;

/// <summary>
/// A phone's own network: a namespace made for one test, joined to this one by a veth pair, or by taps on
/// two vde switches with a wirefilter between them (loss and delay: this kernel has no netem). Names carry
/// this process's id, so parallel runs never meet; everything made is removed on dispose, and what a
/// killed run left behind is removed by the next one.
/// </summary>
internal sealed class NetLab : IDisposable
{
    private const string Prefix = "vknf";
    private static int made;

    private readonly List<Process> processes = new();
    private readonly string hostInterface;
    private readonly string phoneInterface;
    private readonly string folder;

    private NetLab(int number, IPAddress host, IPAddress phone)
    {
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Namespace = $"{Prefix}{pid}n{number}";
        hostInterface = $"vkh{pid}n{number}";
        phoneInterface = $"vkp{pid}n{number}";
        HostAddress = host;
        PhoneAddress = phone;
        folder = Directory.CreateTempSubdirectory("velkaro-netlab-").FullName;
    }

    public string Namespace { get; }

    /// <summary>This namespace's end of the link, where the hub listens.</summary>
    public IPAddress HostAddress { get; }

    public IPAddress PhoneAddress { get; }

    /// <summary>What this link is, for the test's report.</summary>
    public string Description { get; private set; } = "";

    /// <summary>A plain veth pair: full speed until <see cref="Cut"/>.</summary>
    public static NetLab Veth()
    {
        var lab = Create();
        try
        {
            Tools.Ip("netns", "add", lab.Namespace);
            Tools.Ip("link", "add", lab.hostInterface, "type", "veth", "peer", "name", lab.phoneInterface);
            Tools.Ip("link", "set", lab.phoneInterface, "netns", lab.Namespace);
            lab.Address();
            lab.Description = "veth pair";
            return lab;
        }
        catch
        {
            lab.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Taps on two vde switches (one here, one in the namespace) joined by a wirefilter that loses
    /// <paramref name="lossPercent"/> of the frames and delays each by <paramref name="delayMs"/> ± <paramref name="jitterMs"/>, both ways.
    /// </summary>
    public static NetLab ThroughWire(int lossPercent, int delayMs, int jitterMs)
    {
        var lab = Create();
        try
        {
            Tools.Ip("netns", "add", lab.Namespace);
            Tools.Ip("tuntap", "add", "dev", lab.hostInterface, "mode", "tap");
            Tools.Ip("netns", "exec", lab.Namespace, Tools.Path("ip"), "tuntap", "add", "dev", lab.phoneInterface, "mode", "tap");
            var near = System.IO.Path.Combine(lab.folder, "near");
            var far = System.IO.Path.Combine(lab.folder, "far");
            lab.Keep(Tools.Path("vde_switch"), ["-t", lab.hostInterface, "-s", near]);
            lab.Keep(Tools.Path("ip"), ["netns", "exec", lab.Namespace, Tools.Path("vde_switch"), "-t", lab.phoneInterface, "-s", far]);
            WaitFor(System.IO.Path.Combine(near, "ctl"));
            WaitFor(System.IO.Path.Combine(far, "ctl"));
            lab.Keep(Tools.Path("wirefilter"), ["-v", near + ":" + far, "-l", lossPercent.ToString(CultureInfo.InvariantCulture),
                "-d", delayMs.ToString(CultureInfo.InvariantCulture) + "+" + jitterMs.ToString(CultureInfo.InvariantCulture)]);
            lab.Address();
            lab.Description = $"vde switches with a wirefilter: {lossPercent} % loss, {delayMs} ± {jitterMs} ms delay each way";
            return lab;
        }
        catch
        {
            lab.Dispose();
            throw;
        }
    }

    /// <summary>Drops every frame in and out of the phone's interface, as a network that is gone: nothing is refused, nothing arrives.</summary>
    public void Cut()
    {
        var rules = System.IO.Path.Combine(folder, "cut.nft");
        File.WriteAllText(rules, $$"""
            table netdev vkcut {
              chain in { type filter hook ingress device "{{phoneInterface}}" priority 0; policy drop; }
              chain out { type filter hook egress device "{{phoneInterface}}" priority 0; policy drop; }
            }
            """);
        Tools.Nft(Namespace, "-f", rules);
    }

    public void Restore() => Tools.Nft(Namespace, "delete", "table", "netdev", "vkcut");

    /// <summary>Starts a program inside the namespace with its standard input, output and errors on pipes.</summary>
    public Process StartInside(string program, IEnumerable<string> args) =>
        Commands.Start(Tools.Path("ip"), ["netns", "exec", Namespace, program, .. args], input: true);

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(TimeSpan.FromSeconds(5));
            }
            catch (InvalidOperationException)
            {
                // Never started or already gone.
            }
            p.Dispose();
        }
        Commands.TryRun(Tools.Path("ip"), "netns", "del", Namespace);
        // A veth goes with its peer; a tap here has to be removed by name.
        if (Commands.TryRun(Tools.Path("ip"), "link", "show", hostInterface).Code == 0) Commands.TryRun(Tools.Path("ip"), "link", "del", hostInterface);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static NetLab Create()
    {
        SweepLeftovers();
        var number = Interlocked.Increment(ref made);
        var (host, phone) = FreeAddresses(number);
        return new NetLab(number, host, phone);
    }

    private void Address()
    {
        Tools.Ip("addr", "add", HostAddress + "/30", "dev", hostInterface);
        Tools.Ip("link", "set", hostInterface, "up");
        Tools.Ip("-n", Namespace, "addr", "add", PhoneAddress + "/30", "dev", phoneInterface);
        Tools.Ip("-n", Namespace, "link", "set", phoneInterface, "up");
        Tools.Ip("-n", Namespace, "link", "set", "lo", "up");
    }

    private void Keep(string program, string[] args)
    {
        var p = Commands.Start(program, args, input: true);
        // The switches talk on their consoles; what they say is not needed, but the pipes must not fill.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes.Add(p);
    }

    // A switch makes its control socket once it is listening.
    private static void WaitFor(string path)
    {
        var watch = Stopwatch.StartNew();
        while (!Path.Exists(path))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no vde switch at " + path);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A /30 in the link-local range (never routed off a link), chosen by process id and lab number, and
    /// passed over when any interface here already has it. 169.254.169.x is left alone.
    /// </summary>
    private static (IPAddress Host, IPAddress Phone) FreeAddresses(int number)
    {
        var inUse = Commands.Run(Tools.Path("ip"), "-4", "-o", "addr", "show");
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var block = (int)(((long)Environment.ProcessId * 8 + number + attempt * 997) % (250 * 64));
            var third = 1 + block / 64;
            if (third >= 169) third++;
            var fourth = block % 64 * 4;
            var host = IPAddress.Parse($"169.254.{third}.{fourth + 1}");
            var phone = IPAddress.Parse($"169.254.{third}.{fourth + 2}");
            if (!inUse.Contains($"inet 169.254.{third}.{fourth + 1}/", StringComparison.Ordinal)
                && !inUse.Contains($"inet 169.254.{third}.{fourth + 2}/", StringComparison.Ordinal))
                return (host, phone);
        }
        throw new InvalidOperationException("no free link-local /30 for a test network");
    }

    // Namespaces and taps of runs whose process is gone.
    private static void SweepLeftovers()
    {
        foreach (var line in Commands.Run(Tools.Path("ip"), "netns", "list").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = line.Split(' ')[0];
            if (IsLeftover(name, Prefix)) Commands.TryRun(Tools.Path("ip"), "netns", "del", name);
        }
        foreach (var line in Commands.Run(Tools.Path("ip"), "-o", "link", "show").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(':', 3);
            if (parts.Length < 2) continue;
            var name = parts[1].Trim().Split('@')[0];
            if (IsLeftover(name, "vkh")) Commands.TryRun(Tools.Path("ip"), "link", "del", name);
        }
    }

    private static bool IsLeftover(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = name[prefix.Length..];
        var n = rest.IndexOf('n', StringComparison.Ordinal);
        return n > 0 && int.TryParse(rest[..n], CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId
            && !Directory.Exists("/proc/" + pid);
    }
}
