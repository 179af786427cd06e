/*
 * Keeps room claims in one SQLite table, a row per code, over a single connection held open until
 * Dispose. The constructor creates the table if needed and copies each stored code and join key
 * into the base class's memory, so Opens needs no query for them. Claim reaches the table through
 * TryKeep, then Find if the code is taken; both lock the connection, which is not thread-safe.
 */
using Microsoft.Data.Sqlite;

namespace Velkaro.Relay.Rooms;

/// <summary>The claims of a node that runs alone, in SQLite under its data folder, so they outlive its restart.</summary>
internal sealed class SqliteRoomClaims : RoomClaims
{
    public const string FileName = "rooms.db";

    private readonly SqliteConnection db;
    private int count;

    public SqliteRoomClaims(string directory)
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
        // In WAL mode, FULL syncs the log at each commit, so a claim survives a power cut once
        // TryKeep returns true; NORMAL could lose the latest ones.
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS rooms (code TEXT PRIMARY KEY, key_hash TEXT NOT NULL, join_key TEXT NOT NULL)");
        using var read = db.CreateCommand();
        read.CommandText = "SELECT code, join_key FROM rooms";
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            Remember(rows.GetString(0), rows.GetString(1));
            count++;
        }
    }

    /// <summary>
    /// Read without the lock, so a caller never waits behind a query.
    /// </summary>
    public override int Count => Volatile.Read(ref count);

    protected override (string KeyHash, string JoinKey)? Find(string code)
    {
        lock (db)
        {
            using var find = Command("SELECT key_hash, join_key FROM rooms WHERE code = $code", ("$code", code));
            using var row = find.ExecuteReader();
            return row.Read() ? (row.GetString(0), row.GetString(1)) : null;
        }
    }

    protected override bool TryKeep(string code, string keyHash, string joinKey)
    {
        lock (db)
        {
            // The primary key makes check and insert one step: a taken code changes 0 rows and
            // keeps its first hash.
            using var insert = Command("INSERT OR IGNORE INTO rooms (code, key_hash, join_key) VALUES ($code, $hash, $join)",
                ("$code", code), ("$hash", keyHash), ("$join", joinKey));
            if (insert.ExecuteNonQuery() == 0) return false;
            count++;
            return true;
        }
    }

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

    public override void Dispose() => db.Dispose();
}
