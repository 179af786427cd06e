/*
 * Builds a sound store, damages it in one named way, and checks that HubStore refuses to open it
 * without changing anything on disk. The theory calls MakeStore, Break and Snapshot in that order,
 * then tries to open the store and compares a second Snapshot with the first. A separate test
 * opens an undamaged store, which shows that the check does not turn away good data. Each test
 * works in a temporary folder of its own and deletes it at the end.
 */
using Microsoft.Data.Sqlite;
using Velkaro.Hub.Stores;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests;

/// <summary>
/// A data folder broken the way a crashed disk or a careless copy leaves it: the store refuses to start
/// with one line naming the file and what to do, and leaves every byte as it was. The read-only cases
/// need a user the file system refuses, so they run with the program (ProgramRunTests).
/// </summary>
public sealed class BrokenDataFolderTests
{
    /// <summary>
    /// The first column selects the branch in Break and must match its text exactly; the second is
    /// a fragment that the refusal must contain.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "header overwritten", "not a SQLite database" },
        { "truncated to 1000 bytes", "cut short (1000 of" },
        { "newer schema", "schema version 7;" },
        { "hub.db is a folder", "hub.db is a folder" },
        { "data folder is a file", "is a file" },
        { "truncated to 0 bytes", "empty (0 bytes)" },
        { "corrupt pages", "is damaged" },
        { "one wrecked page of a table", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_store_is_refused_with_one_line_and_left_as_it_was(string what, string expected)
    {
        // The data folder sits one level down, so that the snapshot also covers the case where the
        // folder itself is replaced by a file.
        var root = Directory.CreateTempSubdirectory("velkaro-broken-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var file = Path.Combine(data, HubStore.FileName);
            MakeStore(data);
            var named = Break(what, data, file);
            // Taken after the damage, so that the comparison shows only what the attempt to open
            // did.
            var before = Snapshot(root);

            // Dispose matters only if the store opens after all: it then lets go of the file, and
            // the clean-up can still delete the folder.
            var refused = Assert.Throws<HubStoreException>(() => new HubStore(data).Dispose());

            Assert.Contains(expected, refused.Message);
            Assert.Contains(named, refused.Message);
            Assert.DoesNotContain('\n', refused.Message);
            // The message must also offer a way out: a backup, moving the file away, or a newer
            // program.
            Assert.Matches("restore it from a backup|move it away|newer program", refused.Message);
            Assert.Equal(before, Snapshot(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_store_that_passes_its_check_keeps_its_data()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-good-").FullName;
        try
        {
            MakeStore(data);
            // Declared inside the try, so it is closed before the finally block deletes the
            // folder.
            using var store = new HubStore(data);
            Assert.Equal(200, store.LoadUserData(Enumerable.Range(0, 200).Select(Uid).ToList()).Count);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Breaks the store as the case says; returns the path the refusal must name.</summary>
    private static string Break(string what, string data, string file)
    {
        switch (what)
        {
            case "header overwritten":
                // OpenWrite does not truncate: the text replaces the first 16 bytes, where SQLite
                // keeps its signature, and the rest stays intact.
                using (var f = File.OpenWrite(file)) f.Write("garbage garbage!"u8);
                return file;
            case "truncated to 1000 bytes":
                using (var f = File.OpenWrite(file)) f.SetLength(1000);
                return file;
            case "newer schema":
                using (var db = Open(file)) Execute(db, "PRAGMA user_version = 7");
                return file;
            case "hub.db is a folder":
                File.Delete(file);
                Directory.CreateDirectory(file);
                return file;
            case "data folder is a file":
                Directory.Delete(data, recursive: true);
                File.WriteAllText(data, "notes");
                // The database path no longer exists here, so the refusal has to name the folder
                // path instead.
                return data;
            case "truncated to 0 bytes":
                // SQLite itself takes an empty file for a new database, so the store has to notice
                // this case on its own.
                using (var f = File.OpenWrite(file)) f.SetLength(0);
                return file;
            case "corrupt pages":
                // Pages count from 0 here: the first two survive, so the header still reads well
                // and the damage lies behind it.
                Wreck(file, fromPage: 2, pages: int.MaxValue);
                return file;
            case "one wrecked page of a table":
                // The last page only: a file of 40960 bytes has ten pages, and this picks number
                // 9.
                Wreck(file, fromPage: (int)(new FileInfo(file).Length / 4096) - 1, pages: 1);
                return file;
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>A store with 200 users' data, closed cleanly and in one file (no journal beside it).</summary>
    private static void MakeStore(string data)
    {
        // The store is closed before the file is opened again below; changing the journal mode
        // needs the database to itself.
        using (var store = new HubStore(data))
            for (var i = 0; i < 200; i++) store.StoreUserData(Uid(i), "custom_data", JsonValue.Parse($"[1,101,{i}]")!);
        using var db = Open(Path.Combine(data, HubStore.FileName));
        // Brings any write-ahead log into the main file and removes it, so that damage done to the
        // raw bytes cannot be made good from a log.
        Execute(db, "PRAGMA journal_mode=DELETE");
    }

    private static void Wreck(string file, int fromPage, int pages)
    {
        var bytes = File.ReadAllBytes(file);
        // Written as a difference because fromPage + pages would overflow when pages is
        // int.MaxValue; the file length then ends the loop. Overwriting the first 64 bytes hits
        // the page's own header, given the 4096-byte pages assumed here.
        for (var page = fromPage; page - fromPage < pages && page * 4096L < bytes.Length; page++)
            for (var i = 0; i < 64; i++) bytes[page * 4096 + i] = 0xDE;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// 32 hex digits padded with zeros, so each number gives a distinct id of fixed length: 199
    /// ends in c7.
    /// </summary>
    private static string Uid(int i) => i.ToString("x32");

    private static SqliteConnection Open(string file)
    {
        // A pooled connection would keep the file open after Dispose and get in the way of the raw
        // edits and the deletion.
        var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every file and folder under the root with its bytes, to show nothing was written.</summary>
    private static List<string> Snapshot(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "/"))
            .ToList();
}
