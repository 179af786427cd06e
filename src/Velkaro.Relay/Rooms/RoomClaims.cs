using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Velkaro.Hub;

namespace Velkaro.Relay.Rooms;

/// <summary>A claimed room: its code, the screen's key (given back only to the screen that made it) and the join key of its QR link.</summary>
internal sealed record RoomClaim(string Code, string Key, string JoinKey);

/// <summary>
/// Which screen holds which room, kept where the service's next start (or its other nodes) find it. Only a
/// one-way hash of each screen's key is kept. A screen that names a room with the right key holds it again;
/// with a wrong key it is refused; with none it gets a fresh code.
/// </summary>
internal abstract class RoomClaims : IDisposable
{
    /// <summary>Letters after the four of the code in a QR link: too many to guess.</summary>
    public const int JoinKeyLetters = 16;

    private readonly ConcurrentDictionary<string, string> joinKeys = new(StringComparer.Ordinal);

    /// <summary>Rooms claimed so far.</summary>
    public abstract int Count { get; }

    /// <summary>The claim, or null when the room is held under another key.</summary>
    public RoomClaim? Claim(string? code, string? key)
    {
        if (code is not null && key is not null && RoomCode.IsValid(code))
        {
            code = code.ToUpperInvariant();
            var joinKey = NewJoinKey();
            if (TryKeep(code, Hash(key), joinKey))
            {
                joinKeys[code] = joinKey;
                return new RoomClaim(code, key, joinKey);
            }
            return Find(code) is { } kept && Matches(kept.KeyHash, key) ? Remembered(code, key, kept.JoinKey) : null;
        }
        var fresh = PhoneToken.NewToken();
        while (true)
        {
            var drawn = RoomCode.Draw();
            var joinKey = NewJoinKey();
            if (!joinKeys.ContainsKey(drawn) && TryKeep(drawn, Hash(fresh), joinKey)) return Remembered(drawn, fresh, joinKey);
        }
    }

    /// <summary>True for a claimed room's four-letter code (typed), or its code with its join key (from the QR link).</summary>
    public bool Opens(string given, out string code)
    {
        code = "";
        given = given.Trim().ToUpperInvariant();
        if (given.Length < 4 || !RoomCode.IsValid(given[..4])) return false;
        code = given[..4];
        if (!joinKeys.TryGetValue(code, out var joinKey))
        {
            // Claimed since, perhaps at another node.
            if (Find(code) is not { } kept) return false;
            joinKey = joinKeys[code] = kept.JoinKey;
        }
        return given.Length == 4 || (given.Length == 4 + JoinKeyLetters
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given[4..]), Encoding.ASCII.GetBytes(joinKey)));
    }

    /// <summary>The kept hash of a room's key and its join key, or null for a room nobody claimed.</summary>
    protected abstract (string KeyHash, string JoinKey)? Find(string code);

    /// <summary>Keeps a new claim; false when the room is claimed already.</summary>
    protected abstract bool TryKeep(string code, string keyHash, string joinKey);

    /// <summary>A room the store already holds, known without asking it again.</summary>
    protected void Remember(string code, string joinKey) => joinKeys[code] = joinKey;

    private RoomClaim Remembered(string code, string key, string joinKey)
    {
        joinKeys[code] = joinKey;
        return new RoomClaim(code, key, joinKey);
    }

    private static string NewJoinKey() => string.Create(JoinKeyLetters, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = (char)('A' + RandomNumberGenerator.GetInt32(26));
    });

    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("velkaro-room:" + key)));

    private static bool Matches(string keptHash, string key) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(keptHash), Encoding.ASCII.GetBytes(Hash(key)));

    public abstract void Dispose();
}
