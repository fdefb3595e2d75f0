using System.Runtime.InteropServices;

namespace FlexRun;

/// <summary>
/// The Windows package's flexrun.exe is a windowed program, so a double click opens no console beside the game; but
/// then a console it is started from is not its own either. When its output goes nowhere, it writes to the console
/// of whatever started it (cmd, PowerShell), so --version, --help, the errors and the result lines show there.
/// Output that is redirected (to a file or a pipe) is left as it is; everywhere else this does nothing.
/// </summary>
static partial class WindowsConsole
{
    const int ParentProcess = -1, StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StandardOutput) is not (0 or -1)) return;
        if (!AttachConsole(ParentProcess)) return;
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
