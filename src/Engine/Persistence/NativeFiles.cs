using System.Runtime.InteropServices;

namespace FlexRun.Engine;

/// <summary>
/// The few file calls .NET does not offer, through the runtime's own native layer (present wherever .NET runs on a
/// Unix): stat of a path's target, and flushing a folder to disk. Each reports "cannot ask here" instead of failing
/// when that layer is missing.
/// </summary>
internal static class NativeFiles
{
    // File types as the native layer reports them (the same values on every Unix it runs on).
    public const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeCharDevice = 0x2000, TypeDirectory = 0x4000, TypeBlockDevice = 0x6000,
        TypeRegular = 0x8000, TypeSocket = 0xC000;

    // errno values, the same on Linux and the BSDs
    public const int NoSuchEntry = 2, NotAFolder = 20;

    static bool missing;

    /// <summary>stat(2) of what <paramref name="path"/> names (links followed). False with error 0 when it cannot be asked.</summary>
    public static bool Stat(string path, out int mode, out int error)
    {
        mode = 0;
        error = 0;
        if (missing || OperatingSystem.IsWindows()) return false;
        // The runtime's FileStatus: Flags, Mode, then more; a generous buffer holds it on every version.
        Span<byte> status = stackalloc byte[256];
        try
        {
            if (SystemNativeStat(path, ref MemoryMarshal.GetReference(status)) != 0)
            {
                error = Marshal.GetLastPInvokeError();
                if (error == 0) error = -1;
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
        mode = BitConverter.ToInt32(status[4..8]);
        return true;
    }

    /// <summary>
    /// Flushes <paramref name="folder"/> itself (its list of names) to disk, so a file just renamed into it survives a
    /// power cut. Returns false when that could not be done or asked; Windows needs no such step.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (missing || OperatingSystem.IsWindows()) return false;
        try
        {
            nint fd = SystemNativeOpen(folder, 0 /* read only */ | 0x10 /* close on exec */, 0);
            if (fd < 0) return false;
            try
            {
                return SystemNativeFSync(fd) == 0;
            }
            finally
            {
                SystemNativeClose(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    static extern nint SystemNativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    static extern int SystemNativeFSync(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    static extern int SystemNativeClose(nint fd);

    /// <summary>
    /// Writes <paramref name="data"/> to the file <paramref name="temporary"/> names (made or emptied) and renames it
    /// over the one <paramref name="target"/> names, without flushing to disk and without garbage: both are
    /// NUL-terminated UTF-8 paths. False with the errno in <paramref name="error"/> (the temporary file removed), or
    /// with error 0 when this cannot be done here (Windows, no native layer): the caller writes another way.
    /// </summary>
    public static bool WriteAndRename(ReadOnlySpan<byte> temporary, ReadOnlySpan<byte> target, ReadOnlySpan<byte> data, out int error)
    {
        error = 0;
        if (missing || OperatingSystem.IsWindows()) return false;
        try
        {
            // write only, create, truncate, close on exec; rw for everyone the umask allows, as .NET makes files
            nint fd = SystemNativeOpenBytes(ref MemoryMarshal.GetReference(temporary), 0x1 | 0x20 | 0x80 | 0x10, 0x1B6);
            if (fd < 0) return Failed(out error);
            bool written = true;
            while (written && data.Length > 0)
            {
                int n = SystemNativeWrite(fd, ref MemoryMarshal.GetReference(data), data.Length);
                if (n <= 0) written = false;
                else data = data[n..];
            }
            if (!written) Failed(out error);
            if (SystemNativeClose(fd) != 0 && written) { written = false; Failed(out error); }
            if (written && SystemNativeRename(ref MemoryMarshal.GetReference(temporary), ref MemoryMarshal.GetReference(target)) == 0) return true;
            if (error == 0) Failed(out error);
            SystemNativeUnlink(ref MemoryMarshal.GetReference(temporary));
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            error = 0;
            return false;
        }
    }

    static bool Failed(out int error)
    {
        error = Marshal.GetLastPInvokeError();
        if (error == 0) error = -1;
        return false;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    static extern nint SystemNativeOpenBytes(ref byte path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Write", SetLastError = true)]
    static extern int SystemNativeWrite(nint fd, ref byte buffer, int size);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Rename", SetLastError = true)]
    static extern int SystemNativeRename(ref byte oldPath, ref byte newPath);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Unlink", SetLastError = true)]
    static extern int SystemNativeUnlink(ref byte path);
}
