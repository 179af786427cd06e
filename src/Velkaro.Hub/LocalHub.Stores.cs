using Velkaro.Platform;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    public override void StoreUserData(string key, JsonValue value, string uid)
    {
        var copy = value.Clone();
        RunStoreJob("store data of a user", s =>
        {
            s.StoreUserData(uid, key, copy);
            QueueUserDataStored(uid);
        });
    }

    public override void FetchUserData(IReadOnlyList<string> uids)
    {
        var asked = uids.ToList();
        RunStoreJob("read stored user data", s => QueueUserDataLoaded(WithEveryUser(s.LoadUserData(asked), asked)));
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
        RunStoreJob("post a score", s =>
        {
            var (board, kept) = s.PostScore(posted);
            QueueScorePosted(Leaderboard.EntryJson(board, board.IndexOf(kept), Leaderboard.RankNames, requested: true));
        });
    }

    public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top)
    {
        var askedUids = uids?.ToList();
        var askedRanks = ranks?.ToList();
        RunStoreJob("read a leaderboard", s => QueueLeaderboard(Leaderboard.Reply(s.LoadBoard(levelName, levelVersion), askedUids, askedRanks, total, top)));
    }

    // Every asked user answers, a user without data with an empty object, so the game knows the
    // record has come back and may store over it.
    private static JsonValue WithEveryUser(JsonValue reply, List<string> asked)
    {
        foreach (var uid in asked)
            if (!reply.Has(uid)) reply[uid] = JsonValue.NewObject();
        return reply;
    }

    private string NicknameOfUid(string uid)
    {
        if (uid == Screen.Uid) return Screen.Nickname;
        foreach (var device in ControllerDeviceIds())
            if (UidOf(device) == uid) return NicknameOf(device)!;
        return "Player";
    }

    /// <summary>Runs store work off the main thread; a failure is logged and raises no completion.</summary>
    private void RunStoreJob(string what, Action<HubStore> job)
    {
        if (worker is null || store is null || Volatile.Read(ref stopped) != 0)
        {
            log.Warning($"hub: could not {what}: the hub is not running");
            return;
        }
        var s = store;
        var posted = worker.Post(() =>
        {
            try
            {
                job(s);
            }
            catch (Exception e)
            {
                log.Warning($"hub: could not {what}: {e.Message}");
            }
        });
        if (!posted) log.Warning($"hub: could not {what}: the hub is stopping");
    }
}
