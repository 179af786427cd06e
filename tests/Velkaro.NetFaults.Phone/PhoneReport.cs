using System.Diagnostics;
using System.Globalization;

namespace Velkaro.NetFaults.Phone;

/// <summary>One line per event, led by the milliseconds since the phone started, flushed at once so the test reads it as it happens.</summary>
internal sealed class PhoneReport(TextWriter output)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Lock writing = new();

    public void Line(string text)
    {
        lock (writing)
        {
            output.WriteLine(clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " " + text);
            output.Flush();
        }
    }
}
