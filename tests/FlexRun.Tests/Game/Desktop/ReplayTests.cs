using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Raylib;

namespace FlexRun.Tests.Game.Desktop;

public sealed class ReplayTests
{
    /// <summary>
    /// A person's run, scripted: uneven frame lengths, a start with Enter, keys, the stick, a pause with a drag on it,
    /// the fever shortcut, a drag. Recorded the way the executable records (the recorder on the real game scene).
    /// </summary>
    static ReplayRecorder RecordScriptedRun(string dataDir, string file)
    {
        using var host = new GameHost(new HostOptions { DataDirectory = dataDir, Seed = 77 });
        var recorder = ReplayRecorder.Start(host, file);
        GameScene.Register(host);
        SettingsApplier.Attach(host);
        host.Scenes.LoadImmediate(GameScene.LoadingName);
        float[] deltas = [1f / 60, 1f / 45, 1f / 90, 1f / 30];
        var input = host.Input;
        var p = new Vector2(540, 900);
        for (int i = 0; i < 900; i++)
        {
            switch (i)
            {
                case 5: input.TapKey(Key.Enter); break;
                case 20: input.PressKey(Key.D); break;
                case 50: input.ReleaseKey(Key.D); input.SetLeftStick(new Vector2(-0.8f, 0.1f)); break;
                case 80: input.SetLeftStick(Vector2.Zero); break;
                case 100: input.TapKey(Key.P); break;
                case 110: input.PressPointer(p); break;
                case 140: input.ReleasePointer(); input.SetFocused(false); break;
                case 150: input.SetFocused(true); input.PressButton(PadButton.Start); break;
                case 151: input.ReleaseButton(PadButton.Start); break;
                case 200: input.TapKey(Key.Space); break;
                case 260: input.PressPointer(p); break;
                case 300: input.ReleasePointer(); break;
            }
            if (i is > 110 and < 140 or > 260 and < 300) input.MovePointer(p += new Vector2(i % 2 == 0 ? 9 : -4, 0));
            host.RunFrame(deltas[i % deltas.Length]);
        }
        recorder.Finish();
        return recorder;
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_positions_and_results_and_a_changed_frame_is_the_one_reported()
    {
        using var temp = new TempFolder();
        string file = temp.File("run.fxr");
        var recorder = RecordScriptedRun(Directory.CreateDirectory(temp.File("data")).FullName, file);
        Assert.Equal(900, recorder.Frames);
        Assert.InRange(new FileInfo(file).Length, 200, 20_000);

        var (code, output, err) = CommandLineTests.RunMain(["--headless", "--replay", file]);
        Assert.True(code == 0, err);
        Assert.Contains("900 frames", output);

        // the runner's recorded position after frame 400, one bit off: that is the frame the replay reports
        var recording = ReplayRecording.Load(file);
        var reader = new ReplayFrameReader(recording, file);
        var writer = new ReplayFrameWriter();
        var snapshot = new InputSnapshot();
        for (int i = 0; i < recording.FrameCount; i++)
        {
            reader.Next(snapshot, out float dt, out var at);
            if (i == 400) at = at!.Value with { X = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(at.Value.X) ^ 1) };
            writer.Write(snapshot, dt, at);
        }
        new ReplayRecording
        {
            Seed = recording.Seed, DataDigest = recording.DataDigest, StartSave = recording.StartSave, StartPrefs = recording.StartPrefs,
            FrameCount = writer.Count, FrameData = writer.ToArray(), Results = recording.Results,
        }.Save(file);
        (code, _, err) = CommandLineTests.RunMain(["--headless", "--replay", file]);
        Assert.Equal(1, code);
        Assert.Contains("diverged at frame 400: the runner is at (", err);
    }

    [Fact]
    public void A_recording_starts_from_the_save_it_was_made_with_whatever_the_save_is_now()
    {
        using var temp = new TempFolder();
        string data = Directory.CreateDirectory(temp.File("data")).FullName;
        // two levels played: the save says level 3
        var (code, _, _) = CommandLineTests.RunMain(["--headless", "--autoplay", "--levels", "2", "--data-dir", data]);
        Assert.Equal(0, code);
        string file = temp.File("third.fxr");
        (code, var recorded, _) = CommandLineTests.RunMain(["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--record", file]);
        Assert.Equal(0, code);
        Assert.StartsWith("{\"level\":3,", recorded);

        (code, var replayed, var err) = CommandLineTests.RunMain(["--headless", "--replay", file]);
        Assert.True(code == 0, err);
        Assert.StartsWith(recorded.Trim(), replayed);
    }

    // ------------------------------------------------------------------ bad files

    static byte[] Good()
    {
        var w = new ReplayFrameWriter();
        var s = new InputSnapshot();
        for (int i = 0; i < 3; i++) w.Write(s, 1f / 60, new Vector3(i, 0, 0));
        using var temp = new TempFolder();
        new ReplayRecording { Seed = 1, FrameCount = w.Count, FrameData = w.ToArray(), Results = [new LevelResult(1, true, 10, 2)] }.Save(temp.File("a.fxr"));
        return File.ReadAllBytes(temp.File("a.fxr"));
    }

    /// <summary>The payload of a good file with <paramref name="edit"/> applied, packed again.</summary>
    static byte[] WithPayload(Func<byte[], byte[]> edit)
    {
        var file = Good();
        using var z = new DeflateStream(new MemoryStream(file, 12, file.Length - 12), CompressionMode.Decompress);
        var payload = new MemoryStream();
        z.CopyTo(payload);
        var changed = edit(payload.ToArray());
        var packed = new MemoryStream();
        using (var d = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) d.Write(changed);
        var result = new byte[12 + packed.Length];
        file.AsSpan(0, 8).CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), (int)packed.Length);
        packed.ToArray().CopyTo(result, 12);
        return result;
    }

    // payload layout of Good(): seed 4, digest 32, save length 4, prefs length 4, frame count 4 (at 44), frame data length 4
    // (at 48), frames from 52: frame 0 = mask, delta (4), position (12)
    const int FrameCountAt = 44, FramesAt = 52;

    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "not a replay", () => "PNG....."u8.ToArray().Concat(new byte[8]).ToArray(), "header" },
        { "a newer format", () => { var f = Good(); f[4] = 2; return f; }, "version" },
        { "cut short", () => Good()[..^5], "payload length" },
        { "damaged packing", () => { var f = Good(); for (int i = 12; i < f.Length; i++) f[i] ^= 0x5A; return f; }, "payload" },
        { "a frame count the frames do not hold", () => WithPayload(p => { BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(FrameCountAt), 4); return p; }), "frames[3]" },
        { "a huge frame count", () => WithPayload(p => { BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(FrameCountAt), int.MaxValue); return p; }), "frame count" },
        { "a frame length that is not a number", () => WithPayload(p => { BinaryPrimitives.WriteSingleLittleEndian(p.AsSpan(FramesAt + 1), float.NaN); return p; }), "frames[0].delta" },
        { "a key that does not exist", () => WithPayload(p =>
            {
                // frame 0 becomes: keys listed (one entry, key 200), delta, position
                var frame = new byte[] { 0x01 | 0x10 | 0x80 }.Concat(p[(FramesAt + 1)..(FramesAt + 5)]).Concat(new byte[] { 1, 200, 2 }).Concat(p[(FramesAt + 5)..]).ToArray();
                var q = p[..FramesAt].Concat(frame).ToArray();
                BinaryPrimitives.WriteInt32LittleEndian(q.AsSpan(48), BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(48)) + 3);
                return q;
            }), "frames[0].keys[0].index" },
        { "something after the results", () => WithPayload(p => p.Concat(new byte[] { 7 }).ToArray()), "payload" },
        { "a few bytes that unpack to too much", () => WithPayload(_ => new byte[ReplayRecording.MaxPayloadBytes + 1]), "payload" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_file_and_the_field(string what, Func<byte[]> make, string field)
    {
        using var temp = new TempFolder();
        string file = temp.File("bad.fxr");
        File.WriteAllBytes(file, make());
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Load(file));
        Assert.True(e.Field == field, $"{what}: {e.Message}");
        Assert.Contains(file, e.Message);

        var (code, _, err) = CommandLineTests.RunMain(["--headless", "--replay", file]);
        Assert.Equal(1, code);
        Assert.StartsWith($"flexrun: replay '{file}': {field}:", err);
    }

    [Fact]
    public void Files_too_large_or_of_the_wrong_kind_are_refused_before_they_are_read()
    {
        using var temp = new TempFolder();
        string big = temp.File("big.fxr");
        using (var f = File.Create(big)) f.SetLength(ReplayRecording.MaxFileBytes + 1L);
        Assert.Contains("larger", Assert.Throws<IOException>(() => ReplayRecording.Load(big)).Message);
        Assert.Contains("does not exist", Assert.Throws<IOException>(() => ReplayRecording.Load(temp.File("none.fxr"))).Message);
        Assert.Throws<IOException>(() => ReplayRecording.Load(temp.Path));
    }

    // ------------------------------------------------------------------ the committed recordings

    public static TheoryData<string> Committed()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Replays"), "*.fxr").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Committed))]
    public void Every_committed_recording_still_plays_to_its_recorded_end(string name)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Replays", name);
        var (code, output, err) = CommandLineTests.RunMain(["--headless", "--replay", file]);
        Assert.True(code == 0, $"{err}\nIf the game changed on purpose, record the set again: tests/FlexRun.Tests/Replays/record.sh");
        Assert.Contains("the same as recorded", output);
    }
}
