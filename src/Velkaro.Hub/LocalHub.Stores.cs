/*
 * Hands the game's store requests to StoreJobs, each with a Queue method as callback that turns
 * the outcome into an event. Each request first asks Jobs for the running jobs; on null it ends
 * with a logged warning and queues no event here.
 */
using Velkaro.Hub.Stores;
using Velkaro.Shared.Json;

namespace Velkaro.Hub;

public sealed partial class LocalHub
{
    public override void StoreUserData(string key, JsonValue value, string uid)
    {
        if (Jobs("store data of a user") is { } jobs) jobs.StoreUserData(uid, key, value, QueueUserDataStored);
    }

    public override void FetchUserData(IReadOnlyList<string> uids)
    {
        if (Jobs("read stored user data") is { } jobs) jobs.FetchUserData(uids, QueueUserDataLoaded);
    }

    public override void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText)
    {
        if (uids.Count == 0)
        {
            log.Warning($"hub: a score for {levelName} without any user was not posted");
            return;
        }
        // Copied now, so a caller that changes its list afterwards does not alter the entry;
        // nicknames are looked up in the same order, so name i belongs to uid i.
        var team = uids.ToList();
        var posted = new ScoreEntry(levelName, levelVersion, team, team.Select(NicknameOfUid).ToList(), ScoreEntry.ScoreOf(score), scoreText, data?.Clone(), settings.Location, 0);
        if (Jobs("post a score") is { } jobs) jobs.PostScore(posted, QueueScorePosted);
    }

    public override void AddToTotal(string levelName, string levelVersion, long amount, string uid)
    {
        // Zero passes and is queued like any amount; -5 is logged and dropped.
        if (amount < 0)
        {
            log.Warning($"hub: a negative amount ({amount}) for {levelName} was not added");
            return;
        }
        // The id is drawn once, here: a retry after a commit whose answer was lost must not add twice.
        var add = new TotalAdd(Guid.NewGuid(), levelName, levelVersion, amount, uid, NicknameOfUid(uid), settings.Location);
        if (Jobs("add to a total") is { } jobs) jobs.AddToTotal(add, QueueScorePosted);
    }

    public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top)
    {
        // A null list stays null here instead of becoming an empty one.
        var request = new BoardRequest(levelName, levelVersion, uids?.ToList(), ranks?.ToList(), total, top);
        if (Jobs("read a leaderboard") is { } jobs) jobs.FetchLeaderboard(request, QueueLeaderboard);
    }

    private StoreJobs? Jobs(string what)
    {
        // StopAsync sets stopped before it disposes the jobs, so requests are refused from the
        // moment stopping begins.
        if (storeJobs is { } jobs && Volatile.Read(ref stopped) == 0) return jobs;
        log.Warning($"hub: could not {what}: the hub is not running");
        return null;
    }
}
