namespace FlexRun.Packaging;

public enum OperatingSystemKind { Linux, Windows, MacOS }

public enum Cpu { X64, Arm64 }

/// <summary>One platform the game is packaged for: its runtime identifier and what its package holds.</summary>
public sealed record Target(string Rid, OperatingSystemKind Os, Cpu Cpu)
{
    public static readonly Target[] All =
    [
        new("linux-x64", OperatingSystemKind.Linux, Cpu.X64),
        new("win-x64", OperatingSystemKind.Windows, Cpu.X64),
        new("osx-x64", OperatingSystemKind.MacOS, Cpu.X64),
        new("osx-arm64", OperatingSystemKind.MacOS, Cpu.Arm64),
    ];

    /// <summary>The most a package may weigh, in bytes (players download it).</summary>
    public const long MaxArchiveBytes = 40_000_000;

    public const string AppBundle = "FlexRun.app";

    public static Target Find(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid) ?? throw new ArgumentException($"no package for \"{rid}\"; there are: {string.Join(", ", All.Select(t => t.Rid))}");

    /// <summary>The package's name, also its top folder: the version and platform in it.</summary>
    public string PackageName(string version) => $"flexrun-{version}-{Rid}";

    /// <summary>A tar.gz keeps the Linux files' modes as every Linux tool reads them; Windows and macOS open a zip with a double click.</summary>
    public string ArchiveExtension => Os == OperatingSystemKind.Linux ? ".tar.gz" : ".zip";

    public string ArchiveName(string version) => PackageName(version) + ArchiveExtension;

    public string Executable => Os == OperatingSystemKind.Windows ? "flexrun.exe" : "flexrun";

    /// <summary>raylib's native library as the publish lays it beside the game.</summary>
    public string NativeRaylib => Os switch
    {
        OperatingSystemKind.Linux => "libraylib.so",
        OperatingSystemKind.Windows => "raylib.dll",
        _ => "libraylib.dylib",
    };

    /// <summary>Where the published game goes inside the package folder: the bundle's MacOS folder on macOS, else the top.</summary>
    public string GameFolder => Os == OperatingSystemKind.MacOS ? AppBundle + "/Contents/MacOS/" : "";
}
