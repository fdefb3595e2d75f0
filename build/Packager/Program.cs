using System.Diagnostics;

namespace FlexRun.Packaging;

/// <summary>
/// The packaging steps build/package.sh runs:
/// <c>icons DIR</c> writes the icon files; <c>assemble RID PUBLISH ICONS OUT</c> makes the package of one platform
/// from its published folder, names it by the version the game carries, checks it and prints its path;
/// <c>unpack ARCHIVE DIR</c> unpacks a package as a player's tool would (modes kept);
/// <c>window-icon XPROP PNG</c> draws the icons a window holds (xprop's <c>-notype 32c _NET_WM_ICON</c>) side by side.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["icons", var folder]:
                    IconFiles.WriteAll(folder);
                    return 0;
                case ["assemble", var rid, var publish, var icons, var output]:
                    return Assemble(Target.Find(rid), publish, icons, output);
                case ["unpack", var archive, var folder]:
                    Archive.Unpack(archive, folder);
                    return 0;
                case ["window-icon", var xprop, var png]:
                    File.WriteAllBytes(png, WindowIcon.Picture(File.ReadAllText(xprop)));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: FlexRun.Packager icons DIR | assemble RID PUBLISH_DIR ICONS_DIR OUT_DIR | unpack ARCHIVE DIR | window-icon XPROP_OUTPUT PNG");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"packager: {e.Message}");
            return 1;
        }
    }

    static int Assemble(Target target, string publish, string icons, string output)
    {
        string version = VersionOf(publish);
        var sources = new PackageSources(RepoRoot(), icons, NuGetRoot());
        var entries = PackageLayout.Build(target, version, publish, sources);
        Directory.CreateDirectory(output);
        string archive = Path.Combine(output, target.ArchiveName(version));
        Archive.Write(archive, target.PackageName(version), entries);
        var problems = PackageCheck.Problems(archive, target, version);
        foreach (var p in problems) Console.Error.WriteLine($"packager: {target.ArchiveName(version)}: {p}");
        if (problems.Count > 0) return 1;
        Console.WriteLine($"{archive} ({new FileInfo(archive).Length / 1e6:F1} MB, {entries.Count} files)");
        return 0;
    }

    /// <summary>The version the published game carries (what flexrun --version prints).</summary>
    static string VersionOf(string publish)
    {
        var dll = Path.Combine(publish, "flexrun.dll");
        return File.Exists(dll) && FileVersionInfo.GetVersionInfo(dll).ProductVersion is { Length: > 0 } v ? v
            : throw new InvalidDataException($"{dll} carries no version");
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FlexRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("FlexRun.sln not found above " + AppContext.BaseDirectory);
    }

    static string NuGetRoot() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
}
