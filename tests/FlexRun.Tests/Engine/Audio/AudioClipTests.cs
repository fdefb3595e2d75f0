using System.Buffers.Binary;
using System.Text;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Audio;

public sealed class AudioClipTests
{
    static AudioClip Ramp(int channels, int frames, int rate = 22050)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++) s[i] = (i % 200) / 100f - 1f;
        return new AudioClip("ramp", s, channels, rate);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void Wav_has_a_valid_header_and_round_trips(int channels, bool asFloat)
    {
        var clip = Ramp(channels, 1000);
        var wav = clip.ToWav(asFloat);
        int bytes = asFloat ? 4 : 2;
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(asFloat ? 3 : 1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(22050 * channels * bytes, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(1000 * channels * bytes, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        var back = AudioClip.FromWav(wav, "back");
        Assert.Equal((channels, 22050, 1000), (back.Channels, back.SampleRate, back.FrameCount));
        float tolerance = asFloat ? 0f : 2f / 32768f;   // 16 bits: within two steps
        for (int i = 0; i < clip.Samples.Length; i++) Assert.InRange(back.Samples[i] - clip.Samples[i], -tolerance, tolerance);
    }

    static byte[] Wav(Action<BinaryWriter> chunks)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        chunks(w);
        w.Flush();
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    static void Fmt(BinaryWriter w, int format, int channels, int rate, int bits, int? blockAlign = null)
    {
        w.Write("fmt "u8); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(rate);
        int align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
    }

    [Fact]
    public void Reads_other_sample_formats_and_skips_unknown_chunks()
    {
        // 8-bit unsigned, an odd-sized chunk (with its pad byte) before the data
        var eight = Wav(w =>
        {
            w.Write("LIST"u8); w.Write(3); w.Write((byte)1); w.Write((byte)2); w.Write((byte)3); w.Write((byte)0);
            Fmt(w, 1, 1, 8000, 8);
            w.Write("data"u8); w.Write(3); w.Write((byte)0); w.Write((byte)128); w.Write((byte)255);
        });
        var c = AudioClip.FromWav(eight);
        Assert.Equal(new[] { -1f, 0f, 127 / 128f }, c.Samples.ToArray());

        var twentyFour = Wav(w =>
        {
            Fmt(w, 1, 1, 8000, 24);
            w.Write("data"u8); w.Write(6);
            w.Write(new byte[] { 0x00, 0x00, 0x80, 0xFF, 0xFF, 0x3F });   // -1, about +0.5
        });
        c = AudioClip.FromWav(twentyFour);
        Assert.Equal(-1f, c.Samples[0]);
        Assert.Equal(0.5f, c.Samples[1], 4);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "short", new byte[] { 1, 2, 3 }, "too short" },
        { "not riff", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt "), "\"RIFF\"" },
        { "not wave", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI xxxx"), "\"WAVE\"" },
        { "no fmt", Wav(w => { w.Write("data"u8); w.Write(2); w.Write((short)0); }), "no fmt chunk" },
        { "no data", Wav(w => Fmt(w, 1, 1, 8000, 16)), "no data chunk" },
        { "truncated", Wav(w => { Fmt(w, 1, 1, 8000, 16); w.Write("data"u8); w.Write(1000); w.Write((short)0); }), "truncated" },
        { "adpcm", Wav(w => { Fmt(w, 2, 1, 8000, 4, 1); w.Write("data"u8); w.Write(2); w.Write((short)0); }), "format tag 2" },
        { "six channels", Wav(w => { Fmt(w, 1, 6, 8000, 16); w.Write("data"u8); w.Write(12); w.Write(new byte[12]); }), "6 channels" },
        { "bad align", Wav(w => { Fmt(w, 1, 2, 8000, 16, 3); w.Write("data"u8); w.Write(4); w.Write(0); }), "block align 3" },
        { "12-bit", Wav(w => { Fmt(w, 1, 1, 8000, 12, 2); w.Write("data"u8); w.Write(2); w.Write((short)0); }), "12-bit" },
        { "huge fmt", Wav(w => { w.Write("fmt "u8); w.Write(int.MaxValue); w.Write(0L); }), "fmt chunk claims" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_wav_data_fails_with_a_message_naming_the_problem(string name, byte[] data, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(data, name));
        Assert.Contains($"\"{name}\" is not a usable WAV file", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Clips_check_their_shape()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("many", new float[6], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("rate", new float[6], 1, 0));
        var c = AudioClip.FromPcm16("pcm", new short[] { short.MinValue, 0, 16384, 0 }, 2, 100);
        Assert.Equal((2, 0.02f), (c.FrameCount, c.Length));
        Assert.Equal(-1f, c.Samples[0]);
    }
}
