using System.Text;

namespace FlexRun.Engine;

/// <summary>
/// Replaces a file so that readers see either the old content or the new, never a half-written file:
/// the data goes to a temporary file beside the target (path + ".tmp-" + a unique suffix), is flushed to
/// disk, then moved over the target, and the folder is flushed too so that the move itself survives a power
/// cut. The target's folder is created if it is missing. A process killed while writing leaves its temporary
/// file behind; <see cref="RemoveLeftovers"/> deletes those.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Deletes the temporary files an interrupted write of <paramref name="path"/> left beside it (path + ".tmp-" + 32
    /// hex digits; nothing else is touched) and returns how many. Failures are logged, never thrown.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return 0;
        string prefix = Path.GetFileName(full) + TempMarker;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                var suffix = Path.GetFileName(file).AsSpan(prefix.Length);
                if (suffix.Length != 32 || !IsHex(suffix)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Left-over temporary file '{file}' could not be removed: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Folder '{dir}' could not be searched for left-over temporary files: {ex.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} left-over temporary file{(removed == 1 ? "" : "s")} of '{full}' (an earlier run was stopped while saving)");
        return removed;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Writes <paramref name="contents"/> as UTF-8 without a byte order mark.</summary>
    /// <exception cref="IOException">The file could not be written; the message names it. The target is untouched.</exception>
    public static void WriteAllText(string path, string contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAllBytes(path, Utf8NoBom.GetBytes(contents));
    }

    /// <exception cref="IOException">The file could not be written; the message names it. The target is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);

            tmp = path + TempMarker + Guid.NewGuid().ToString("N");
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            tmp = null;
            if (!string.IsNullOrEmpty(dir)) NativeFiles.SyncFolder(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (tmp is not null)
            {
                try { File.Delete(tmp); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            }
            // the temporary file's name means nothing to whoever reads this: the file is the target
            string why = tmp is null ? ex.Message : ex.Message.Replace(tmp, path, StringComparison.Ordinal);
            throw new IOException($"Could not write '{path}': {why}", ex);
        }
    }

    /// <summary>
    /// Replaces one file again and again, often (the preferences while a level is played): each write goes to one
    /// temporary file of its own beside the target and is renamed over it, so a reader or a killed process never sees
    /// half a file, but nothing is flushed to disk (a power cut may lose the last writes; a kill does not), and a
    /// write makes no garbage where the platform allows (Unix); elsewhere it is <see cref="WriteAllBytes"/>.
    /// </summary>
    public sealed class Replacer
    {
        readonly string path;
        readonly byte[] target, temporary;

        public Replacer(string path)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            this.path = Path.GetFullPath(path);
            target = Terminated(this.path);
            temporary = Terminated(this.path + TempMarker + Guid.NewGuid().ToString("N"));
        }

        public string FilePath => path;

        static byte[] Terminated(string s)
        {
            var bytes = new byte[Utf8NoBom.GetByteCount(s) + 1];
            Utf8NoBom.GetBytes(s, bytes);
            return bytes;
        }

        /// <exception cref="IOException">The file could not be written; the message names it. The target is untouched.</exception>
        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (NativeFiles.WriteAndRename(temporary, target, bytes, out int error)) return;
            if (error == 0)
            {
                WriteAllBytes(path, bytes);
                return;
            }
            throw new IOException($"Could not write '{path}': {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)}");
        }
    }
}
