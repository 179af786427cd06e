using System.Buffers.Binary;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The SQLite store's check of itself at start, before it writes anything: the data folder, the file,
/// its header, its length, PRAGMA quick_check and the schema version. Whatever is wrong ends the start
/// with one line naming the file and what to do, and the file is left as it was.
/// </summary>
internal static class StoreCheck
{
    private const int HeaderLength = 100;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private const string AnotherFolder = "or start with --data pointing to another folder";
    private const string Restore = "restore it from a backup, or move it away to start with an empty store";

    /// <summary>The file and folder checks; the path of the database file when they pass.</summary>
    public static string BeforeOpen(string directory)
    {
        var folder = Path.GetFullPath(directory);
        if (File.Exists(folder)) throw Unusable($"the data folder {folder} is a file; move it away {AnotherFolder}");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable($"cannot create the data folder {folder} ({e.Message}); create it by hand {AnotherFolder}");
        }
        ProbeFolder(folder);

        var path = Path.Combine(folder, HubStore.FileName);
        if (Directory.Exists(path)) throw Unusable($"{path} is a folder, not the hub's database; move it away {AnotherFolder}");
        if (File.Exists(path)) CheckFile(path);
        return path;
    }

    /// <summary>quick_check and the schema version, on the opened file, before the first write.</summary>
    public static void AfterOpen(SqliteConnection db, string path)
    {
        var problems = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check";
            using var rows = cmd.ExecuteReader();
            while (rows.Read()) problems.Add(rows.GetString(0));
        }
        if (problems is not ["ok"])
            throw Unusable($"{path} is damaged ({problems.Count} problems, the first: {Shortened(problems.FirstOrDefault() ?? "none given")}); nothing was changed; {Restore}");
        var version = StoreSchema.VersionOf(db);
        if (version > StoreSchema.Latest)
            throw Unusable($"{path} was written by a newer Velkaro (schema version {version}; this one knows up to {StoreSchema.Latest}); run the newer program {AnotherFolder}");
    }

    /// <summary>One line for a SQLite error met while opening or checking the file.</summary>
    public static HubStoreException Explain(SqliteException e, string path) => e.SqliteErrorCode switch
    {
        11 => Unusable($"{path} is damaged ({e.Message}); nothing was changed; {Restore}"),
        26 => Unusable($"{path} is not a SQLite database; nothing was changed; {Restore}"),
        8 => Unusable($"{path} cannot be written (read-only); make it and its folder writable {AnotherFolder}"),
        13 => Unusable($"the disk holding {path} is full; make room and start again"),
        _ => Unusable($"cannot open {path} ({e.Message}); check the file and its folder {AnotherFolder}"),
    };

    // SQLite writes a journal beside the file, so the folder must take new files as well as the file itself.
    private static void ProbeFolder(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, $".velkaro-write-check-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (UnauthorizedAccessException)
        {
            throw Unusable($"the data folder {folder} cannot be written (permission denied); make it writable {AnotherFolder}");
        }
        catch (IOException e)
        {
            throw Unusable($"the data folder {folder} cannot be written ({e.Message}); make it writable {AnotherFolder}");
        }
    }

    private static void CheckFile(string path)
    {
        var header = new byte[HeaderLength];
        long length;
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            length = file.Length;
            read = file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
        }
        catch (UnauthorizedAccessException)
        {
            throw Unusable($"{path} cannot be written (read-only); make it writable {AnotherFolder}");
        }
        catch (IOException e)
        {
            throw Unusable($"cannot read {path} ({e.Message}); check the file {AnotherFolder}");
        }
        if (length == 0) throw Unusable($"{path} is empty (0 bytes): the hub's data is gone; {Restore}");
        if (read < Magic.Length || !header.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw Unusable($"{path} is not a SQLite database (its header is damaged); nothing was changed; {Restore}");
        if (read < HeaderLength) throw Unusable($"{path} is cut short ({length} bytes, less than a header); {Restore}");

        // The page size (1 means 65536) and the page count the file claims, valid while the change counter
        // matches the version it was written with.
        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        var bytesPerPage = pageSize == 1 ? 65536 : pageSize;
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        var counterValid = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) == BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(92));
        if (counterValid && pages > 0 && length < (long)pages * bytesPerPage)
            throw Unusable($"{path} is cut short ({length} of {(long)pages * bytesPerPage} bytes); nothing was changed; {Restore}");
    }

    private static string Shortened(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static HubStoreException Unusable(string line) => new(line);
}

/// <summary>The store cannot be used as it is; the message is one line for the person starting the program.</summary>
public sealed class HubStoreException(string message) : Exception(message);
