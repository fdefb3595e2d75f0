using System.Buffers.Binary;
using System.Text;

namespace FlexRun.Packaging;

/// <summary>
/// What a native program or library is built for, read from its header: ELF (Linux), PE (Windows) or Mach-O (macOS,
/// thin or universal). For Mach-O also whether it carries a code signature (Apple silicon runs no unsigned code);
/// for PE the subsystem (a windowed program opens no console) and its resources (icon, version).
/// </summary>
public sealed record NativeBinary(OperatingSystemKind Os, IReadOnlyList<Cpu> Cpus, bool Signed = false, bool Windowed = false,
    IReadOnlyCollection<int>? ResourceTypes = null, string? ProductVersion = null)
{
    public const int IconGroupResource = 14, VersionResource = 16;

    const uint MachO64 = 0xFEEDFACF, Universal = 0xCAFEBABE;
    const int CpuX64 = 0x01000007, CpuArm64 = 0x0100000C, CodeSignatureCommand = 0x1D;

    /// <summary>The binary's description, or null when the bytes are no native binary (or one for another CPU than these).</summary>
    public static NativeBinary? Read(byte[] file)
    {
        var f = file.AsSpan();
        if (f.Length >= 20 && f[0] == 0x7F && f[1..4].SequenceEqual("ELF"u8) && f[4] == 2 && f[5] == 1)
        {
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(f[18..]);
            return machine switch { 0x3E => new(OperatingSystemKind.Linux, [Cpu.X64]), 0xB7 => new(OperatingSystemKind.Linux, [Cpu.Arm64]), _ => null };
        }
        if (f.Length >= 64 && f[0] == 'M' && f[1] == 'Z') return ReadPe(file);
        if (f.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(f) == MachO64)
            return MachCpu(BinaryPrimitives.ReadInt32LittleEndian(f[4..])) is { } cpu ? new(OperatingSystemKind.MacOS, [cpu], MachSigned(f)) : null;
        if (f.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(f) == Universal)
        {
            int count = BinaryPrimitives.ReadInt32BigEndian(f[4..]);
            var cpus = new List<Cpu>();
            bool signed = true;
            for (int i = 0; i < count && 8 + 20 * (i + 1) <= f.Length; i++)
            {
                var arch = f[(8 + 20 * i)..];
                int offset = BinaryPrimitives.ReadInt32BigEndian(arch[8..]), size = BinaryPrimitives.ReadInt32BigEndian(arch[12..]);
                if (MachCpu(BinaryPrimitives.ReadInt32BigEndian(arch)) is not { } cpu || offset < 0 || size < 32 || (long)offset + size > f.Length) continue;
                cpus.Add(cpu);
                signed &= MachSigned(f.Slice(offset, size));
            }
            return cpus.Count > 0 ? new(OperatingSystemKind.MacOS, cpus, signed) : null;
        }
        return null;
    }

    static Cpu? MachCpu(int type) => type switch { CpuX64 => Cpu.X64, CpuArm64 => Cpu.Arm64, _ => null };

    static bool MachSigned(ReadOnlySpan<byte> f)
    {
        int commands = BinaryPrimitives.ReadInt32LittleEndian(f[16..]);
        int at = 32;
        for (int i = 0; i < commands && at + 8 <= f.Length; i++)
        {
            int command = BinaryPrimitives.ReadInt32LittleEndian(f[at..]), size = BinaryPrimitives.ReadInt32LittleEndian(f[(at + 4)..]);
            if (command == CodeSignatureCommand) return true;
            if (size < 8) return false;
            at += size;
        }
        return false;
    }

    static NativeBinary? ReadPe(byte[] file)
    {
        var f = file.AsSpan();
        int pe = BinaryPrimitives.ReadInt32LittleEndian(f[0x3C..]);
        if (pe < 0 || pe + 24 > f.Length || !f.Slice(pe, 4).SequenceEqual("PE\0\0"u8)) return null;
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(f[(pe + 4)..]);
        Cpu? cpu = machine switch { 0x8664 => Cpu.X64, 0xAA64 => Cpu.Arm64, _ => null };
        if (cpu == null) return null;
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(f[(pe + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(f[(pe + 20)..]);
        int optional = pe + 24;
        bool plus = BinaryPrimitives.ReadUInt16LittleEndian(f[optional..]) == 0x20B;
        bool windowed = BinaryPrimitives.ReadUInt16LittleEndian(f[(optional + 68)..]) == 2;
        int directories = optional + (plus ? 112 : 96);
        int resourceRva = BinaryPrimitives.ReadInt32LittleEndian(f[(directories + 16)..]);

        var table = new List<(int Va, int Size, int Raw)>();
        for (int i = 0; i < sections; i++)
        {
            var s = f[(optional + optionalSize + 40 * i)..];
            table.Add((BinaryPrimitives.ReadInt32LittleEndian(s[12..]), Math.Max(BinaryPrimitives.ReadInt32LittleEndian(s[8..]), BinaryPrimitives.ReadInt32LittleEndian(s[16..])),
                BinaryPrimitives.ReadInt32LittleEndian(s[20..])));
        }
        int Offset(int rva)
        {
            foreach (var (va, size, raw) in table)
                if (rva >= va && rva < va + size) return rva - va + raw;
            throw new InvalidDataException($"address 0x{rva:X} is in no section");
        }

        var types = new HashSet<int>();
        string? productVersion = null;
        if (resourceRva != 0)
        {
            int root = Offset(resourceRva);
            // the resource tree: type, then name, then language; the leaves point at the data
            foreach (var (type, typeDir) in Children(f, root, root))
            {
                types.Add(type);
                if (type != VersionResource) continue;
                foreach (var (_, nameDir) in Children(f, root, typeDir))
                    foreach (var (_, leaf) in Children(f, root, nameDir))
                    {
                        int dataRva = BinaryPrimitives.ReadInt32LittleEndian(f[leaf..]), size = BinaryPrimitives.ReadInt32LittleEndian(f[(leaf + 4)..]);
                        productVersion ??= VersionString(f.Slice(Offset(dataRva), size), "ProductVersion");
                    }
            }
        }
        return new NativeBinary(OperatingSystemKind.Windows, [cpu.Value], Windowed: windowed, ResourceTypes: types, ProductVersion: productVersion);
    }

    static List<(int Id, int Offset)> Children(ReadOnlySpan<byte> f, int root, int directory)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[(directory + 12)..]) + BinaryPrimitives.ReadUInt16LittleEndian(f[(directory + 14)..]);
        var children = new List<(int, int)>();
        for (int i = 0; i < count; i++)
        {
            var e = f[(directory + 16 + 8 * i)..];
            int id = BinaryPrimitives.ReadInt32LittleEndian(e), target = BinaryPrimitives.ReadInt32LittleEndian(e[4..]);
            children.Add((id, root + (target & 0x7FFFFFFF)));
        }
        return children;
    }

    /// <summary>The value of <paramref name="key"/> in a version resource's string table (UTF-16: the key, its end, padding, the value).</summary>
    static string? VersionString(ReadOnlySpan<byte> block, string key)
    {
        var text = Encoding.Unicode.GetString(block);
        int at = text.IndexOf(key + "\0", StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + key.Length + 1;
        while (start < text.Length && text[start] == '\0') start++;
        int end = text.IndexOf('\0', start);
        return end > start ? text[start..end] : null;
    }
}
