using System.Globalization;
using Velkaro.Game;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Report;

/// <summary>
/// Counts the rounds the game ends and writes, at each game over, the team score and the team the game
/// posts it for, so a run's store can be checked against its rounds afterwards. It hears the game's own
/// game-over line on the main thread, in the frame where the score goes to the hub, before anything changes.
/// A map that ends its round a second time is a fault, written as such and counted apart.
/// </summary>
internal sealed class RoundTally : IDisposable
{
    /// <summary>What the game logs when the last living player of a round falls.</summary>
    public const string GameOverLine = "-- No players - level";

    private readonly Log log;
    private readonly Engine engine;
    private readonly IControllerHub hub;
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> team = new();
    private QF_Logic? logic;
    private LevelScript? lastEnded;
    private int rounds;
    private int repeats;

    public RoundTally(Log log, Engine engine, IControllerHub hub)
    {
        this.log = log;
        this.engine = engine;
        this.hub = hub;
        log.Written += OnLine;
    }

    public int Rounds => Volatile.Read(ref rounds);

    /// <summary>Game overs of a round that was already over.</summary>
    public int Repeats => Volatile.Read(ref repeats);

    private void OnLine(LogLevel _, string line)
    {
        if (line != GameOverLine || Environment.CurrentManagedThreadId != mainThread) return;
        logic ??= engine.FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        var level = engine.FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();
        var again = level is not null && level == lastEnded;
        lastEnded = level;
        if (again) Interlocked.Increment(ref repeats);
        else Interlocked.Increment(ref rounds);
        var round = Rounds;
        team.Clear();
        foreach (var device in hub.ControllerDeviceIds())
            if (hub.NicknameOf(device) is { } nickname) team.Add(nickname);
        var by = team.Count > 0 ? "by " + string.Join(", ", team) : "by nobody (not posted)";
        log.Info(string.Create(CultureInfo.InvariantCulture, $"round {round} over{(again ? " again" : "")} at {engine.Time.UnscaledTime:0.0} s: team score {logic?.score.ToString(CultureInfo.InvariantCulture) ?? "unknown"} {by}"));
    }

    public void Dispose() => log.Written -= OnLine;
}
