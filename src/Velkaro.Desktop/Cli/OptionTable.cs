/*
 * Holds the command line as data: each row pairs an option's name with a function that takes the
 * options so far and its argument, and returns a changed copy, or null to refuse the argument.
 * OptionParser.TryParse finds the row by name or alias and passes each result on to the next
 * option, so when an option is repeated the later value wins. Conditions between options live in
 * Rule and are checked only after the whole line is read, so the order of options on the line
 * doesn't affect them. Rows marked Alone end the parse at once, before any rule is checked.
 */
using System.Globalization;
using Velkaro.Hub;
using Velkaro.Shared.Hub;

namespace Velkaro.Desktop.Cli;

/// <summary>
/// Every option of the program, in the order the usage line and <c>--help</c> list them. The parser, the
/// usage line and the help all come from here: a new option is a row.
/// </summary>
public static class OptionTable
{
    public static readonly ProgramOption[] Options =
    [
        ProgramOption.Switch("--headless", "run without a window or sound (a server, a test, a soak)", o => o with { Headless = true }),
        ProgramOption.Switch("--fast", "with --headless: advance 1/60 s of game time per frame, as fast as the machine goes", o => o with { Fast = true })
            with { Rule = new(o => o.Headless, "--fast runs headless only") },
        ProgramOption.Whole("--frames", "N", "stop after N frames", "needs a whole number of at least 1", 1, int.MaxValue, (o, n) => o with { Frames = n }),
        ProgramOption.Positive("--seconds", "S", "stop after S seconds of game time", "needs a positive number", (o, s) => o with { Seconds = s })
            with { Rule = new(o => o.Frames is null, "--frames and --seconds do not go together") },
        ProgramOption.Whole("--port", "P", "the hub's port for the phones (default 7700; 0 picks a free one)", "needs a number from 0 to 65535",
            0, 65535, (o, p) => o with { Port = p }),
        new ProgramOption("--hub-service", "URL", "link to the hub service at URL (http, https, ws or wss) and let phones join there:\nthis program then opens no port of its own",
            (o, text) => Uri.TryCreate(text, UriKind.Absolute, out var at) && at.Scheme is "http" or "https" or "ws" or "wss" ? o with { HubService = at } : null,
            "needs an address such as https://play.example/") with { Rule = new(o => o.HubService is null || o.Demo == 0, "--demo needs the hub in this program, not --hub-service") },
        new("--room", "CODE", "the room code phones join with, four letters (default: the one kept under --data)",
            (o, code) => code is { Length: 4 } && code.All(c => c is >= 'A' and <= 'Z') ? o with { Room = code } : null, "needs four letters A to Z"),
        ProgramOption.Text("--data", "DIR",
            "where scores, unlocks and the room code are kept (default: velkaro in the\nsystem's folder for an application's data: $XDG_DATA_HOME or ~/.local/share\non Linux, %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS)",
            "needs a directory", (o, dir) => o with { DataDirectory = dir }),
        ProgramOption.Text("--store", "CONNECTION",
            "keep scores and unlocks in this PostgreSQL database, shared with other screens\n(an Npgsql connection string; the password may come from PGPASSWORD)",
            "needs an Npgsql connection string", (o, connection) => o with { Store = connection }),
        new("--grace", "SECONDS", "how long a phone that drops without a goodbye keeps its seat (default 20; 0: none)", ReadGrace,
            "needs a number of seconds, 0 or more"),
        ProgramOption.Whole("--demo", "N", "N simulated phones (1 to 6) join and play", "needs a number of phones from 0 to 6", 0, 6, (o, n) => o with { Demo = n }),
        ProgramOption.Positive("--demo-drops", "S",
            "with --demo: each simulated phone loses its connection at random, about once\nin S seconds of game time, and comes back after a while",
            "needs a positive number of seconds", (o, s) => o with { DemoDrops = s }) with { Rule = new(o => o.Demo != 0, "--demo-drops needs --demo") },
        ProgramOption.Positive("--report-every", "S", "a line every S seconds of game time: rounds, exceptions, frame times, memory;\nand what the zombies do when a wave goes five minutes without a kill",
            "needs a positive number of seconds", (o, s) => o with { ReportEvery = s }),
        ProgramOption.Whole("--seed", "S", "seed the game's randomness, for a repeatable run", "needs a whole number",
            int.MinValue, int.MaxValue, (o, s) => o with { Seed = s }),
        ProgramOption.Text("--screenshot", "PATH", "save the last frame drawn as a PNG", "needs a file path", (o, path) => o with { Screenshot = path })
            with { Rule = new(o => !o.Headless, "--screenshot needs the window, not --headless") },
        ProgramOption.Switch("--mute", "no sound", o => o with { Mute = true }),
        ProgramOption.Switch("--window", "start in a 1024 × 576 window instead of filling the screen (F11 switches either way)", o => o with { Window = true })
            with { Rule = new(o => !o.Headless && !o.Fullscreen, "--window opens a 1024 × 576 window: not with --headless or --fullscreen") },
        ProgramOption.Switch("--fullscreen", "start filling the screen, as without --window", o => o with { Fullscreen = true })
            with { Rule = new(o => !o.Headless, "--fullscreen needs the window, not --headless") },
        new("--address", "HOST",
            "the host name or IP address the QR code and the screen give the phones, when the\none picked (this machine's LAN address) is not the one they reach it at",
            (o, host) => host is not null && HubSettings.IsHost(host) ? o with { Address = host } : null, "needs a host name or IP address, without port or scheme"),
        ProgramOption.Switch("--adverts", "show a house advert on the phones between rounds", o => o with { Adverts = true }),
        new("--location", "CITY,REGION,COUNTRY", "where this screen stands, for the leaderboards",
            (o, text) => text is not null && HubLocation.TryParse(text, out var at) ? o with { Location = at } : null, "needs city,region,country"),
        ProgramOption.Switch("--version", "the version and commit this program was built from", _ => new ProgramOptions { Version = true }) with { Alone = true },
        ProgramOption.Switch("--help", "this text", _ => new ProgramOptions { Help = true }) with { Alias = "-h", Alone = true },
    ];

    /// <summary>What --help says after the options: the window's keys and what to check when phones cannot join.</summary>
    public static readonly string[] Notes =
    [
        "",
        "Keys in the window: F11 fills the screen or gives it back; C switches between the overview and the camera",
        "behind the first player; with that camera, F stops it where it is or lets it follow again, and holding Q or E",
        "turns it around the player.",
        "",
        "Phones that cannot join: they must be on this computer's network (not a guest Wi-Fi that keeps devices apart),",
        "the port (--port, 7700) must be open in this computer's firewall, and the address on the screen must be one",
        "they reach (--address sets it).",
    ];

    /// <summary>
    /// Differs from ProgramOption.Positive in taking 0, which gives a zero TimeSpan, while leaving
    /// the option out keeps Grace null and so the hub's default. The invariant culture makes "2.5"
    /// two and a half seconds on every machine, and "2,5" is refused. A missing argument fails to
    /// parse, NaN fails the comparison with 0, and infinity fails the upper bound. That bound,
    /// about 461 billion seconds, keeps the value inside the range of TimeSpan.FromSeconds, which
    /// throws on overflow; without it a huge number would end in an exception instead of the
    /// refusal message that null leads to.
    /// </summary>
    private static ProgramOptions? ReadGrace(ProgramOptions o, string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds <= TimeSpan.MaxValue.TotalSeconds / 2
            ? o with { Grace = TimeSpan.FromSeconds(seconds) }
            : null;
}
