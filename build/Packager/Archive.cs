/*
 * Turns a list of package entries into a .zip or .tar.gz and back again, choosing the format by
 * the end of the file name. Write sorts and checks the entries, works out their parent folders,
 * and lets one of two format writers fill a temporary file that is then moved into place. Read
 * loads the files into memory, and Unpack puts what Read returns on disk. Of a file's mode only
 * the owner's execute bit survives reading, as the Executable flag.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace FlexRun.Packaging;

/// <summary>
/// Writes a package as a .tar.gz or a .zip (by the file's name) with everything under one top folder, files in
/// name order, programs marked executable (a zip carries the Unix mode too, which the macOS Archive Utility and
/// unzip honour); and reads one back for the checks.
/// </summary>
public static class Archive
{
    /// <summary>
    /// Octal 644, and 755 for ProgramMode below.
    /// </summary>
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    const UnixFileMode ProgramMode = FileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    /// <summary>
    /// The file-type bits of a Unix mode, which sit above the permission bits. The constant
    /// Directory hides the System.IO class of that name here, so Unpack has to spell the class out
    /// in full.
    /// </summary>
    const int RegularFile = 0x8000, Directory = 0x4000;

    public static void Write(string path, string topFolder, IEnumerable<PackageEntry> entries)
    {
        var files = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        // Checked before the temporary file is created. Paths are compared by exact case, so "a"
        // and "A" count as two files.
        var duplicate = files.GroupBy(e => e.Path).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new InvalidOperationException($"the package would hold {duplicate.Key} twice");
        // Ordinal order puts a parent before its children, since "bin/" is a prefix of "bin/x/".
        var folders = files.SelectMany(e => Parents(e.Path)).Distinct().Order(StringComparer.Ordinal).ToList();
        var when = DateTimeOffset.UtcNow;
        string temp = path + ".part";
        // The block closes the stream before the move, so the final name only ever receives a
        // finished archive.
        using (var stream = File.Create(temp))
        {
            if (path.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(stream, topFolder, folders, files, when);
            else if (path.EndsWith(".tar.gz", StringComparison.Ordinal)) WriteTarGz(stream, topFolder, folders, files, when);
            else throw new ArgumentException($"{path}: a package is a .zip or a .tar.gz");
        }
        File.Move(temp, path, overwrite: true);
    }

    static IEnumerable<string> Parents(string path)
    {
        // "a/b/c.txt" gives "a/" and "a/b/"; a path without a slash gives nothing.
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1)) yield return path[..(i + 1)];
    }

    static void WriteTarGz(Stream stream, string top, List<string> folders, List<PackageEntry> files, DateTimeOffset when)
    {
        // Disposal runs in reverse: the tar writer adds its end marker before the gzip stream
        // finishes.
        using var gzip = new GZipStream(stream, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        // The empty string stands for the top folder itself. Folders take ProgramMode because a
        // directory needs its execute bits to be entered.
        foreach (var folder in folders.Prepend(""))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, $"{top}/{folder}") { Mode = ProgramMode, ModificationTime = when });
        foreach (var file in files)
        {
            var entry = new PaxTarEntry(TarEntryType.RegularFile, $"{top}/{file.Path}")
            {
                Mode = file.Executable ? ProgramMode : FileMode,
                ModificationTime = when,
                DataStream = new MemoryStream(file.Content, writable: false),
            };
            tar.WriteEntry(entry);
        }
    }

    static void WriteZip(Stream stream, string top, List<string> folders, List<PackageEntry> files, DateTimeOffset when)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var folder in folders.Prepend(""))
        {
            var entry = zip.CreateEntry($"{top}/{folder}", CompressionLevel.NoCompression);
            entry.LastWriteTime = when;
            // The upper 16 bits hold the Unix mode: 0x4000 with octal 755 (0x1ED) gives
            // 0x41ED0000.
            entry.ExternalAttributes = (Directory | (int)ProgramMode) << 16;
        }
        foreach (var file in files)
        {
            var entry = zip.CreateEntry($"{top}/{file.Path}", CompressionLevel.SmallestSize);
            entry.LastWriteTime = when;
            entry.ExternalAttributes = (RegularFile | (int)(file.Executable ? ProgramMode : FileMode)) << 16;
            // Closed at the end of each pass, because a zip being created allows one open entry at
            // a time; the time has to be set before this.
            using var s = entry.Open();
            s.Write(file.Content);
        }
    }

    /// <summary>Writes every file of the archive under <paramref name="folder"/>, programs executable.</summary>
    public static void Unpack(string archive, string folder)
    {
        // The closing separator matters to the prefix test below: without it, "/out" would also
        // match "/out-old/x".
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        foreach (var e in Read(archive))
        {
            string path = Path.GetFullPath(Path.Combine(root, e.Path));
            // GetFullPath has already resolved any "..", so "../x" under "/out" becomes "/x" and
            // throws. Files unpacked earlier in the loop stay on disk.
            if (!path.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException($"{e.Path} points outside the folder");
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, e.Content);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, e.Executable ? ProgramMode : FileMode);
        }
    }

    /// <summary>Every file of the archive (folders left out), its path as stored (top folder included).</summary>
    public static List<PackageEntry> Read(string path)
    {
        var entries = new List<PackageEntry>();
        using var stream = File.OpenRead(path);
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                var bytes = new MemoryStream();
                s.CopyTo(bytes);
                // The mask keeps the nine permission bits and drops the type bits and the sign
                // that the shift carries down: 0x81ED0000 gives 0x1ED, octal 755.
                int mode = (e.ExternalAttributes >> 16) & 0x1FF;
                entries.Add(new PackageEntry(e.FullName, bytes.ToArray(), (mode & (int)UnixFileMode.UserExecute) != 0));
            }
            return entries;
        }
        using var gzip = new GZipStream(stream, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } e)
        {
            // Folders, links and other special entries are skipped.
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            var bytes = new MemoryStream();
            // An entry without data has a null stream and becomes an empty file. The copy comes
            // before the next entry is read, as the gzip stream cannot go back.
            e.DataStream?.CopyTo(bytes);
            entries.Add(new PackageEntry(e.Name, bytes.ToArray(), (e.Mode & UnixFileMode.UserExecute) != 0));
        }
        return entries;
    }
}
