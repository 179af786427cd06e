/*
 * Turns a JSON frame from a screen into a call on the service's store. TryRun tests for the
 * command names in a fixed order, so a frame that holds two usable ones runs the first. The small
 * helpers below check each field's type instead of throwing, and a command that lacks a required
 * field gets no reply, yet still counts as handled. Results come back through the reply callback,
 * under the reply name given beside each store call.
 */
using Velkaro.Hub;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Relay.Edge;

/// <summary>
/// A screen's store commands, run on the service's store (its SQLite under --data, or the PostgreSQL of
/// --store) and answered on the screen's link, so a screen needs no database of its own.
/// </summary>
internal static class StoreCommands
{
    /// <summary>False for a frame that is no store command; a malformed one is answered as nothing and dropped.</summary>
    public static bool TryRun(JsonValue frame, StoreJobs stores, Action<string, JsonValue> reply)
    {
        if (frame["storeUserData"] is { IsObject: true } store)
        {
            if (Uid(store["uid"]) is { } uid && Text(store["key"]) is { Length: > 0 } key && store["value"] is { } value)
                stores.StoreUserData(uid, key, value, stored => reply("userDataStored", stored));
            return true;
        }
        if (frame["fetchUserData"] is { IsArray: true } asked)
        {
            stores.FetchUserData(Uids(asked), loaded => reply("userData", loaded));
            return true;
        }
        if (frame["postScore"] is { IsObject: true } post)
        {
            var uids = Uids(post["uids"]);
            // A nickname that is no string becomes "Player" instead of being skipped, which keeps
            // the later names in their places.
            var names = (post["nicknames"]?.Items ?? []).Select(n => Text(n) ?? "Player").ToList();
            // Names pair with uids by position, so the counts must match after Uids has dropped
            // bad ids: three uids with one invalid beside three nicknames give 2 and 3, and
            // nothing is posted.
            if (uids.Count > 0 && names.Count == uids.Count && post["score"] is { IsNumber: true } score && Board(post) is { } board)
                stores.PostScore(new ScoreEntry(board.Level, board.Version, uids, names, ScoreEntry.ScoreOf(score.AsFloat), Text(post["text"]),
                    post["data"] is { IsNull: false } data ? data : null, LocationOf(post["location"]), 0), entry => reply("scorePosted", entry));
            return true;
        }
        if (frame["addToTotal"] is { IsObject: true } add)
        {
            // A negative amount, or an id that does not parse as a GUID, drops the add; zero
            // passes.
            if (Uid(add["uid"]) is { } uid && add["amount"] is { IsNumber: true } amount && amount.AsLong >= 0
                && Guid.TryParse(Text(add["id"]), out var id) && Board(add) is { } board)
                stores.AddToTotal(new TotalAdd(id, board.Level, board.Version, amount.AsLong, uid, Text(add["nickname"]) ?? "Player", LocationOf(add["location"])),
                    entry => reply("scorePosted", entry));
            return true;
        }
        if (frame["fetchBoard"] is { IsObject: true } fetch)
        {
            // Absent uids or ranks are passed on as null, which is not the same as an empty list:
            // an array without one valid uid gives an empty list.
            if (Board(fetch) is { } board && fetch["total"] is { IsNumber: true } total && fetch["top"] is { IsNumber: true } top)
                stores.FetchLeaderboard(new BoardRequest(board.Level, board.Version, fetch["uids"] is { IsArray: true } u ? Uids(u) : null,
                    fetch["ranks"] is { IsArray: true } r ? r.Items.Select(i => i.ValueText).ToList() : null, total.AsInt, top.AsInt), b => reply("board", b));
            return true;
        }
        return false;
    }

    private static (string Level, string Version)? Board(JsonValue command) =>
        Text(command["level"]) is { } level && Text(command["version"]) is { } version ? (level, version) : null;

    /// <summary>
    /// Uid gives null for a bad entry and OfType drops the nulls, so order and duplicates survive
    /// but positions can shift.
    /// </summary>
    private static List<string> Uids(JsonValue? list) => (list?.Items ?? []).Select(Uid).OfType<string>().ToList();

    private static string? Uid(JsonValue? value) => Text(value) is { } uid && PhoneToken.IsUid(uid) ? uid : null;

    private static string? Text(JsonValue? value) => value is { IsString: true } ? value.ValueText : null;

    /// <summary>
    /// A location is optional: anything but three strings that parse together becomes None, and the
    /// score is still stored.
    /// </summary>
    private static HubLocation LocationOf(JsonValue? value) =>
        value is { IsArray: true, Count: 3 } && value.Items.All(p => p.IsString) && HubLocation.TryParse(string.Join(",", value.Items.Select(p => p.ValueText)), out var where)
            ? where : HubLocation.None;
}
