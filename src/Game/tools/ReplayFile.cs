using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A replay file that cannot be used: the message names the file, the field and the problem.</summary>
public sealed class ReplayFormatException(string path, string field, string problem)
    : IOException($"replay '{path}': {field}: {problem}")
{
    public string FilePath { get; } = path;
    public string Field { get; } = field;
}

/// <summary>
/// A recorded run: what the game needs to play it again exactly (the seed, the save file and preferences it started
/// from, every frame's input and length) and what it must come to (the runner's position after every frame, the
/// levels finished).
/// </summary>
/// <remarks>
/// File: "FXRP", a 16-bit format version, 16 reserved bits, the 32-bit length of a deflated payload, the payload.
/// The payload (little-endian): seed; the SHA-256 of the game's level and tuning files; the save file and the
/// preferences file at the start (length, bytes); the frame count, the length of the frame data and the frame data;
/// the result count and the results (level, complete, cash, frames, saved cash after it). A frame is a mask of what changed since the
/// frame before (frame length, pointer, scroll, keys, pad, screen size, stick, window state, runner position) and the
/// changed values; keys and buttons are listed only when they differ from "held as before, no press or release".
/// Everything is bounded on reading: the file size, the unpacked size, every count and every value's range.
/// </remarks>
public sealed class ReplayRecording
{
    public const int FormatVersion = 1;
    /// <summary>
    /// Limits: a recording stops at <see cref="MaxFrames"/> frames (4.6 hours at 60 per second) or
    /// <see cref="MaxFrameBytes"/> of frame data, so whatever it writes stays within what reading accepts. A level
    /// played at 60 frames a second takes about 10 bytes a frame packed, 20 to 40 KB a level.
    /// </summary>
    public const int MaxFrames = 1_000_000;
    public const int MaxFrameBytes = 40 * 1024 * 1024;
    public const int MaxPayloadBytes = MaxFrameBytes + MaxSaveBytes + MaxPrefsBytes + 1024 * 1024;
    public const int MaxFileBytes = MaxPayloadBytes + 1024 * 1024;
    public const int MaxResults = 100_000;
    public const int MaxSaveBytes = BoundedFile.SaveLimit;
    public const int MaxPrefsBytes = BoundedFile.PreferencesLimit;
    public const int MaxScreenSize = 16384;
    public const float MaxPointer = 1e6f;
    public const float MaxFrameSeconds = 1f;
    static ReadOnlySpan<byte> Magic => "FXRP"u8;

    public int Seed { get; init; }
    public byte[] DataDigest { get; init; } = new byte[32];
    public byte[] StartSave { get; init; } = [];
    public byte[] StartPrefs { get; init; } = [];
    public int FrameCount { get; init; }
    /// <summary>The encoded frames (see <see cref="ReplayFrameReader"/>).</summary>
    public byte[] FrameData { get; init; } = [];
    public IReadOnlyList<LevelResult> Results { get; init; } = [];

    // ------------------------------------------------------------------ file

    public void Save(string path)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Seed);
            w.Write(DataDigest);
            w.Write(StartSave.Length);
            w.Write(StartSave);
            w.Write(StartPrefs.Length);
            w.Write(StartPrefs);
            w.Write(FrameCount);
            w.Write(FrameData.Length);
            w.Write(FrameData);
            w.Write(Results.Count);
            foreach (var r in Results)
            {
                w.Write(r.Level);
                w.Write(r.Complete);
                w.Write(r.Cash);
                w.Write(r.Frames);
                w.Write(r.Total);
            }
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) payload.WriteTo(z);

        var file = new byte[12 + packed.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), (int)packed.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(12));
        AtomicFile.WriteAllBytes(path, file);
    }

    /// <summary>Reads and checks a whole recording, every frame included.</summary>
    /// <exception cref="ReplayFormatException">The file is not a recording this game can play; the message says where.</exception>
    /// <exception cref="IOException">The file cannot be read (missing, not a regular file, too large).</exception>
    public static ReplayRecording Load(string path)
    {
        byte[] file;
        try
        {
            file = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            throw new IOException($"replay '{path}' does not exist");
        }
        return Parse(file, path);
    }

    public static ReplayRecording Parse(byte[] file, string path)
    {
        ReplayFormatException Bad(string field, string problem) => new(path, field, problem);

        if (file.Length < 12 || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw Bad("header", "not a FlexRun replay (it does not start with \"FXRP\")");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (version != FormatVersion)
            throw Bad("version", version > FormatVersion
                ? $"format {version} is newer than this game reads ({FormatVersion}); use a newer FlexRun"
                : $"format {version} is not one this game reads ({FormatVersion})");
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        if (packedLength != file.Length - 12) throw Bad("payload length", $"the header says {packedLength} bytes, the file holds {file.Length - 12}");

        byte[] payload;
        try
        {
            using var z = new DeflateStream(new MemoryStream(file, 12, packedLength), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes) throw Bad("payload", $"unpacks to more than {MaxPayloadBytes / (1024 * 1024)} MiB");
                output.Write(buffer, 0, n);
            }
            payload = output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw Bad("payload", $"damaged ({e.Message})");
        }

        var r = new PayloadReader(payload, path);
        int seed = r.Int("seed");
        byte[] digest = r.Bytes("data digest", 32);
        byte[] save = r.Bytes("start save", r.Length("start save length", MaxSaveBytes));
        byte[] prefs = r.Bytes("start preferences", r.Length("start preferences length", MaxPrefsBytes));
        int frames = r.Length("frame count", MaxFrames);
        byte[] frameData = r.Bytes("frames", r.Length("frame data length", MaxFrameBytes));
        int resultCount = r.Length("result count", MaxResults);
        var results = new List<LevelResult>(resultCount);
        for (int i = 0; i < resultCount; i++)
        {
            string f = $"results[{i}]";
            int level = r.Int(f + ".level");
            bool complete = r.Flag(f + ".complete");
            int cash = r.Int(f + ".cash");
            int count = r.Int(f + ".frames");
            int total = r.Int(f + ".total");
            if (level < 1) throw Bad(f + ".level", $"{level} is not a level number");
            if (count < 0 || count > frames) throw Bad(f + ".frames", $"{count} is not between 0 and the {frames} frames recorded");
            results.Add(new LevelResult(level, complete, cash, count, total));
        }
        if (!r.AtEnd) throw Bad("payload", $"{r.Remaining} bytes after the last result");

        var recording = new ReplayRecording
        {
            Seed = seed, DataDigest = digest, StartSave = save, StartPrefs = prefs, FrameCount = frames, FrameData = frameData, Results = results,
        };
        // every frame is checked now, so a bad one is reported before anything is played
        var reader = new ReplayFrameReader(recording, path);
        var scratch = new InputSnapshot();
        for (int i = 0; i < frames; i++) reader.Next(scratch, out _, out _);
        if (!reader.AtEnd) throw Bad("frames", $"{reader.Remaining} bytes after frame {frames - 1}");
        return recording;
    }

    /// <summary>SHA-256 over the names and contents of the game's level and tuning files (a replay of other levels diverges).</summary>
    public static byte[] DigestOfData(string dataFolder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(dataFolder))
        {
            var files = new List<string>();
            foreach (var sub in new[] { "levels", "assets" })
            {
                var dir = Path.Combine(dataFolder, sub);
                if (Directory.Exists(dir)) files.AddRange(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories));
            }
            files.Sort(StringComparer.Ordinal);
            foreach (var file in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(dataFolder, file).Replace('\\', '/') + "\n"));
                try
                {
                    sha.AppendData(BoundedFile.ReadAllBytes(file, BoundedFile.LevelLimit));
                }
                catch (IOException)
                {
                    sha.AppendData("(unreadable)"u8);
                }
            }
        }
        return sha.GetHashAndReset();
    }

    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    sealed class PayloadReader(byte[] data, string path)
    {
        int at;

        public bool AtEnd => at == data.Length;
        public int Remaining => data.Length - at;

        ReadOnlySpan<byte> Take(string field, int n)
        {
            if (n < 0 || data.Length - at < n) throw new ReplayFormatException(path, field, "the file ends early");
            var span = data.AsSpan(at, n);
            at += n;
            return span;
        }

        public int Int(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(field, 4));
        public byte[] Bytes(string field, int n) => Take(field, n).ToArray();

        public bool Flag(string field)
        {
            byte b = Take(field, 1)[0];
            if (b > 1) throw new ReplayFormatException(path, field, $"{b} is not 0 or 1");
            return b == 1;
        }

        public int Length(string field, int max)
        {
            int n = Int(field);
            if (n < 0 || n > max) throw new ReplayFormatException(path, field, $"{n} is not between 0 and {max}");
            return n;
        }
    }
}

/// <summary>What a frame record says changed.</summary>
[Flags]
enum FrameParts : byte
{
    Delta = 0x01, PointerFlags = 0x02, PointerPosition = 0x04, Scroll = 0x08, Keys = 0x10, Pad = 0x20, More = 0x40, Position = 0x80,
}

[Flags]
enum MoreParts : byte
{
    ScreenSize = 0x01, Stick = 0x02, WindowState = 0x04,
}

/// <summary>
/// Encodes frames one at a time: each against the one before, so a frame in which nothing changed is two bytes and a
/// run of them packs to almost nothing.
/// </summary>
public sealed class ReplayFrameWriter
{
    readonly MemoryStream stream = new(1 << 16);
    readonly BinaryWriter w;
    readonly InputSnapshot previous = new();
    float previousDelta = float.NaN;
    uint px, py, pz;
    readonly List<(byte Index, byte Flags)> keyChanges = new(8), padChanges = new(4);

    public ReplayFrameWriter() => w = new BinaryWriter(stream);

    public int Count { get; private set; }
    public long Bytes => stream.Length;

    public void Write(InputSnapshot s, float delta, Vector3? position)
    {
        var parts = (FrameParts)0;
        var more = (MoreParts)0;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(previousDelta)) parts |= FrameParts.Delta;
        byte pointer = Flags(s.PointerDown, s.PointerHeld, s.PointerUp);
        if (pointer != Flags(false, previous.PointerHeld, false)) parts |= FrameParts.PointerFlags;
        if (s.PointerPosition != previous.PointerPosition) parts |= FrameParts.PointerPosition;
        if (s.ScrollDelta != Vector2.Zero) parts |= FrameParts.Scroll;
        if (s.ScreenWidth != previous.ScreenWidth || s.ScreenHeight != previous.ScreenHeight) more |= MoreParts.ScreenSize;
        if (s.LeftStick != previous.LeftStick) more |= MoreParts.Stick;
        byte window = WindowFlags(s);
        if (window != WindowFlags(previous)) more |= MoreParts.WindowState;
        if (more != 0) parts |= FrameParts.More;
        if (position != null) parts |= FrameParts.Position;
        Changes(keyChanges, s.KeyDown, s.KeyUp, s.KeyHeld, previous.KeyHeld);
        if (keyChanges.Count > 0) parts |= FrameParts.Keys;
        Changes(padChanges, s.PadDown, s.PadUp, s.PadHeld, previous.PadHeld);
        if (padChanges.Count > 0) parts |= FrameParts.Pad;

        w.Write((byte)parts);
        if (parts.HasFlag(FrameParts.More)) w.Write((byte)more);
        if (parts.HasFlag(FrameParts.Delta)) w.Write(delta);
        if (parts.HasFlag(FrameParts.PointerFlags)) w.Write(pointer);
        if (parts.HasFlag(FrameParts.PointerPosition)) { w.Write(s.PointerPosition.X); w.Write(s.PointerPosition.Y); }
        if (parts.HasFlag(FrameParts.Scroll)) { w.Write(s.ScrollDelta.X); w.Write(s.ScrollDelta.Y); }
        if (parts.HasFlag(FrameParts.Keys)) WriteChanges(keyChanges);
        if (parts.HasFlag(FrameParts.Pad)) WriteChanges(padChanges);
        if (more.HasFlag(MoreParts.ScreenSize))
        {
            w.Write((ushort)Math.Clamp(s.ScreenWidth, 1, ReplayRecording.MaxScreenSize));
            w.Write((ushort)Math.Clamp(s.ScreenHeight, 1, ReplayRecording.MaxScreenSize));
        }
        if (more.HasFlag(MoreParts.Stick)) { w.Write(s.LeftStick.X); w.Write(s.LeftStick.Y); }
        if (more.HasFlag(MoreParts.WindowState)) w.Write(window);
        if (position is { } p)
        {
            // against the last position: the high bits of neighbouring positions agree, and the zeros pack well
            uint x = Bits(p.X), y = Bits(p.Y), z = Bits(p.Z);
            w.Write(x ^ px); w.Write(y ^ py); w.Write(z ^ pz);
            (px, py, pz) = (x, y, z);
        }
        s.CopyTo(previous);
        previousDelta = delta;
        Count++;
    }

    public byte[] ToArray()
    {
        w.Flush();
        return stream.ToArray();
    }

    void WriteChanges(List<(byte Index, byte Flags)> list)
    {
        w.Write((byte)list.Count);
        foreach (var (index, flags) in list) { w.Write(index); w.Write(flags); }
    }

    static void Changes(List<(byte Index, byte Flags)> changes, bool[] down, bool[] up, bool[] held, bool[] wasHeld)
    {
        changes.Clear();
        for (int i = 1; i < down.Length; i++)
        {
            byte f = Flags(down[i], held[i], up[i]);
            if (f != Flags(false, wasHeld[i], false)) changes.Add(((byte)i, f));
        }
    }

    internal static byte Flags(bool down, bool held, bool up) => (byte)((down ? 1 : 0) | (held ? 2 : 0) | (up ? 4 : 0));
    internal static byte WindowFlags(InputSnapshot s) => (byte)((s.Focused ? 1 : 0) | (s.Minimized ? 2 : 0) | (s.GamepadConnected ? 4 : 0));
    static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
}

/// <summary>Decodes the frames of a recording in order, checking every field.</summary>
public sealed class ReplayFrameReader
{
    readonly byte[] data;
    readonly string path;
    readonly InputSnapshot current = new();
    float delta;
    uint px, py, pz;
    int at;

    public ReplayFrameReader(ReplayRecording recording, string path)
    {
        data = recording.FrameData;
        this.path = path;
    }

    /// <summary>Frames decoded so far.</summary>
    public int Index { get; private set; }
    public bool AtEnd => at == data.Length;
    public int Remaining => data.Length - at;

    /// <summary>The next frame's input into <paramref name="into"/>, its length, and the runner's position after it (if recorded).</summary>
    public void Next(InputSnapshot into, out float frameDelta, out Vector3? position)
    {
        string f = $"frames[{Index}]";
        var parts = (FrameParts)Byte(f);
        var more = parts.HasFlag(FrameParts.More) ? (MoreParts)Byte(f + ".more") : 0;
        if (((byte)more & ~0x07) != 0) throw Bad(f + ".more", $"unknown parts 0x{(byte)more:x2}");

        current.PointerDown = current.PointerUp = false;
        current.ScrollDelta = Vector2.Zero;
        Settle(current.KeyDown, current.KeyUp);
        Settle(current.PadDown, current.PadUp);

        if (parts.HasFlag(FrameParts.Delta))
        {
            delta = Float(f + ".delta");
            if (!(delta >= 0f && delta <= ReplayRecording.MaxFrameSeconds)) throw Bad(f + ".delta", $"{delta} is not between 0 and {ReplayRecording.MaxFrameSeconds} s");
        }
        else if (Index == 0) throw Bad(f + ".delta", "the first frame has no length");
        if (parts.HasFlag(FrameParts.PointerFlags))
        {
            byte b = Byte(f + ".pointer");
            if (b > 7) throw Bad(f + ".pointer", $"flags {b} are not a pointer state");
            (current.PointerDown, current.PointerHeld, current.PointerUp) = ((b & 1) != 0, (b & 2) != 0, (b & 4) != 0);
        }
        if (parts.HasFlag(FrameParts.PointerPosition)) current.PointerPosition = new Vector2(Coord(f + ".pointer.x"), Coord(f + ".pointer.y"));
        if (parts.HasFlag(FrameParts.Scroll)) current.ScrollDelta = new Vector2(Coord(f + ".scroll.x"), Coord(f + ".scroll.y"));
        if (parts.HasFlag(FrameParts.Keys)) ReadChanges(f + ".keys", current.KeyDown, current.KeyUp, current.KeyHeld);
        if (parts.HasFlag(FrameParts.Pad)) ReadChanges(f + ".pad", current.PadDown, current.PadUp, current.PadHeld);
        if (more.HasFlag(MoreParts.ScreenSize))
        {
            int w = UShort(f + ".screen.width"), h = UShort(f + ".screen.height");
            if (w < 1 || h < 1 || w > ReplayRecording.MaxScreenSize || h > ReplayRecording.MaxScreenSize)
                throw Bad(f + ".screen", $"{w}x{h} is not a screen size");
            (current.ScreenWidth, current.ScreenHeight) = (w, h);
        }
        if (more.HasFlag(MoreParts.Stick))
        {
            float x = Float(f + ".stick.x"), y = Float(f + ".stick.y");
            if (!(MathF.Abs(x) <= 1f && MathF.Abs(y) <= 1f)) throw Bad(f + ".stick", $"({x}, {y}) is outside -1..1");
            current.LeftStick = new Vector2(x, y);
        }
        if (more.HasFlag(MoreParts.WindowState))
        {
            byte b = Byte(f + ".window");
            if (b > 7) throw Bad(f + ".window", $"flags {b} are not a window state");
            (current.Focused, current.Minimized, current.GamepadConnected) = ((b & 1) != 0, (b & 2) != 0, (b & 4) != 0);
        }
        position = null;
        if (parts.HasFlag(FrameParts.Position))
        {
            px ^= UInt(f + ".position.x"); py ^= UInt(f + ".position.y"); pz ^= UInt(f + ".position.z");
            var p = new Vector3(BitConverter.Int32BitsToSingle((int)px), BitConverter.Int32BitsToSingle((int)py), BitConverter.Int32BitsToSingle((int)pz));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw Bad(f + ".position", "is not a finite point");
            position = p;
        }
        current.CopyTo(into);
        frameDelta = delta;
        Index++;
    }

    static void Settle(bool[] down, bool[] up)
    {
        Array.Clear(down);
        Array.Clear(up);
    }

    void ReadChanges(string field, bool[] down, bool[] up, bool[] held)
    {
        int n = Byte(field + ".count");
        if (n >= down.Length) throw Bad(field + ".count", $"{n} changes, but there are only {down.Length - 1}");
        for (int i = 0; i < n; i++)
        {
            int index = Byte($"{field}[{i}].index");
            byte flags = Byte($"{field}[{i}].flags");
            if (index < 1 || index >= down.Length) throw Bad($"{field}[{i}].index", $"{index} is not one of 1..{down.Length - 1}");
            if (flags > 7) throw Bad($"{field}[{i}].flags", $"{flags} is not a button state");
            (down[index], held[index], up[index]) = ((flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0);
        }
    }

    ReplayFormatException Bad(string field, string problem) => new(path, field, problem);

    byte Byte(string field)
    {
        if (at >= data.Length) throw Bad(field, "the frame data ends early");
        return data[at++];
    }

    uint UInt(string field)
    {
        if (data.Length - at < 4) throw Bad(field, "the frame data ends early");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
        at += 4;
        return v;
    }

    int UShort(string field)
    {
        if (data.Length - at < 2) throw Bad(field, "the frame data ends early");
        int v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        at += 2;
        return v;
    }

    float Float(string field) => BitConverter.Int32BitsToSingle((int)UInt(field));

    float Coord(string field)
    {
        float v = Float(field);
        if (!(MathF.Abs(v) <= ReplayRecording.MaxPointer)) throw Bad(field, $"{v} is not a screen coordinate");
        return v;
    }
}
