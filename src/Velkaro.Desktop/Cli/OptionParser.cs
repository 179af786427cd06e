using System.Globalization;
using Velkaro.Hub;
using Velkaro.Shared.Hub;

namespace Velkaro.Desktop.Cli;

/// <summary>Reads the command line; anything unknown or malformed is an error with a message.</summary>
public static class OptionParser
{
    public const string Usage =
        "usage: velkaro [--headless [--fast]] [--frames N | --seconds S] [--port P] [--room CODE] [--data DIR] [--store CONNECTION] " +
        "[--grace SECONDS] [--demo N [--demo-drops S]] [--report-every S] [--seed S] [--screenshot PATH] [--mute] [--window | --fullscreen] [--address HOST] [--adverts] [--location CITY,REGION,COUNTRY] [--version] [--help]";

    /// <summary>What --help prints: every option with one line.</summary>
    public static readonly string Help = string.Join('\n',
    [
        "velkaro: a zombie-survival party game for one screen; each player joins with a phone.",
        Usage,
        "",
        "  --headless                 run without a window or sound (a server, a test, a soak)",
        "  --fast                     with --headless: advance one fixed step per frame, as fast as the machine goes",
        "  --frames N                 stop after N frames",
        "  --seconds S                stop after S seconds of game time",
        "  --port P                   the hub's port for the phones (default 7700; 0 picks a free one)",
        "  --room CODE                the room code phones join with, four letters (default: the one kept under --data)",
        "  --data DIR                 where scores, unlocks and the room code are kept (default: velkaro in the",
        "                             system's folder for an application's data: $XDG_DATA_HOME or ~/.local/share",
        "                             on Linux, %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS)",
        "  --store CONNECTION         keep scores and unlocks in this PostgreSQL database, shared with other screens",
        "                             (an Npgsql connection string; the password may come from PGPASSWORD)",
        "  --grace SECONDS            how long a phone that drops without a goodbye keeps its seat (default 20; 0: none)",
        "  --demo N                   N simulated phones (1 to 6) join and play",
        "  --demo-drops S             with --demo: each simulated phone loses its connection at random, about once",
        "                             in S seconds of game time, and comes back after a while",
        "  --report-every S           a line every S seconds of game time: rounds, exceptions, frame times, memory;",
        "                             and what the zombies do when a wave goes five minutes without a kill",
        "  --seed S                   seed the game's randomness, for a repeatable run",
        "  --screenshot PATH          save the last frame drawn as a PNG",
        "  --mute                     no sound",
        "  --window                   start in a 1024 × 576 window instead of filling the screen (F11 switches either way)",
        "  --fullscreen               start filling the screen, as without --window",
        "  --address HOST             the host name or IP address the QR code and the screen give the phones, when the",
        "                             one picked (this machine's LAN address) is not the one they reach it at",
        "  --adverts                  show a house advert on the phones between rounds",
        "  --location CITY,REGION,COUNTRY   where this screen stands, for the leaderboards",
        "  --version                  the version and commit this program was built from",
        "  --help                     this text",
        "",
        "Keys in the window: F11 fills the screen or gives it back; C switches between the overview and the camera",
        "behind the first player; with that camera, F stops it where it is or lets it follow again, and holding Q or E",
        "turns it around the player.",
        "",
        "Phones that cannot join: they must be on this computer's network (not a guest Wi-Fi that keeps devices apart),",
        "the port (--port, 7700) must be open in this computer's firewall, and the address on the screen must be one",
        "they reach (--address sets it).",
    ]);

    public static bool TryParse(IReadOnlyList<string> args, out ProgramOptions options, out string? error)
    {
        options = new ProgramOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (name)
            {
                case "--help" or "-h": options = new ProgramOptions { Help = true }; return true;
                case "--version": options = new ProgramOptions { Version = true }; return true;
                case "--headless": options = options with { Headless = true }; break;
                case "--fast": options = options with { Fast = true }; break;
                case "--mute": options = options with { Mute = true }; break;
                case "--window": options = options with { Window = true }; break;
                case "--fullscreen": options = options with { Fullscreen = true }; break;
                case "--adverts": options = options with { Adverts = true }; break;
                case "--frames":
                    if (!TryInt(Value(), 1, int.MaxValue, out var frames)) return Fail(out error, "--frames needs a whole number of at least 1");
                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    if (!TryPositive(Value(), out var seconds)) return Fail(out error, "--seconds needs a positive number");
                    options = options with { Seconds = seconds };
                    break;
                case "--port":
                    if (!TryInt(Value(), 0, 65535, out var port)) return Fail(out error, "--port needs a number from 0 to 65535");
                    options = options with { Port = port };
                    break;
                case "--room":
                    var room = Value();
                    if (room is null || room.Length != 4 || !room.All(c => c is >= 'A' and <= 'Z')) return Fail(out error, "--room needs four letters A to Z");
                    options = options with { Room = room };
                    break;
                case "--data":
                    var data = Value();
                    if (string.IsNullOrWhiteSpace(data)) return Fail(out error, "--data needs a directory");
                    options = options with { DataDirectory = data };
                    break;
                case "--store":
                    var store = Value();
                    if (string.IsNullOrWhiteSpace(store)) return Fail(out error, "--store needs an Npgsql connection string");
                    options = options with { Store = store };
                    break;
                case "--grace":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var grace) || !(grace >= 0) || grace > TimeSpan.MaxValue.TotalSeconds / 2)
                        return Fail(out error, "--grace needs a number of seconds, 0 or more");
                    options = options with { Grace = TimeSpan.FromSeconds(grace) };
                    break;
                case "--demo":
                    if (!TryInt(Value(), 0, 6, out var demo)) return Fail(out error, "--demo needs a number of phones from 0 to 6");
                    options = options with { Demo = demo };
                    break;
                case "--demo-drops":
                    if (!TryPositive(Value(), out var drops)) return Fail(out error, "--demo-drops needs a positive number of seconds");
                    options = options with { DemoDrops = drops };
                    break;
                case "--report-every":
                    if (!TryPositive(Value(), out var every)) return Fail(out error, "--report-every needs a positive number of seconds");
                    options = options with { ReportEvery = every };
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out var seed)) return Fail(out error, "--seed needs a whole number");
                    options = options with { Seed = seed };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) return Fail(out error, "--screenshot needs a file path");
                    options = options with { Screenshot = shot };
                    break;
                case "--address":
                    var host = Value();
                    if (host is null || !HubSettings.IsHost(host)) return Fail(out error, "--address needs a host name or IP address, without port or scheme");
                    options = options with { Address = host };
                    break;
                case "--location":
                    var text = Value();
                    if (text is null || !HubLocation.TryParse(text, out var location)) return Fail(out error, "--location needs city,region,country");
                    options = options with { Location = location };
                    break;
                default:
                    return Fail(out error, $"unknown option {name}");
            }
        }
        if (options.Fast && !options.Headless) return Fail(out error, "--fast runs headless only");
        if (options.Screenshot is not null && options.Headless) return Fail(out error, "--screenshot needs the window, not --headless");
        if ((options.Window || options.Fullscreen) && options.Headless) return Fail(out error, "--window and --fullscreen need the window, not --headless");
        if (options.Window && options.Fullscreen) return Fail(out error, "--window and --fullscreen do not go together");
        if (options.DemoDrops is not null && options.Demo == 0) return Fail(out error, "--demo-drops needs --demo");
        if (options.Frames is not null && options.Seconds is not null) return Fail(out error, "--frames and --seconds do not go together");
        return true;
    }

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TryPositive(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && !float.IsInfinity(value);

    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }
}
