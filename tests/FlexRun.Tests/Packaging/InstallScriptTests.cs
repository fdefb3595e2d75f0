/*
 * Runs the packaged install.sh in a real shell and judges it by its exit code, its output and the
 * files it leaves. Each test first has the shared fixture publish and pack a linux-x64 build,
 * unpacks that archive, and then runs the script with HOME pointing at a temporary folder. A
 * listing of that folder taken beforehand is compared with one taken afterwards. xUnit builds a
 * new instance for each test, so tests share the fixture but not the home folder.
 */
using System.Diagnostics;
using FlexRun.Packaging;

namespace FlexRun.Tests.Packaging;

/// <summary>
/// The Linux package's install.sh, run as a player runs it from the unpacked package, on a home folder of the
/// test's own: it installs under ~/.local only, replaces an earlier install, refuses to overwrite what is not its
/// own, and --uninstall leaves the home exactly as it found it (the player's progress included).
/// </summary>
public sealed class InstallScriptTests(PackageFixture fixture) : IClassFixture<PackageFixture>, IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("flexrun-home-").FullName;

    public void Dispose()
    {
        // Removal is best effort: an IOException, such as a file still in use, must not turn a
        // finished test into a failure.
        try { Directory.Delete(home, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Goes through the real archive rather than the publish folder, so the script runs with the
    /// files and modes that unpacking gives. The random suffix keeps two tests from unpacking into
    /// one folder, and the returned path is the package's own top folder inside it.
    /// </summary>
    string Unpacked()
    {
        var target = Target.Find("linux-x64");
        var archive = fixture.Package(target, fixture.Publish(target));
        var folder = Path.Combine(fixture.Root, "unpacked-" + Guid.NewGuid().ToString("N")[..8]);
        Archive.Unpack(archive, folder);
        return Path.Combine(folder, target.PackageName(PackageFixture.Version));
    }

    (int Code, string Output) Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The inherited environment is dropped so that only HOME and PATH reach the script; a
        // variable from the developer's session cannot steer it to another folder.
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = "/usr/bin:/bin";
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // them one after the other could hang once the script filled the pipe nobody was reading.
        var output = p.StandardOutput.ReadToEndAsync();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "install.sh did not finish");
        return (p.ExitCode, output.Result + errors);
    }

    /// <summary>
    /// Lists folders as well as files, as sorted relative paths, so an empty folder left behind
    /// also shows. It does not see file contents, which is why the tests read those separately.
    /// </summary>
    string[] HomeNow() =>
        [.. Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(home, p)).Order(StringComparer.Ordinal)];

    [SkippableFact]
    public void Installs_under_local_and_uninstall_takes_exactly_that_away()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "install.sh is for Linux");
        // the player's progress and a folder of their own are there before
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "FlexRun"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "FlexRun", "SavedGame.json"), "{\"level\":7}");
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        // Taken after the player's files are made, so the empty .local/bin counts as theirs and
        // must survive the uninstall.
        var before = HomeNow();
        var package = Unpacked();

        var (code, output) = Run(Path.Combine(package, "install.sh"));
        Assert.True(code == 0, output);
        string lib = Path.Combine(home, ".local", "lib", "flexrun");
        Assert.True(File.Exists(Path.Combine(lib, "flexrun")));
        Assert.True(File.Exists(Path.Combine(lib, "data", "levels", "01-first.json")));
        var command = new FileInfo(Path.Combine(home, ".local", "bin", "flexrun"));
        Assert.Equal(Path.Combine(lib, "flexrun"), command.LinkTarget);
        var entry = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "flexrun.desktop"));
        Assert.Contains($"Exec=\"{lib}/flexrun\"", entry);
        Assert.Contains("Icon=flexrun", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "flexrun.png")));
        Assert.Contains($"FlexRun {PackageFixture.Version} installed", output);

        // installing again replaces the first install; uninstalling from the installed copy removes it
        (code, output) = Run(Path.Combine(package, "install.sh"));
        Assert.True(code == 0, output);
        (code, output) = Run(Path.Combine(lib, "install.sh"), "--uninstall");
        Assert.True(code == 0, output);
        Assert.Equal(before, HomeNow());
        Assert.Equal("{\"level\":7}", File.ReadAllText(Path.Combine(home, ".local", "share", "FlexRun", "SavedGame.json")));

        (code, output) = Run(Path.Combine(package, "install.sh"), "--uninstall");
        // With nothing left to remove, uninstalling still succeeds and only says so.
        Assert.Equal(0, code);
        Assert.Contains("not installed", output);
    }

    [SkippableFact]
    public void A_file_that_is_not_the_install_s_own_is_never_overwritten()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "install.sh is for Linux");
        var other = Path.Combine(home, ".local", "share", "applications", "flexrun.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "someone else's");
        var before = HomeNow();

        var (code, output) = Run(Path.Combine(Unpacked(), "install.sh"));
        Assert.Equal(1, code);
        Assert.Contains($"{other} is already there and is not FlexRun's", output);
        Assert.Equal(before, HomeNow());   // nothing half installed
        Assert.Equal("someone else's", File.ReadAllText(other));
    }
}
