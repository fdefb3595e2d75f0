using System.Text;
using System.Text.Json;

namespace FlexRun.Packaging;

/// <summary>One file of a package: its path inside the package folder ('/' between folders), its bytes, and whether it runs.</summary>
public sealed record PackageEntry(string Path, byte[] Content, bool Executable = false);

/// <summary>Where the files that make a package come from, besides the published game.</summary>
public sealed record PackageSources(string RepoRoot, string IconsFolder, string? NuGetRoot = null)
{
    public string Build(params string[] parts) => System.IO.Path.Combine([RepoRoot, "build", .. parts]);
}

/// <summary>
/// What a package holds: the published game (its data folder with it), the licence and a short README for players,
/// and per platform the Linux desktop entry, icons and install script, or the macOS app bundle around the game.
/// Text files in build/ are templates: "{{version}}" becomes the version.
/// </summary>
public static class PackageLayout
{
    public const string Readme = "README.txt", Licence = "LICENSE.txt", Notices = "THIRD-PARTY-NOTICES.txt";
    public const string DesktopEntry = "flexrun.desktop", InstallScript = "install.sh";
    public const string LicencesFolder = "licenses/";

    public static string IconThemePath(int size) => $"icons/hicolor/{size}x{size}/apps/flexrun.png";

    public static List<PackageEntry> Build(Target target, string version, string publishFolder, PackageSources from)
    {
        if (!File.Exists(Path.Combine(publishFolder, target.Executable)))
            throw new FileNotFoundException($"{publishFolder} holds no {target.Executable}: is it the {target.Rid} publish?");
        var entries = new List<PackageEntry>();
        foreach (var file in Directory.EnumerateFiles(publishFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) continue;   // players get no debugging files
            string relative = Path.GetRelativePath(publishFolder, file).Replace('\\', '/');
            entries.Add(new PackageEntry(target.GameFolder + relative, File.ReadAllBytes(file), IsExecutable(file)));
        }

        bool windows = target.Os == OperatingSystemKind.Windows;
        string os = target.Os switch { OperatingSystemKind.Linux => "linux", OperatingSystemKind.Windows => "windows", _ => "macos" };
        entries.Add(Text(Readme, from.Build("player", $"README-{os}.txt"), version, windows));
        entries.Add(Text(Licence, Path.Combine(from.RepoRoot, "LICENSE"), version, windows));
        entries.Add(Text(Notices, from.Build("THIRD-PARTY-NOTICES.txt"), version, windows));
        entries.AddRange(LicencesOfPackages(publishFolder, target, from.NuGetRoot));

        switch (target.Os)
        {
            case OperatingSystemKind.Linux:
                entries.Add(Text(DesktopEntry, from.Build("linux", DesktopEntry), version));
                entries.Add(Text(InstallScript, from.Build("linux", InstallScript), version) with { Executable = true });
                foreach (int size in IconFiles.PngSizes)
                    entries.Add(new PackageEntry(IconThemePath(size), File.ReadAllBytes(Path.Combine(from.IconsFolder, IconFiles.PngName(size)))));
                break;
            case OperatingSystemKind.MacOS:
                entries.Add(Text(Target.AppBundle + "/Contents/Info.plist", from.Build("macos", "Info.plist"), version));
                entries.Add(new PackageEntry(Target.AppBundle + "/Contents/PkgInfo", "APPL????"u8.ToArray()));
                entries.Add(new PackageEntry(Target.AppBundle + "/Contents/Resources/" + IconFiles.IcnsName, File.ReadAllBytes(Path.Combine(from.IconsFolder, IconFiles.IcnsName))));
                break;
        }
        return entries;
    }

    static bool IsExecutable(string file) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;

    static PackageEntry Text(string path, string template, string version, bool crlf = false)
    {
        string text = File.ReadAllText(template).Replace("{{version}}", version, StringComparison.Ordinal).ReplaceLineEndings(crlf ? "\r\n" : "\n");
        return new PackageEntry(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The licence and notices files the NuGet packages of the game carry (the .NET runtime's, Jitter2's), under
    /// licenses/NAME/: the publish's deps file names the packages and their versions. Packages without such files
    /// are covered by THIRD-PARTY-NOTICES.txt.
    /// </summary>
    static IEnumerable<PackageEntry> LicencesOfPackages(string publishFolder, Target target, string? nugetRoot)
    {
        var deps = Path.Combine(publishFolder, "flexrun.deps.json");
        if (nugetRoot == null || !File.Exists(deps)) yield break;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(deps));
        if (!doc.RootElement.TryGetProperty("libraries", out var libraries)) yield break;
        foreach (var library in libraries.EnumerateObject())
        {
            if (library.Value.TryGetProperty("type", out var type) && type.GetString() == "project") continue;
            var (name, version) = (library.Name[..library.Name.IndexOf('/')], library.Name[(library.Name.IndexOf('/') + 1)..]);
            // the runtime is listed as "runtimepack.<pack>"
            string package = name.StartsWith("runtimepack.", StringComparison.Ordinal) ? name["runtimepack.".Length..] : name;
            var folder = Path.Combine(nugetRoot, package.ToLowerInvariant(), version);
            if (!Directory.Exists(folder)) continue;
            string shortName = package.StartsWith("Microsoft.NETCore.App", StringComparison.Ordinal) ? "dotnet" : package;
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                if (!fileName.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) && !fileName.StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase)) continue;
                string text = File.ReadAllText(file).ReplaceLineEndings(target.Os == OperatingSystemKind.Windows ? "\r\n" : "\n");
                yield return new PackageEntry($"{LicencesFolder}{shortName}/{Path.GetFileNameWithoutExtension(fileName).ToUpperInvariant()}.txt", Encoding.UTF8.GetBytes(text));
            }
        }
    }
}
