using System.Diagnostics;
using System.Globalization;

namespace Velkaro.Bench.Load;

/// <summary>The processor time of some processes over a stretch, in cores (1.0 is one core busy all along), from /proc.</summary>
internal sealed class CpuClock
{
    private readonly List<(int Pid, double Start)> processes;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    private CpuClock(IEnumerable<int> pids) => processes = pids.Select(p => (p, Seconds(p))).ToList();

    public static CpuClock Of(IEnumerable<int> pids) => new(pids);

    /// <summary>Each process's cores since the start; NaN for one that ended.</summary>
    public List<double> Cores() => processes.Select(p => (Seconds(p.Pid) - p.Start) / clock.Elapsed.TotalSeconds).ToList();

    // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
    private static double Seconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }
}
