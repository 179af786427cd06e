namespace Velkaro.NetFaults.Tests;

/// <summary>
/// The tools a test network needs, and why the tests cannot run when one is missing: root, iproute2's ip
/// (with namespaces that can be made), nftables' nft, vde2's vde_switch and wirefilter, and /dev/net/tun.
/// </summary>
internal static class Tools
{
    private static readonly Lazy<string?> missing = new(() =>
    {
        var gaps = FindMissing();
        // A skip's reason is shown only at higher verbosity; the figures' report always says it.
        if (gaps is not null) Figures.Line("the network-fault tests are skipped: needs root and the network tools: " + gaps);
        return gaps;
    });

    /// <summary>Null when everything is here, else what is missing, in words.</summary>
    public static string? Missing => missing.Value;

    public static string SkipReason => "needs root and the network tools: " + Missing;

    public static string Path(string program) => Commands.Find(program) ?? throw new InvalidOperationException(program + " is not installed");

    public static string Ip(params string[] args) => Commands.Run(Path("ip"), args);

    public static string Nft(string inNamespace, params string[] args) => Ip(["netns", "exec", inNamespace, Path("nft"), .. args]);

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        var gaps = new List<string>();
        if (!Environment.IsPrivilegedProcess) gaps.Add("root");
        foreach (var (program, package) in new[] { ("ip", "iproute2"), ("nft", "nftables"), ("vde_switch", "vde2"), ("wirefilter", "vde2") })
            if (Commands.Find(program) is null) gaps.Add(program + " (Debian package " + package + ")");
        if (!File.Exists("/dev/net/tun")) gaps.Add("/dev/net/tun");
        if (gaps.Count == 0 && CannotMakeNamespace() is { } why) gaps.Add("a network namespace (" + why + ")");
        return gaps.Count == 0 ? null : "missing " + string.Join(", ", gaps);
    }

    private static string? CannotMakeNamespace()
    {
        var probe = "vknfprobe" + Environment.ProcessId;
        var (code, _, errors) = Commands.TryRun(Path("ip"), "netns", "add", probe);
        if (code != 0) return errors.Trim();
        Commands.TryRun(Path("ip"), "netns", "del", probe);
        return null;
    }
}
