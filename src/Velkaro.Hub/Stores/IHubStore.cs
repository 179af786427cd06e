using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Stores;

/// <summary>
/// Where the hub keeps user data, leaderboards and running totals. One thread at a time calls a store; a method
/// that returns has made its change durable. Replies are in the shapes the game reads.
/// </summary>
internal interface IHubStore : IDisposable
{
    /// <summary>The uid the screen itself posts under; drawn once and kept with the data.</summary>
    string ScreenUid { get; }

    int SchemaVersion { get; }

    void StoreUserData(string uid, string key, JsonValue value);

    /// <summary>{uid: {key: value, …}} for every asked uid that has data.</summary>
    JsonValue LoadUserData(IReadOnlyList<string> uids);

    /// <summary>Keeps the team's best score; returns the team's kept entry with its ranks, marked as requested.</summary>
    JsonValue PostScore(ScoreEntry posted);

    /// <summary>Adds to a running total once per <see cref="TotalAdd.Id"/>, however often it is retried; returns the total's entry.</summary>
    JsonValue AddToTotal(TotalAdd add);

    /// <summary>The reply to a board request: a JSON array of entries, best first.</summary>
    JsonValue LoadBoard(BoardRequest request);

    /// <summary>True for a failure that may pass (the server restarting, a lock held too long), so the work is worth trying again.</summary>
    bool IsTransient(Exception e);
}

/// <summary>One add to a running total; <see cref="Id"/> makes a retried add count once.</summary>
internal sealed record TotalAdd(Guid Id, string LevelName, string LevelVersion, long Amount, string Uid, string Nickname, HubLocation Location);

internal sealed record BoardRequest(string LevelName, string LevelVersion, IReadOnlyList<string>? Uids, IReadOnlyList<string>? Ranks, int Total, int Top);
