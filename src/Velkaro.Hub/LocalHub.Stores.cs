using System.Diagnostics;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Json;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    public override void StoreUserData(string key, JsonValue value, string uid)
    {
        var copy = value.Clone();
        RunStoreJob("store data of a user", retry: true, s =>
        {
            s.StoreUserData(uid, key, copy);
            QueueUserDataStored(uid);
        });
    }

    public override void FetchUserData(IReadOnlyList<string> uids)
    {
        var asked = uids.ToList();
        // A read that still fails is answered too, or the game would wait for the records for good.
        RunStoreJob("read stored user data", retry: true, s => QueueUserDataLoaded(WithEveryUser(s.LoadUserData(asked), asked)),
            failed: () => QueueUserDataLoaded(Unread(asked)));
    }

    public override void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText)
    {
        if (uids.Count == 0)
        {
            log.Warning($"hub: a score for {levelName} without any user was not posted");
            return;
        }
        var team = uids.ToList();
        var nicknames = team.Select(NicknameOfUid).ToList();
        var posted = new ScoreEntry(levelName, levelVersion, team, nicknames, ScoreEntry.ScoreOf(score), scoreText, data?.Clone(), settings.Location, 0);
        RunStoreJob("post a score", retry: true, s => QueueScorePosted(s.PostScore(posted)));
    }

    public override void AddToTotal(string levelName, string levelVersion, long amount, string uid)
    {
        if (amount < 0)
        {
            log.Warning($"hub: a negative amount ({amount}) for {levelName} was not added");
            return;
        }
        // The id is drawn once, here: a retry after a commit whose answer was lost must not add twice.
        var add = new TotalAdd(Guid.NewGuid(), levelName, levelVersion, amount, uid, NicknameOfUid(uid), settings.Location);
        RunStoreJob("add to a total", retry: true, s => QueueScorePosted(s.AddToTotal(add)));
    }

    public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top)
    {
        var request = new BoardRequest(levelName, levelVersion, uids?.ToList(), ranks?.ToList(), total, top);
        RunStoreJob("read a leaderboard", retry: false, s => QueueLeaderboard(s.LoadBoard(request)));
    }

    // Every asked user answers, a user without data with an empty object, so the game knows the
    // record has come back and may store over it.
    private static JsonValue WithEveryUser(JsonValue reply, List<string> asked)
    {
        foreach (var uid in asked)
            if (!reply.Has(uid)) reply[uid] = JsonValue.NewObject();
        return reply;
    }

    // A record that could not be read is null, never an empty object: storing over it could lose a richer one.
    private static JsonValue Unread(List<string> asked)
    {
        var reply = JsonValue.NewObject();
        foreach (var uid in asked) reply[uid] = JsonValue.Null;
        return reply;
    }

    private string NicknameOfUid(string uid)
    {
        if (uid == Screen.Uid) return Screen.Nickname;
        foreach (var device in ControllerDeviceIds())
            if (UidOf(device) == uid) return NicknameOf(device)!;
        return "Player";
    }

    /// <summary>
    /// Runs store work off the main thread. A job that fails for a passing reason is tried again with growing
    /// pauses for <see cref="HubSettings.StoreRetryFor"/>; a failure is logged once and raises no completion
    /// but <paramref name="failed"/>'s.
    /// </summary>
    private void RunStoreJob(string what, bool retry, Action<IHubStore> job, Action? failed = null)
    {
        if (worker is null || store is null || Volatile.Read(ref stopped) != 0)
        {
            log.Warning($"hub: could not {what}: the hub is not running");
            return;
        }
        var s = store;
        var stopping = storeStopping.Token;
        var posted = worker.Post(() =>
        {
            var started = Stopwatch.GetTimestamp();
            var pause = TimeSpan.FromMilliseconds(50);
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    job(s);
                    return;
                }
                catch (Exception e) when (retry && s.IsTransient(e) && !stopping.IsCancellationRequested
                                          && Stopwatch.GetElapsedTime(started) + pause < settings.StoreRetryFor)
                {
                    stopping.WaitHandle.WaitOne(pause);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
                }
                catch (Exception e)
                {
                    var tries = attempt > 1 ? $" after {attempt} tries in {Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s" : "";
                    log.Warning($"hub: could not {what}{tries}: {e.Message}");
                    failed?.Invoke();
                    return;
                }
            }
        });
        if (!posted) log.Warning($"hub: could not {what}: the hub is stopping");
    }
}
