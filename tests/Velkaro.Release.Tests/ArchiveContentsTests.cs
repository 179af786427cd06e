/*
 * Reads each release archive into memory and checks its contents without running them. For every
 * row of Systems, Entries turns the zip or gzipped tar into a map from entry name to bytes, the
 * needed names are looked up under the archive's top folder, and MachineOf reads the executable's
 * header to tell its processor. The other test hashes the archives and compares them with the
 * checksum file. The paths come from the shared ReleaseArchives, which may hold a test back until
 * the file it asks for exists.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Velkaro.Release.Tests;

/// <summary>Every download holds what its system needs to run the game: the executable built for it, its native libraries, the page.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ArchiveContentsTests(ReleaseArchives archives)
{
    // The executable's first bytes and where the machine type sits: ELF e_machine, PE after its header offset, Mach-O cputype.
    public static TheoryData<string, string, string[], string> Systems => new()
    {
        { "linux-x64", "velkaro", ["libraylib.so", "libe_sqlite3.so"], "ELF x86-64" },
        { "linux-arm64", "velkaro", ["libe_sqlite3.so"], "ELF AArch64" },
        { "win-x64", "velkaro.exe", ["raylib.dll", "e_sqlite3.dll"], "PE x86-64" },
        { "osx-x64", "velkaro", ["libraylib.dylib", "libe_sqlite3.dylib"], "Mach-O x86-64" },
        { "osx-arm64", "velkaro", ["libraylib.dylib", "libe_sqlite3.dylib"], "Mach-O arm64" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_archive_holds_its_systems_executable_libraries_page_readme_and_licences(string system, string executable, string[] libraries, string machine)
    {
        var entries = Entries(archives.ArchiveOf(system));
        // Names are matched in full, so for linux-x64 the page must be at
        // velkaro-0.0.0-test-linux-x64/wwwroot/index.html.
        var top = $"velkaro-{ReleaseArchives.Version}-{system}/";
        string[] needed = [executable, .. libraries, "wwwroot/index.html", "wwwroot/js/controller.js", "README.txt", "LICENSES.txt"];
        foreach (var name in needed) Assert.True(entries.ContainsKey(top + name), $"{system}: no {name} among {string.Join(", ", entries.Keys)}");
        Assert.DoesNotContain(entries.Keys, name => name.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.Equal(machine, MachineOf(entries[top + executable]));
        var readme = System.Text.Encoding.UTF8.GetString(entries[top + "README.txt"]);
        Assert.Contains($"Velkaro {ReleaseArchives.Version}", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("@", readme, StringComparison.Ordinal);
        var licences = System.Text.Encoding.UTF8.GetString(entries[top + "LICENSES.txt"]);
        foreach (var bundled in new[] { "Raylib-cs", "Aether.Physics2D", "Npgsql", "QRCoder", "SQLitePCLRaw.core", "THIRD-PARTY-NOTICES" })
            Assert.Contains(bundled, licences, StringComparison.Ordinal);
    }

    [Fact]
    public void The_checksum_file_names_every_archive_with_its_sha256()
    {
        // Each line is a hash, two spaces and a file name; the map is keyed by the name. A name
        // listed twice makes ToDictionary throw.
        var sums = File.ReadAllLines(archives.Checksums)
            .Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        // With the lookups below, the equal count rules out extra lines as well as missing ones.
        Assert.Equal(ReleaseArchives.Systems.Length, sums.Count);
        foreach (var system in ReleaseArchives.Systems)
        {
            var archive = archives.ArchiveOf(system);
            // The comparison minds case, so the checksum file must use lowercase hex digits.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive))), sums[Path.GetFileName(archive)]);
        }
    }

    private static Dictionary<string, byte[]> Entries(string archive)
    {
        var entries = new Dictionary<string, byte[]>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // Folders have length 0 and are skipped, and so are empty files: a needed file with no
            // content is reported as absent.
            foreach (var entry in zip.Entries.Where(e => e.Length > 0))
            {
                using var stream = entry.Open();
                entries[entry.FullName.Replace('\\', '/')] = Read(stream);
            }
            return entries;
        }
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        // The gzip stream only runs forwards, so an entry's data must be copied before the next
        // entry is asked for. Entries without data, such as folders, are left out.
        while (tar.GetNextEntry() is { } entry)
            if (entry.DataStream is { } data) entries[entry.Name] = Read(data);
        return entries;
    }

    private static byte[] Read(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// A machine number with no name here comes back in hex, such as "ELF f3", so a failed
    /// comparison shows what was found.
    /// </summary>
    private static string MachineOf(byte[] file)
    {
        if (file is [0x7f, (byte)'E', (byte)'L', (byte)'F', ..])
            return BitConverter.ToUInt16(file, 18) switch { 0x3e => "ELF x86-64", 0xb7 => "ELF AArch64", var m => $"ELF {m:x}" };
        if (file is [(byte)'M', (byte)'Z', ..])
        {
            // The four bytes at 0x3c give the place of the PE signature, and the machine type
            // follows its four bytes: with 0x80 there, it is read at 0x84.
            var pe = BitConverter.ToInt32(file, 0x3c);
            return BitConverter.ToUInt16(file, pe + 4) switch { 0x8664 => "PE x86-64", 0xaa64 => "PE arm64", var m => $"PE {m:x}" };
        }
        // This is the mark of a 64-bit file for one processor; a universal Mach-O file starts
        // differently and ends as "unknown".
        if (BitConverter.ToUInt32(file, 0) == 0xfeedfacf)
            return BitConverter.ToUInt32(file, 4) switch { 0x01000007 => "Mach-O x86-64", 0x0100000c => "Mach-O arm64", var m => $"Mach-O {m:x}" };
        return "unknown";
    }
}
