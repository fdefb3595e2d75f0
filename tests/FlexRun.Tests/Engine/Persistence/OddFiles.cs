using System.Runtime.InteropServices;

namespace FlexRun.Tests.Engine.Persistence;

/// <summary>Things that sit where a file is expected: FIFOs, device links, folders, files too large.</summary>
internal static class OddFiles
{
    public const string Fifo = "fifo", DevZero = "link to /dev/zero", Folder = "folder", Dangling = "link to nothing";

    public static readonly string[] Kinds = [Fifo, DevZero, Folder, Dangling];

    /// <summary>Puts an odd thing of <paramref name="kind"/> at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case Fifo:
                if (MkFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
                break;
            case DevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Folder:
                Directory.CreateDirectory(path);
                break;
            case Dangling:
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>What is at <paramref name="path"/> now, to show it was left alone.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder";
        return info.Exists ? $"file of {info.Length} bytes" : "nothing";
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
