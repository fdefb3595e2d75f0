using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using FlexRun.Engine;

namespace FlexRun.Packaging;

/// <summary>
/// Checks a written package as a player receives it: its name, its size, one top folder, the game with its data,
/// the player's README and the licences, native code built for the package's platform and CPU, and per platform
/// the desktop entry, icons and install script (Linux), the windowed executable with icon and version (Windows),
/// the app bundle with its Info.plist, icon and signed code of the right CPU (macOS).
/// </summary>
public static class PackageCheck
{
    public static List<string> Problems(string archive, Target target, string version)
    {
        var problems = new List<string>();
        string name = target.ArchiveName(version);
        if (Path.GetFileName(archive) != name) problems.Add($"the package is called {Path.GetFileName(archive)}, not {name}");
        long size = new FileInfo(archive).Length;
        if (size > Target.MaxArchiveBytes) problems.Add($"the package weighs {size / 1e6:F1} MB, more than {Target.MaxArchiveBytes / 1e6:F0} MB");

        string top = target.PackageName(version) + "/";
        var files = new Dictionary<string, PackageEntry>(StringComparer.Ordinal);
        foreach (var e in Archive.Read(archive))
        {
            if (!e.Path.StartsWith(top, StringComparison.Ordinal)) problems.Add($"{e.Path} is outside the package folder {top}");
            else files[e.Path[top.Length..]] = e with { Path = e.Path[top.Length..] };
        }
        problems.AddRange(ContentProblems(files, target, version));
        return problems;
    }

    /// <summary>The problems of the files of a package folder (paths inside it).</summary>
    public static IEnumerable<string> ContentProblems(IReadOnlyDictionary<string, PackageEntry> files, Target target, string version)
    {
        bool Has(string path) => files.ContainsKey(path);
        foreach (var doc in new[] { PackageLayout.Readme, PackageLayout.Licence, PackageLayout.Notices })
            if (!Has(doc)) yield return $"no {doc}";

        string game = target.GameFolder;
        foreach (var needed in new[] { target.Executable, "flexrun.dll", target.NativeRaylib })
            if (!Has(game + needed)) yield return $"no {game}{needed}";
        foreach (var (folder, ext) in new[] { ("data/levels/", ".json"), ("data/assets/", ".json"), ("data/fonts/", ".ttf") })
            if (!files.Keys.Any(p => p.StartsWith(game + folder, StringComparison.Ordinal) && p.EndsWith(ext, StringComparison.Ordinal)))
                yield return $"no {ext} file in {game}{folder}";
        if (target.Os != OperatingSystemKind.Windows && files.TryGetValue(game + target.Executable, out var program) && !program.Executable)
            yield return $"{game}{target.Executable} is not marked executable";

        foreach (var native in new[] { target.Executable, target.NativeRaylib })
            if (files.TryGetValue(game + native, out var file) && BuiltFor(file, target) is { } problem) yield return problem;

        var more = target.Os switch
        {
            OperatingSystemKind.Linux => LinuxProblems(files),
            OperatingSystemKind.Windows => WindowsProblems(files, version),
            _ => MacProblems(files, target, version),
        };
        foreach (var p in more) yield return p;
    }

    /// <summary>Why <paramref name="file"/> cannot run on the target, or null.</summary>
    static string? BuiltFor(PackageEntry file, Target target)
    {
        var binary = NativeBinary.Read(file.Content);
        if (binary == null) return $"{file.Path} is no native program or library that can be told";
        if (binary.Os != target.Os || !binary.Cpus.Contains(target.Cpu))
            return $"{file.Path} is built for {binary.Os} {string.Join("+", binary.Cpus)}, not {target.Os} {target.Cpu}";
        if (target.Os == OperatingSystemKind.MacOS && target.Cpu == Cpu.Arm64 && !binary.Signed)
            return $"{file.Path} carries no code signature: Apple silicon will not run it";
        return null;
    }

    static IEnumerable<string> LinuxProblems(IReadOnlyDictionary<string, PackageEntry> files)
    {
        if (!files.TryGetValue(PackageLayout.DesktopEntry, out var desktop)) yield return $"no {PackageLayout.DesktopEntry}";
        else
        {
            var keys = Encoding.UTF8.GetString(desktop.Content).Split('\n').SkipWhile(l => l.Trim() != "[Desktop Entry]").Skip(1)
                .TakeWhile(l => !l.StartsWith('[')).Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
                .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim());
            foreach (var (key, value) in new[] { ("Type", "Application"), ("Name", "FlexRun"), ("Icon", "flexrun"), ("StartupWMClass", "FlexRun") })
                if (keys.GetValueOrDefault(key) != value) yield return $"{PackageLayout.DesktopEntry}: {key} is \"{keys.GetValueOrDefault(key)}\", not \"{value}\"";
            if (!keys.ContainsKey("Exec")) yield return $"{PackageLayout.DesktopEntry}: no Exec";
            if (!keys.GetValueOrDefault("Categories", "").Split(';').Contains("Game")) yield return $"{PackageLayout.DesktopEntry}: not in the Game category";
        }
        if (!files.TryGetValue(PackageLayout.InstallScript, out var install) || !install.Executable) yield return $"no executable {PackageLayout.InstallScript}";
        foreach (int size in IconFiles.PngSizes)
        {
            string path = PackageLayout.IconThemePath(size);
            if (!files.TryGetValue(path, out var icon)) yield return $"no {path}";
            else if (ImageCodec.ReadSize(icon.Content) is not { } s || s != (size, size)) yield return $"{path} is not a {size} × {size} PNG";
        }
    }

    static IEnumerable<string> WindowsProblems(IReadOnlyDictionary<string, PackageEntry> files, string version)
    {
        if (!files.TryGetValue("flexrun.exe", out var exe) || NativeBinary.Read(exe.Content) is not { } binary) yield break;
        if (!binary.Windowed) yield return "flexrun.exe is a console program: a double click would open a console window beside the game";
        if (binary.ResourceTypes?.Contains(NativeBinary.IconGroupResource) != true) yield return "flexrun.exe has no icon";
        if (binary.ProductVersion != version) yield return $"flexrun.exe says version \"{binary.ProductVersion}\", not \"{version}\"";
    }

    static IEnumerable<string> MacProblems(IReadOnlyDictionary<string, PackageEntry> files, Target target, string version)
    {
        const string contents = Target.AppBundle + "/Contents/";
        if (!files.TryGetValue(contents + "Info.plist", out var plist))
        {
            yield return $"no {contents}Info.plist";
            yield break;
        }
        Dictionary<string, string> keys;
        string? broken = null;
        try
        {
            keys = PlistKeys(plist.Content);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException)
        {
            keys = [];
            broken = $"{contents}Info.plist cannot be read: {e.Message}";
        }
        if (broken != null)
        {
            yield return broken;
            yield break;
        }
        foreach (var (key, value) in new[] { ("CFBundlePackageType", "APPL"), ("CFBundleExecutable", target.Executable), ("CFBundleShortVersionString", version), ("CFBundleVersion", version) })
            if (keys.GetValueOrDefault(key) != value) yield return $"Info.plist: {key} is \"{keys.GetValueOrDefault(key)}\", not \"{value}\"";
        if (string.IsNullOrEmpty(keys.GetValueOrDefault("CFBundleIdentifier"))) yield return "Info.plist: no CFBundleIdentifier";
        string icon = keys.GetValueOrDefault("CFBundleIconFile") ?? "";
        if (!icon.EndsWith(".icns", StringComparison.Ordinal)) icon += ".icns";
        if (!files.TryGetValue(contents + "Resources/" + icon, out var icns)) yield return $"Info.plist names the icon {icon}, which is not in {contents}Resources";
        else if (IcnsProblem(icns.Content) is { } p) yield return $"{icon}: {p}";
        if (files.Keys.Any(k => !k.StartsWith(Target.AppBundle + "/", StringComparison.Ordinal) && k.StartsWith("flexrun", StringComparison.Ordinal)))
            yield return "game files outside the app bundle";
        // every piece of native code in the bundle: the CPU of this package, and signed where that is a must
        foreach (var (path, file) in files.Where(f => f.Key.StartsWith(contents + "MacOS/", StringComparison.Ordinal)).OrderBy(f => f.Key, StringComparer.Ordinal))
            if (NativeBinary.Read(file.Content) is { Os: OperatingSystemKind.MacOS } && BuiltFor(file, target) is { } problem) yield return problem;
    }

    /// <summary>The string values of the top dictionary of an XML property list (true and false as "true" and "false").</summary>
    public static Dictionary<string, string> PlistKeys(byte[] plist)
    {
        var dict = XDocument.Parse(Encoding.UTF8.GetString(plist), LoadOptions.None).Root?.Element("dict") ?? throw new InvalidDataException("no <dict>");
        var keys = new Dictionary<string, string>();
        var items = dict.Elements().ToList();
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            if (items[i].Name != "key") throw new InvalidDataException($"<{items[i].Name}> where a <key> should be");
            keys[items[i].Value] = items[i + 1].Name.LocalName is "true" or "false" ? items[i + 1].Name.LocalName : items[i + 1].Value;
        }
        return keys;
    }

    /// <summary>Why these bytes are no icon file with a 1024-pixel picture, or null.</summary>
    static string? IcnsProblem(byte[] icns)
    {
        var f = icns.AsSpan();
        if (f.Length < 8 || !f[..4].SequenceEqual("icns"u8) || BinaryPrimitives.ReadInt32BigEndian(f[4..]) != f.Length) return "not an ICNS file";
        for (int at = 8; at + 8 <= f.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(f[(at + 4)..]);
            if (length < 8 || at + length > f.Length) return "an entry runs past the end";
            if (f.Slice(at, 4).SequenceEqual("ic10"u8)) return ImageCodec.ReadSize(f.Slice(at + 8, length - 8)) == (1024, 1024) ? null : "its ic10 entry is not a 1024 × 1024 PNG";
            at += length;
        }
        return "no 1024-pixel picture (ic10)";
    }
}
