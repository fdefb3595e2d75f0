/*
 * Builds packages through the shared fixture, reads them back from the written archive and
 * compares their entries and the problems PackageCheck reports with what is expected. Sound
 * packages must give no problems, while the others are spoiled on purpose: a library from another
 * platform, a program without a signature, or entries removed from the layout. The last test runs
 * NativeBinary directly on real raylib libraries. Packages for a foreign platform are only read as
 * bytes, so the tests need no such machine.
 */
using System.Text;
using FlexRun.Packaging;

namespace FlexRun.Tests.Packaging;

/// <summary>
/// The packages as the packager writes them, read back from the archive: what each platform's holds, and the check
/// that refuses a package a player could not use (above all a macOS bundle with another CPU's or unsigned code,
/// which cannot be run here to find out).
/// </summary>
public sealed class PackageLayoutTests(PackageFixture fixture) : IClassFixture<PackageFixture>
{
    /// <summary>
    /// Keys each entry by its path inside the package's top folder, so
    /// "flexrun-9.8.7-linux-x64/README.txt" becomes "README.txt". An entry outside that folder
    /// keeps its full path, where a lookup by the short name misses it, and two entries with the
    /// same resulting path make ToDictionary throw.
    /// </summary>
    static Dictionary<string, PackageEntry> Files(string archive, Target target)
    {
        string top = target.PackageName(PackageFixture.Version) + "/";
        return Archive.Read(archive).ToDictionary(e => e.Path.StartsWith(top, StringComparison.Ordinal) ? e.Path[top.Length..] : e.Path);
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void A_package_holds_the_game_its_data_the_licences_and_a_README_and_passes_its_check(string rid)
    {
        var target = Target.Find(rid);
        var archive = fixture.Package(target, fixture.Publish(target));
        // For linux-x64 this gives flexrun-9.8.7-linux-x64.tar.gz, and for osx-arm64
        // flexrun-9.8.7-osx-arm64.zip.
        Assert.Equal($"flexrun-{PackageFixture.Version}-{rid}{(rid.StartsWith("linux") ? ".tar.gz" : ".zip")}", Path.GetFileName(archive));
        Assert.Empty(PackageCheck.Problems(archive, target, PackageFixture.Version));

        var files = Files(archive, target);
        // The folder is joined to file names without a separator, so it has to be empty or end
        // with a slash.
        string game = target.GameFolder;
        Assert.True(files[game + "flexrun"].Executable);
        Assert.Contains(game + "data/levels/01-first.json", files.Keys);
        // The fixture puts a flexrun.pdb in the published folder, so its absence here shows that
        // the layout leaves it out.
        Assert.DoesNotContain(files.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.Contains($"FlexRun {PackageFixture.Version}", Encoding.UTF8.GetString(files["README.txt"].Content));
        Assert.StartsWith("MIT License", Encoding.UTF8.GetString(files["LICENSE.txt"].Content));
        Assert.Contains("zlib License", Encoding.UTF8.GetString(files["THIRD-PARTY-NOTICES.txt"].Content));
    }

    [Fact]
    public void The_macOS_package_is_an_app_bundle_whose_Info_plist_names_its_program_icon_and_version()
    {
        var target = Target.Find("osx-arm64");
        var files = Files(fixture.Package(target, fixture.Publish(target)), target);
        var keys = PackageCheck.PlistKeys(files["FlexRun.app/Contents/Info.plist"].Content);
        // Comparing tuples checks the five values together, and a missing key throws instead of
        // passing unnoticed.
        Assert.Equal(("flexrun", "flexrun.icns", PackageFixture.Version, PackageFixture.Version, "APPL"),
            (keys["CFBundleExecutable"], keys["CFBundleIconFile"], keys["CFBundleShortVersionString"], keys["CFBundleVersion"], keys["CFBundlePackageType"]));
        Assert.Equal("true", keys["NSHighResolutionCapable"]);
        Assert.Equal("APPL????", Encoding.ASCII.GetString(files["FlexRun.app/Contents/PkgInfo"].Content));
        Assert.Contains("FlexRun.app/Contents/Resources/flexrun.icns", files.Keys);
        Assert.Contains("FlexRun.app/Contents/MacOS/libraylib.dylib", files.Keys);
        // nothing of the game lies loose beside the bundle
        Assert.All(files.Keys, k => Assert.True(k.StartsWith("FlexRun.app/", StringComparison.Ordinal) || !k.Contains('/') || k.StartsWith("licenses/", StringComparison.Ordinal), k));
    }

    [Theory]
    [InlineData("osx-arm64", "osx-x64", "FlexRun.app/Contents/MacOS/libraylib.dylib is built for MacOS X64, not MacOS Arm64")]
    [InlineData("osx-x64", "osx-arm64", "FlexRun.app/Contents/MacOS/libraylib.dylib is built for MacOS Arm64, not MacOS X64")]
    [InlineData("linux-x64", "osx-x64", "libraylib.so is built for MacOS X64, not Linux X64")]
    public void A_native_library_of_another_platform_or_CPU_is_refused(string rid, string raylibOf, string problem)
    {
        var target = Target.Find(rid);
        var publish = fixture.Publish(target, raylibOf);
        // the library goes in under the target's name, as a wrong package reference would put it there
        var archive = fixture.Package(target, publish);
        // The problems are joined into one text because only this one is required; the check may
        // report others beside it.
        Assert.Contains(problem, string.Join("\n", PackageCheck.Problems(archive, target, PackageFixture.Version)));
    }

    [Fact]
    public void Apple_silicon_code_without_a_signature_is_refused()
    {
        var target = Target.Find("osx-arm64");
        var archive = fixture.Package(target, fixture.Publish(target, signed: false));
        // Repeats of the message are folded by Distinct, but any different problem would still
        // break the equality.
        Assert.Equal(["FlexRun.app/Contents/MacOS/flexrun carries no code signature: Apple silicon will not run it"],
            PackageCheck.Problems(archive, target, PackageFixture.Version).Distinct());
    }

    [Fact]
    public void The_check_names_what_a_damaged_package_lacks()
    {
        var target = Target.Find("linux-x64");
        // Starts from a complete layout and takes away two named files and the levels, then clears
        // the executable flag of install.sh. That entry stays in the package, so the check has to
        // look at its mode and not only its presence.
        var entries = PackageLayout.Build(target, PackageFixture.Version, fixture.Publish(target), fixture.Sources)
            .Where(e => e.Path is not ("flexrun.desktop" or "LICENSE.txt") && !e.Path.StartsWith("data/levels/", StringComparison.Ordinal))
            .Select(e => e.Path == "install.sh" ? e with { Executable = false } : e)
            .ToList();
        var folder = Path.Combine(fixture.Root, "damaged-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // under a name that is not the package's
        var archive = Path.Combine(folder, "flexrun-linux.tar.gz");
        // The top folder inside keeps the right name, so only the archive's file name is wrong.
        Archive.Write(archive, target.PackageName(PackageFixture.Version), entries);
        // The whole list is compared in order, so a new check or a changed order in PackageCheck
        // needs a change here too.
        Assert.Equal(
        [
            $"the package is called flexrun-linux.tar.gz, not flexrun-{PackageFixture.Version}-linux-x64.tar.gz",
            "no LICENSE.txt",
            "no .json file in data/levels/",
            "no flexrun.desktop",
            "no executable install.sh",
        ], PackageCheck.Problems(archive, target, PackageFixture.Version));
    }

    [Fact]
    public void Native_binaries_are_told_by_their_headers()
    {
        // Single also asserts that exactly one CPU is found in the file.
        var windows = NativeBinary.Read(File.ReadAllBytes(PackageFixture.NativeRaylib("win-x64")));
        Assert.Equal((OperatingSystemKind.Windows, Cpu.X64, false), (windows!.Os, windows.Cpus.Single(), windows.Windowed));
        var linux = NativeBinary.Read(File.ReadAllBytes(PackageFixture.NativeRaylib("linux-x64")));
        Assert.Equal((OperatingSystemKind.Linux, Cpu.X64), (linux!.Os, linux.Cpus.Single()));
        var mac = NativeBinary.Read(File.ReadAllBytes(PackageFixture.NativeRaylib("osx-arm64")));
        Assert.Equal((OperatingSystemKind.MacOS, Cpu.Arm64, true), (mac!.Os, mac.Cpus.Single(), mac.Signed));
        // Bytes with no known header give null rather than an exception.
        Assert.Null(NativeBinary.Read(Encoding.ASCII.GetBytes("#!/bin/sh\necho not a binary\n")));
        var x86 = Path.Combine(AppContext.BaseDirectory, "runtimes", "win-x86", "native", "raylib.dll");
        // This is a genuine Windows library, so null here means an unsupported CPU is treated like
        // an unknown format.
        Assert.Null(NativeBinary.Read(File.ReadAllBytes(x86)));   // a CPU no package is for
    }
}
