using System.Runtime.InteropServices;
using System.Text;

namespace FlexRun.Engine;

/// <summary>
/// Reads files that come from outside the game (saves, preferences, levels, assets, fonts) with limits: only
/// regular files are read (a symbolic link is followed to what it names), and never more than a cap that fits the
/// kind of file. A FIFO, a device, a socket or a folder where a file is expected is refused before it is opened, so
/// nothing waits for a writer that never comes or reads /dev/zero until memory runs out.
/// </summary>
public static class BoundedFile
{
    /// <summary>Caps per kind of file, in bytes: far above any real file of the kind, far below trouble.</summary>
    public const int SaveLimit = 64 * 1024;
    public const int PreferencesLimit = 1024 * 1024;
    public const int LevelLimit = 4 * 1024 * 1024;
    public const int AssetLimit = 1024 * 1024;
    public const int FontLimit = 32 * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there (or its folder is missing).</exception>
    /// <exception cref="IOException">It is not a regular file, is larger than the cap, or could not be read (permissions
    /// included); the message names the file and says which.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (KindProblem(path) is { } problem) throw new IOException($"'{path}' {problem}");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
            long length = stream.CanSeek ? stream.Length : 0;
            if (length > maxBytes) throw TooLarge(path, length, maxBytes);

            // The size on disk is a hint only (files under /proc say 0, a file may grow while read): read until the end
            // or one byte past the cap, whichever comes first.
            var buffer = new byte[Math.Min(Math.Max(length, 4096), (long)maxBytes + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) throw TooLarge(path, total, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) throw TooLarge(path, total, maxBytes);
            if (total != buffer.Length) Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"'{path}' does not exist", path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"'{path}' could not be read: {e.Message}", e);
        }
    }

    /// <summary>The file as UTF-8 text without a byte order mark; limits and errors as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Utf8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a regular file that can be read ("is a FIFO", "is a folder", ...), or null
    /// when it is one. A missing file is reported as <see cref="FileNotFoundException"/>.
    /// </summary>
    public static string? KindProblem(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            FileSystemInfo target = info;
            if (info.LinkTarget != null) target = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (Directory.Exists(target.FullName)) return "is a folder, not a file";
            if (!target.Exists) throw new FileNotFoundException($"'{path}' does not exist", path);
            return (target.Attributes & FileAttributes.Device) != 0 ? "is a device, not a regular file" : null;
        }

        if (!NativeFiles.Stat(path, out int mode, out int error))
        {
            if (error == 0) return null; // no way to ask here; the size cap still holds
            bool link = IsLink(path);
            if (!link && error is NativeFiles.NoSuchEntry or NativeFiles.NotAFolder) throw new FileNotFoundException($"'{path}' does not exist", path);
            return link && error == NativeFiles.NoSuchEntry ? "is a link to nothing" : $"cannot be examined ({Marshal.GetPInvokeErrorMessage(error)})";
        }
        return (mode & NativeFiles.TypeMask) switch
        {
            NativeFiles.TypeRegular => null,
            NativeFiles.TypeDirectory => "is a folder, not a file",
            NativeFiles.TypeFifo => "is a FIFO (named pipe), not a regular file",
            NativeFiles.TypeCharDevice or NativeFiles.TypeBlockDevice => "is a device, not a regular file",
            NativeFiles.TypeSocket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }

    static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static IOException TooLarge(string path, long size, int max) =>
        new($"'{path}' is larger than the {Describe(max)} this kind of file may be ({(size > max ? Describe(size) : "more")})");

    static string Describe(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}
