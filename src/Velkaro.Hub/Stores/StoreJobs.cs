using System.Diagnostics;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The hub's store work, one job at a time on the store's own thread, answered through the callbacks given.
/// A job that fails for a passing reason is tried again with growing pauses for
/// <see cref="HubSettings.StoreRetryFor"/>; a failure is logged once. The local hub and the hub service both
/// run their stores through it.
/// </summary>
internal sealed class StoreJobs(IHubStore store, HubSettings settings, Log log) : IDisposable
{
    private readonly StoreWorker worker = new();
    private readonly CancellationTokenSource stopping = new();

    /// <summary>The uid the screen itself posts under.</summary>
    public string ScreenUid => store.ScreenUid;

    public void StoreUserData(string uid, string key, JsonValue value, Action<string> stored)
    {
        var copy = value.Clone();
        Run("store data of a user", retry: true, s =>
        {
            s.StoreUserData(uid, key, copy);
            stored(uid);
        });
    }

    /// <summary>Answers once, also when the store cannot be read: then each user's record is null.</summary>
    public void FetchUserData(IReadOnlyList<string> uids, Action<JsonValue> loaded)
    {
        var asked = uids.ToList();
        Run("read stored user data", retry: true, s => loaded(WithEveryUser(s.LoadUserData(asked), asked)), failed: () => loaded(Unread(asked)));
    }

    public void PostScore(ScoreEntry posted, Action<JsonValue> answered) => Run("post a score", retry: true, s => answered(s.PostScore(posted)));

    public void AddToTotal(TotalAdd add, Action<JsonValue> answered) => Run("add to a total", retry: true, s => answered(s.AddToTotal(add)));

    public void FetchLeaderboard(BoardRequest request, Action<JsonValue> received) => Run("read a leaderboard", retry: false, s => received(s.LoadBoard(request)));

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

    private void Run(string what, bool retry, Action<IHubStore> job, Action? failed = null)
    {
        var token = stopping.Token;
        var posted = worker.Post(() =>
        {
            var started = Stopwatch.GetTimestamp();
            var pause = TimeSpan.FromMilliseconds(50);
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    job(store);
                    return;
                }
                catch (Exception e) when (retry && store.IsTransient(e) && !token.IsCancellationRequested
                                          && Stopwatch.GetElapsedTime(started) + pause < settings.StoreRetryFor)
                {
                    token.WaitHandle.WaitOne(pause);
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

    /// <summary>
    /// Finishes the jobs already posted, then closes the store. Writes still waiting for a store that is down
    /// are tried once more each, not for their whole retry time.
    /// </summary>
    public void Dispose()
    {
        stopping.Cancel();
        worker.Dispose();
        store.Dispose();
        stopping.Dispose();
    }
}
