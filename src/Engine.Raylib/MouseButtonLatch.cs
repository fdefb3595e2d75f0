using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Counts the left mouse button's presses and releases as the window system reports them. raylib keeps only the
/// button's state at each poll of the window's events, so a click pressed and released between two polls (a quick
/// click, a touchpad tap) leaves no trace in it: the state is up before and up after. This chains a callback of
/// its own in front of raylib's on the window's mouse-button events (raylib's own still runs for every event), so
/// the input reader can turn such a click into a press and a release in the same frame.
/// </summary>
/// <remarks>
/// raylib reaches the window system through a GLFW built into its own library, which does not export GLFW's
/// functions on every platform. Where the function that sets the callback is not exported it is looked up in the
/// library's symbol table (Linux builds ship it), and used only when the addresses found there agree with the
/// library as loaded: the exported <c>GetWindowHandle</c> must be where the table says, and the callback replaced
/// must be raylib's own. Where neither way finds it, nothing is chained and <see cref="Installed"/> stays false.
/// </remarks>
internal static unsafe class MouseButtonLatch
{
    const int LeftButton = 0, Release = 0, Press = 1;

    static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;
    static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> setCallback;
    static bool lookedUp;
    static int presses, releases;

    /// <summary>True while the callback is chained on the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Chains the callback on raylib's window (call once the window is open); false where it cannot be.</summary>
    public static bool Install()
    {
        Installed = false;
        presses = releases = 0;
        if (!lookedUp)
        {
            lookedUp = true;
            try { setCallback = FindSetter(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                setCallback = null;
            }
        }
        if (setCallback == null) return false;
        var window = Raylib_cs.Raylib.GetWindowHandle();
        if (window == null) return false;
        var previous = setCallback((IntPtr)window, &OnButton);
        if (previous == null || (expectedRaylibCallback != IntPtr.Zero && (IntPtr)previous != expectedRaylibCallback))
        {
            setCallback((IntPtr)window, previous);   // not the callback we expected to chain: leave the window as it was
            return false;
        }
        raylibCallback = previous;
        Installed = true;
        return true;
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var r = (presses, releases);
        presses = releases = 0;
        return r;
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) presses++;
            else if (action == Release) releases++;
        }
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    static IntPtr expectedRaylibCallback;

    static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> FindSetter()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        if (NativeLibrary.TryGetExport(library, "glfwSetMouseButtonCallback", out var exported))
            return (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)exported;
        if (!OperatingSystem.IsLinux()) return null;

        var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
        if (dladdr(anchor, out var info) == 0 || info.fname == IntPtr.Zero) return null;
        string? file = Marshal.PtrToStringUTF8(info.fname);
        if (file == null) return null;
        var symbols = ElfSymbols.Read(file, "GetWindowHandle", "glfwSetMouseButtonCallback", "MouseButtonCallback");
        if (symbols is not [var getWindow, var setter, var callback] || getWindow == 0 || setter == 0) return null;
        // the table describes the library that is loaded only if its exported function is where the table says
        if ((ulong)info.fbase + getWindow != (ulong)anchor) return null;
        expectedRaylibCallback = callback == 0 ? IntPtr.Zero : (IntPtr)((ulong)info.fbase + callback);
        return (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)((ulong)info.fbase + setter);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fname, fbase, sname, saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads function addresses from the symbol table of an ELF64 little-endian shared library.</summary>
internal static class ElfSymbols
{
    const uint SymbolTable = 2;
    const int MaxFileBytes = 64 << 20;

    /// <summary>The value (offset from the load base) of each named symbol, 0 where it is missing; null when the file is no such library.</summary>
    public static ulong[]? Read(string file, params string[] names)
    {
        var info = new FileInfo(file);
        if (!info.Exists || info.Length > MaxFileBytes || info.Length < 64) return null;
        var b = File.ReadAllBytes(file);
        if (b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return null;
        ulong shoff = U64(b, 0x28);
        int shentsize = U16(b, 0x3A), shnum = U16(b, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)b.Length) return null;
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (U32(b, sh + 4) != SymbolTable) continue;
            ulong offset = U64(b, sh + 0x18), size = U64(b, sh + 0x20), entsize = U64(b, sh + 0x38);
            int link = (int)U32(b, sh + 0x28);
            if (entsize < 24 || offset + size > (ulong)b.Length || link >= shnum) return null;
            int str = (int)shoff + link * shentsize;
            ulong strOffset = U64(b, str + 0x18), strSize = U64(b, str + 0x20);
            if (strOffset + strSize > (ulong)b.Length) return null;
            for (ulong e = offset; e + 24 <= offset + size; e += entsize)
            {
                uint name = U32(b, (int)e);
                if (name >= strSize) continue;
                int start = (int)(strOffset + name), end = start;
                while (end < (int)(strOffset + strSize) && b[end] != 0) end++;
                var span = b.AsSpan(start, end - start);
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && span.SequenceEqual(wanted[n]) && (b[(int)e + 4] & 0xF) == 2)
                        found[n] = U64(b, (int)e + 8);
            }
        }
        return found;
    }

    static ushort U16(byte[] b, int i) => Unsafe.ReadUnaligned<ushort>(ref b[i]);
    static uint U32(byte[] b, int i) => Unsafe.ReadUnaligned<uint>(ref b[i]);
    static ulong U64(byte[] b, int i) => Unsafe.ReadUnaligned<ulong>(ref b[i]);
}
