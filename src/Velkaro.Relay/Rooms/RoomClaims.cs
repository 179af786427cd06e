using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Velkaro.Hub;

namespace Velkaro.Relay.Rooms;

/// <summary>A claimed room: its code, the screen's key (given back only to the screen that made it) and the join key of its QR link.</summary>
internal sealed record RoomClaim(string Code, string Key, string JoinKey);

/// <summary>
/// Which screen holds which room, kept in SQLite under the data folder so a screen gets its room back after
/// the service restarts. Only a one-way hash of each screen's key is kept. A screen that names a room with
/// the right key holds it again; with a wrong key it is refused; with none it gets a fresh code.
/// </summary>
internal sealed class RoomClaims : IDisposable
{
    public const string FileName = "rooms.db";

    /// <summary>Letters after the four of the code in a QR link: too many to guess.</summary>
    public const int JoinKeyLetters = 16;

    private readonly SqliteConnection db;
    private readonly ConcurrentDictionary<string, string> joinKeys = new(StringComparer.Ordinal);

    public RoomClaims(string directory)
    {
        Directory.CreateDirectory(directory);
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS rooms (code TEXT PRIMARY KEY, key_hash TEXT NOT NULL, join_key TEXT NOT NULL)");
        using var read = db.CreateCommand();
        read.CommandText = "SELECT code, join_key FROM rooms";
        using var rows = read.ExecuteReader();
        while (rows.Read()) joinKeys[rows.GetString(0)] = rows.GetString(1);
    }

    public int Count => joinKeys.Count;

    /// <summary>The claim, or null when the room is held under another key.</summary>
    public RoomClaim? Claim(string? code, string? key)
    {
        lock (db)
        {
            if (code is not null && key is not null && RoomCode.IsValid(code))
            {
                code = code.ToUpperInvariant();
                using var find = Command("SELECT key_hash, join_key FROM rooms WHERE code = $code", ("$code", code));
                using var row = find.ExecuteReader();
                if (row.Read())
                    return Matches(row.GetString(0), key) ? new RoomClaim(code, key, row.GetString(1)) : null;
                return Keep(code, key);
            }
            string drawn;
            do drawn = RoomCode.Draw();
            while (joinKeys.ContainsKey(drawn));
            return Keep(drawn, PhoneToken.NewToken());
        }
    }

    /// <summary>True for a claimed room's four-letter code (typed), or its code with its join key (from the QR link).</summary>
    public bool Opens(string given, out string code)
    {
        code = "";
        given = given.Trim().ToUpperInvariant();
        if (given.Length < 4 || !joinKeys.TryGetValue(given[..4], out var joinKey)) return false;
        code = given[..4];
        return given.Length == 4 || (given.Length == 4 + JoinKeyLetters
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given[4..]), Encoding.ASCII.GetBytes(joinKey)));
    }

    private RoomClaim Keep(string code, string key)
    {
        var joinKey = string.Create(JoinKeyLetters, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = (char)('A' + RandomNumberGenerator.GetInt32(26));
        });
        using var insert = Command("INSERT INTO rooms (code, key_hash, join_key) VALUES ($code, $hash, $join)",
            ("$code", code), ("$hash", Hash(key)), ("$join", joinKey));
        insert.ExecuteNonQuery();
        joinKeys[code] = joinKey;
        return new RoomClaim(code, key, joinKey);
    }

    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("velkaro-room:" + key)));

    private static bool Matches(string keptHash, string key) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(keptHash), Encoding.ASCII.GetBytes(Hash(key)));

    private SqliteCommand Command(string sql, params (string Name, string Value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => db.Dispose();
}
