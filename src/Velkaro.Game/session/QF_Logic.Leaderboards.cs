using System.Collections;
using Velkaro.Game.Characters;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The team's leaderboard "Velkaro", the table of nine rows on the summary, and the world kill total.
public sealed partial class QF_Logic
{
    public const string TeamBoard = "Velkaro";
    public const string TeamBoardVersion = "V0.8";
    public const string WorldTotalBoard = "WorldTotal";
    public const string WorldTotalBoardVersion = "OneVersion";
    public const int LeaderboardRows = 9;
    public const float KillsCountSeconds = 2f;
    public const float WorldTotalFontSize = 60f;

    // Editor references, set by the lobby scene.

    /// <summary>Its children, in order, are the table rows, each with a <see cref="CellScript"/>.</summary>
    public GameObject? leaderboardPanel;

    /// <summary>Editor reference to a row; the table addresses its rows through <see cref="leaderboardPanel"/>.</summary>
    public GameObject? leaderboardCellGO;

    public TextLabel? summaryWorldZombieUI;

    // Run-time state.

    /// <summary>World total of the last "WorldTotal" reply; −1 before any.</summary>
    public long totalNumberOfWorldKilledZombies = -1;

    /// <summary>Kills added to the world total whose new total has not come back yet.</summary>
    public int killsAwaitingWorldTotal;

    /// <summary>The row that holds the team's own entry; −1 for none.</summary>
    public int cellForCurrentScore = -1;

    /// <summary>The hub's confirmation of the team's stored entry, to find it on the boards that follow.</summary>
    private JsonValue? storedTeamEntry;

    /// <summary>Start and end of the world-total count on the summary.</summary>
    public long lastKills;
    public long animateKillsToValue;

    public void StoreTeamHighScore()
    {
        storedTeamEntry = null;
        var uids = new List<string>();
        foreach (var id in Hub.ControllerDeviceIds())
        {
            var uid = Hub.UidOf(id);
            if (uid is not null) uids.Add(uid);
        }
        if (uids.Count == 0)
        {
            Log.Info("no players to post the team score for");
            return;
        }
        Hub.PostScore(TeamBoard, TeamBoardVersion, score, uids, null, null);
    }

    public void RequestHighScores() => Hub.FetchLeaderboard(TeamBoard, TeamBoardVersion, null, null, 50, 50);

    /// <summary>
    /// The round's kills go to the hub as an add, and the new total comes back with the hub's answer; with nothing
    /// to add the total is only read. Reading the total and posting the sum would lose a screen's kills whenever
    /// two screens end a round at once.
    /// </summary>
    public void RequestWorldTotalZombieKilled()
    {
        // Until the answer comes the summary shows no total rather than the last round's: a hub that does not
        // answer must not look like one that counted.
        lastKills = animateKillsToValue = -1;
        summaryWorldZombieUI?.Text = "";
        var k = numberOfKilledZombiesThisRound;
        if (k < 1)
        {
            Hub.FetchLeaderboard(WorldTotalBoard, WorldTotalBoardVersion, null, null, 7, 7);
            return;
        }
        numberOfKilledZombiesThisRound = 0;
        Log.Info("world total: adding " + k + " kills");
        if (StoreWorldTotalZombieKilled(k, MasterDevice())) killsAwaitingWorldTotal = k;
        else Hub.FetchLeaderboard(WorldTotalBoard, WorldTotalBoardVersion, null, null, 7, 7);
    }

    /// <summary>Adds <paramref name="value"/> kills to the world total for the user of the device; false when it has none.</summary>
    public bool StoreWorldTotalZombieKilled(int value, int deviceID)
    {
        var uid = Hub.UidOf(deviceID);
        if (uid is null)
        {
            Log.Info("world total not posted: no user on device " + deviceID);
            return false;
        }
        Hub.AddToTotal(WorldTotalBoard, WorldTotalBoardVersion, value, uid);
        return true;
    }

    /// <summary>A board arrived: entry 0 tells which one.</summary>
    public void OnHighScores(JsonValue highscores)
    {
        var first = highscores[0];
        if (first is null) return;
        var best = first["score"];
        if (best is null || best.IsNull) return;

        switch (first["level_name"]?.ValueText)
        {
            case TeamBoard:
                localHighScore = best.AsInt;
                summaryHighscoreUI?.Text = best.ValueText;
                PlaceTeamRowAsOnBoard(highscores);
                var rows = Math.Min(highscores.Count, LeaderboardRows);
                for (var i = 0; i < rows; i++)
                    if (i != cellForCurrentScore) UpdateCell(i, highscores[i], false);
                break;

            case WorldTotalBoard:
                ShowWorldTotal(best.AsLong, 0);
                break;
        }
    }

    /// <summary>
    /// The team's row goes where the board lists its entry: a rank counts only strictly better scores, so teams
    /// tied with it that posted first come before it, and its rank alone would show it over one of them and
    /// then again in its board row. An entry past the table's rows keeps the last row.
    /// </summary>
    private void PlaceTeamRowAsOnBoard(JsonValue board)
    {
        if (cellForCurrentScore < 0 || storedTeamEntry is null) return;
        var at = LeaderboardRows - 1;
        for (var i = 0; i < Math.Min(board.Count, LeaderboardRows); i++)
            if (board[i] is { } entry && SameTeam(entry, storedTeamEntry)) at = i;
        if (at == cellForCurrentScore) return;
        RowAt(cellForCurrentScore)?.SetActive(false);
        cellForCurrentScore = at;
        UpdateCell(at, storedTeamEntry, true);
    }

    private static bool SameTeam(JsonValue a, JsonValue b)
    {
        var x = a["uids"];
        var y = b["uids"];
        if (x is null || y is null || x.Count != y.Count || x.Count == 0) return false;
        foreach (var uid in x.Items)
            if (!y.Items.Any(u => u.ValueText == uid.ValueText)) return false;
        return true;
    }

    /// <summary>
    /// The summary shows the total before the round's kills and counts up to <paramref name="total"/>, which
    /// already holds them (and whatever other screens added meanwhile).
    /// </summary>
    private void ShowWorldTotal(long total, long added)
    {
        totalNumberOfWorldKilledZombies = total;
        lastKills = Math.Max(0, total - added);
        animateKillsToValue = total;
        summaryWorldZombieUI?.Text = lastKills.ToString();
    }

    /// <summary>The hub stored the team's score: its row moves to the world rank, then the board is asked for again.</summary>
    public void OnHighScoreStored(JsonValue highscore)
    {
        var board = highscore["level_name"]?.ValueText;
        if (board == WorldTotalBoard && highscore["score"] is { IsNull: false } total)
        {
            ShowWorldTotal(total.AsLong, killsAwaitingWorldTotal);
            Log.Info("world total: " + total.AsLong);
            killsAwaitingWorldTotal = 0;
            return;
        }
        if (board != TeamBoard) return;

        var world = highscore["ranks"]?["world"];
        if (world is null || world.IsNull)
        {
            // Without a rank the team's row stays where it is; the board still fills the others.
            Log.Info("team score stored without a world rank");
            RequestHighScores();
            return;
        }

        storedTeamEntry = highscore;
        var previous = cellForCurrentScore;
        cellForCurrentScore = Math.Min(world.AsInt, LeaderboardRows) - 1;
        // The row the team held showed its own score; it stays hidden unless a board has an entry for it.
        if (previous != cellForCurrentScore) RowAt(previous)?.SetActive(false);
        UpdateCell(cellForCurrentScore, highscore, true);
        RequestHighScores();
    }

    /// <summary>Shows a row: the entry when given, otherwise the team's own score.</summary>
    public void UpdateCell(int cellIndex, JsonValue? cellData, bool highlight)
    {
        if (cellIndex == -1) return;
        var row = RowAt(cellIndex);
        if (row is null) return;
        row.SetActive(true);
        var cell = row.GetComponent<CellScript>();
        if (cell is null) return;
        cell.SetHighlighted(highlight);
        if (cellData is not null) cell.SetupCell(cellData);
        else cell.SetupCellWithLocalScore(score);
    }

    public void ClearLeaderboard()
    {
        if (leaderboardPanel is null) return;
        foreach (var row in leaderboardPanel.Transform.Children) Destroy(row.GameObject);
    }

    public void AnimateGlobalKills()
    {
        if (summaryWorldZombieUI is null || animateKillsToValue < 0) return;
        StartCoroutine(AnimateKillsTo(summaryWorldZombieUI, lastKills, animateKillsToValue, (int)WorldTotalFontSize));
    }

    /// <summary>Counts the label from <paramref name="from"/> to <paramref name="target"/> in two seconds, a little larger while counting.</summary>
    public IEnumerator AnimateKillsTo(TextLabel uiObject, long from, long target, int fontSize)
    {
        var start = from;
        uiObject.FontSize = fontSize + 8;
        var t = 0f;
        while (t < KillsCountSeconds)
        {
            // The step in single precision, on top of a start that may be past what a float counts exactly.
            uiObject.Text = (start + (long)((target - start) * t / 2f)).ToString();
            yield return null;
            t += Time.DeltaTime;
        }
        uiObject.Text = target.ToString();
        uiObject.FontSize = fontSize;
    }

    private GameObject? RowAt(int cellIndex)
    {
        if (leaderboardPanel is null || cellIndex < 0 || cellIndex >= leaderboardPanel.Transform.ChildCount) return null;
        return leaderboardPanel.Transform.GetChild(cellIndex).GameObject;
    }
}
