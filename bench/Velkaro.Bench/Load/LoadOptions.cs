/*
 * Turns the load run's command line into a record. Parse walks the arguments as name and value
 * pairs over preset defaults, and gives null when the arguments can't be used.
 */
using System.Globalization;

namespace Velkaro.Bench.Load;

internal sealed record LoadOptions(string Redis, int Rooms, int Phones, double Rate, double Seconds, double KillAt)
{
    public static LoadOptions? Parse(string[] args)
    {
        string? redis = null;
        int rooms = 500, phones = 6;
        double rate = 30, seconds = 10, killAt = 5;
        // Takes pairs, so a lone last argument is never looked at here; the parity test in the
        // return turns it into null. A repeated name keeps its last value, and a malformed number
        // throws from Parse instead of giving null.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--redis": redis = value; break;
                case "--rooms": rooms = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--phones": phones = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--kill-at": killAt = double.Parse(value, CultureInfo.InvariantCulture); break;
                default: return null;
            }
        }
        return redis is null || args.Length % 2 != 0 ? null : new LoadOptions(redis, rooms, phones, rate, seconds, killAt);
    }
}
