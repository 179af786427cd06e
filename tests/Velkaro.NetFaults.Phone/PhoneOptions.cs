/*
 * Turns the command line into one PhoneOptions record, or into a problem text that the caller
 * prints with the usage line. Parse walks the arguments as pairs of name and value, returns null
 * at the first pair it cannot take, and looks for the three required options only at the end.
 */
using System.Globalization;

namespace Velkaro.NetFaults.Phone;

/// <summary>What the phone is told on its command line: where the hub is, the room, its token and how long a silence it bears.</summary>
internal sealed record PhoneOptions(Uri Hub, string Room, string Token, string Nickname, TimeSpan Silence)
{
    public const string Usage = "usage: phone --hub http://HOST:PORT/ --room CODE --token TOKEN [--nickname NAME] [--silence SECONDS]";

    public static PhoneOptions? Parse(string[] args, out string? problem)
    {
        Uri? hub = null;
        string? room = null, token = null;
        var nickname = "netphone";
        // The fallback for a connection whose client has no Watchdog above zero.
        var silence = TimeSpan.FromSeconds(3.5);
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
            {
                problem = args[i] + " needs a value";
                return null;
            }
            switch (args[i])
            {
                // When a guard fails the pair falls to default, so a relative address or
                // "--silence 0" is reported as a bad option.
                case "--hub" when Uri.TryCreate(value, UriKind.Absolute, out var uri): hub = uri; break;
                case "--room": room = value; break;
                case "--token": token = value; break;
                case "--nickname": nickname = value; break;
                case "--silence" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    silence = TimeSpan.FromSeconds(s);
                    break;
                default:
                    problem = "bad option " + args[i] + " " + value;
                    return null;
            }
            // Steps over the value just used, so the loop lands on the next name.
            i++;
        }
        if (hub is null || room is null || token is null)
        {
            problem = "--hub, --room and --token are needed";
            return null;
        }
        return new PhoneOptions(hub, room, token, nickname, silence);
    }
}
