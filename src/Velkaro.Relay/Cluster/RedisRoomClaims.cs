using StackExchange.Redis;
using Velkaro.Relay.Rooms;

namespace Velkaro.Relay.Cluster;

/// <summary>The claims of a cluster, in the Redis its nodes share: a screen claims a room at one node and phones open it at any.</summary>
internal sealed class RedisRoomClaims(IConnectionMultiplexer redis, string prefix) : RoomClaims
{
    private readonly IDatabase db = redis.GetDatabase();
    private readonly RedisKey all = prefix + "rooms";

    public override int Count => (int)db.SetLength(all);

    protected override (string KeyHash, string JoinKey)? Find(string code)
    {
        var kept = db.StringGet(Key(code));
        if (kept.IsNull) return null;
        var parts = kept.ToString().Split(' ', 2);
        return parts.Length == 2 ? (parts[0], parts[1]) : null;
    }

    protected override bool TryKeep(string code, string keyHash, string joinKey)
    {
        if (!db.StringSet(Key(code), keyHash + " " + joinKey, when: When.NotExists)) return false;
        db.SetAdd(all, code, CommandFlags.FireAndForget);
        return true;
    }

    private RedisKey Key(string code) => prefix + "room:" + code;

    // The connection is the node's, shared with its other uses.
    public override void Dispose() { }
}
