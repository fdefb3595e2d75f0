using System.Buffers.Binary;
using FlexRun.Packaging;
using FlexRun.Tests.Raylib;

namespace FlexRun.Tests.Packaging;

/// <summary>
/// What the packager works from, made small: the icon files (painted once for all the tests), and published folders
/// of a stand-in game with raylib's real native libraries (from the NuGet package, as the publish takes them), a
/// native-looking executable for the platform, and a little data.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public const string Version = "9.8.7";

    public PackageFixture()
    {
        Root = Directory.CreateTempSubdirectory("flexrun-package-test-").FullName;
        Icons = Path.Combine(Root, "icons");
        IconFiles.WriteAll(Icons);
    }

    public string Root { get; }
    public string Icons { get; }
    public PackageSources Sources => new(CommandLineTests.RepoRoot(), Icons);

    /// <summary>raylib's native library for a platform, as the NuGet package ships it.</summary>
    public static string NativeRaylib(string rid) =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", Target.Find(rid).NativeRaylib);

    /// <summary>
    /// A published folder for <paramref name="target"/>; <paramref name="raylibOf"/> names the platform whose raylib
    /// goes in (a wrong one, to see the check catch it).
    /// </summary>
    public string Publish(Target target, string? raylibOf = null, bool signed = true)
    {
        var folder = Path.Combine(Root, "publish-" + target.Rid + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, "data", "levels"));
        Directory.CreateDirectory(Path.Combine(folder, "data", "assets"));
        Directory.CreateDirectory(Path.Combine(folder, "data", "fonts"));
        File.WriteAllText(Path.Combine(folder, "data", "levels", "01-first.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "data", "assets", "skins.json"), "{}");
        File.WriteAllBytes(Path.Combine(folder, "data", "fonts", "Font.ttf"), [0, 1, 0, 0]);
        File.WriteAllBytes(Path.Combine(folder, "flexrun.dll"), [(byte)'M', (byte)'Z']);
        File.WriteAllBytes(Path.Combine(folder, "flexrun.pdb"), [1, 2, 3]);
        string exe = Path.Combine(folder, target.Executable);
        File.WriteAllBytes(exe, Executable(target, signed));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, File.GetUnixFileMode(exe) | UnixFileMode.UserExecute);
        File.Copy(NativeRaylib(raylibOf ?? target.Rid), Path.Combine(folder, target.NativeRaylib));
        return folder;
    }

    /// <summary>The package of a published folder, written and ready to check.</summary>
    public string Package(Target target, string publish)
    {
        var output = Path.Combine(Root, "out-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(output);
        string archive = Path.Combine(output, target.ArchiveName(Version));
        Archive.Write(archive, target.PackageName(Version), PackageLayout.Build(target, Version, publish, Sources));
        return archive;
    }

    /// <summary>The header of a program for the target: an ELF or a Mach-O (with a code signature command when signed).</summary>
    static byte[] Executable(Target target, bool signed)
    {
        var bytes = new byte[64];
        if (target.Os == OperatingSystemKind.Linux)
        {
            bytes[0] = 0x7F;
            "ELF"u8.CopyTo(bytes.AsSpan(1));
            bytes[4] = 2;
            bytes[5] = 1;
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(16), 3);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(18), (ushort)(target.Cpu == Cpu.X64 ? 0x3E : 0xB7));
            return bytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), target.Cpu == Cpu.X64 ? 0x01000007 : 0x0100000C);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), 2);              // an executable
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), signed ? 1 : 0);  // load commands
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20), 16);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(32), 0x1D);           // the code signature's command
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(36), 16);
        return bytes;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
