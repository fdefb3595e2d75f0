using System.Buffers.Binary;

namespace FlexRun.Engine;

/// <summary>
/// Sound in memory: interleaved samples (-1..1) with one or two channels at a sample rate. Immutable once made.
/// A clip can also be made from a recipe whose length is known: its samples are made the first time anything reads
/// them (a game without a sound card never pays for sounds nobody hears).
/// <see cref="ToWav"/> and <see cref="FromWav"/> convert to and from RIFF/WAVE bytes.
/// </summary>
public sealed class AudioClip
{
    float[]? made;
    Func<float[]>? recipe;
    readonly int frameCount;
    readonly Lock gate = new();

    /// <param name="samples">Interleaved samples (left, right, left, … for stereo); the clip keeps a copy.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip \"{name}\": 1 or 2 channels");
        if (sampleRate is < 1 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip \"{name}\": sample rate must be 1..384000");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip \"{name}\": {samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        made = samples.ToArray();
        frameCount = made.Length / channels;
    }

    /// <summary>
    /// A clip of <paramref name="frameCount"/> frames whose samples <paramref name="recipe"/> makes on first use; it
    /// must return exactly frameCount × channels samples.
    /// </summary>
    public AudioClip(string name, int channels, int sampleRate, int frameCount, Func<float[]> recipe)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(recipe);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip \"{name}\": 1 or 2 channels");
        if (sampleRate is < 1 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip \"{name}\": sample rate must be 1..384000");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        this.frameCount = frameCount;
        this.recipe = recipe;
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsMade => made != null;

    float[] samples
    {
        get
        {
            if (made != null) return made;
            lock (gate)
            {
                if (made != null) return made;
                var s = recipe!();
                if (s.Length != frameCount * Channels)
                    throw new InvalidOperationException($"clip \"{Name}\": its recipe made {s.Length} samples, {frameCount * Channels} expected");
                made = s;
                recipe = null;
                return made;
            }
        }
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, channels, sampleRate);
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount => frameCount;
    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;
    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    // ------------------------------------------------------------------ WAV

    const int HeaderSize = 44;

    /// <summary>The clip as a 16-bit PCM WAV file (or 32-bit float with <paramref name="floatSamples"/>).</summary>
    public byte[] ToWav(bool floatSamples = false)
    {
        int bytesPerSample = floatSamples ? 4 : 2;
        long dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > int.MaxValue - HeaderSize) throw new InvalidOperationException($"clip \"{Name}\" is too long for a WAV file");
        var b = new byte[HeaderSize + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], (int)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(floatSamples ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)(bytesPerSample * 8));
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], (int)dataBytes);
        var data = s[HeaderSize..];
        if (floatSamples)
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data[(i * 4)..], samples[i]);
        else
            for (int i = 0; i < samples.Length; i++)
            {
                float v = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
            }
        return b;
    }

    /// <summary>
    /// Reads a WAV file: PCM with 8, 16, 24 or 32 bits, or 32-bit float, one or two channels (also in the
    /// extensible format). Anything else, or a malformed file, throws <see cref="InvalidDataException"/> with what is wrong.
    /// </summary>
    public static AudioClip FromWav(byte[] data, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw Bad(name, $"{data.Length} bytes is too short for a RIFF header");
        var s = data.AsSpan();
        if (!s[..4].SequenceEqual("RIFF"u8)) throw Bad(name, "it does not start with \"RIFF\"");
        if (!s.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Bad(name, "the RIFF form type is not \"WAVE\"");

        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            long remaining = s.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad(name, $"the fmt chunk is {size} bytes, at least 16 expected");
                if (size > remaining) throw Bad(name, $"the fmt chunk claims {size} bytes but only {remaining} remain");
                var f = s.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    if (size < 40) throw Bad(name, "the extensible fmt chunk is shorter than 40 bytes");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);   // first two bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a data chunk that overruns the file is the usual sign of a cut-off download; take what is there
                // only when the header says the length is unknown (0xFFFFFFFF, written by streaming tools)
                if (size > remaining && size != uint.MaxValue)
                    throw Bad(name, $"the data chunk claims {size} bytes but only {remaining} remain (the file is truncated)");
                dataOffset = body;
                dataLength = (int)Math.Min(size, (uint)remaining);
                if (haveFormat) break;
            }
            long next = body + (long)size + (size & 1);
            if (next > s.Length) break;
            pos = (int)next;
        }

        if (!haveFormat) throw Bad(name, "it has no fmt chunk");
        if (dataOffset < 0) throw Bad(name, "it has no data chunk");
        if (channels is < 1 or > 2) throw Bad(name, $"{channels} channels; only mono and stereo are supported");
        if (rate is < 1 or > 384_000) throw Bad(name, $"sample rate {rate} is out of range");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw Bad(name, $"format tag {format} is not supported (only PCM 1 and IEEE float 3)");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw Bad(name, $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
        int bytesPerSample = bits / 8;
        if (blockAlign != channels * bytesPerSample) throw Bad(name, $"block align {blockAlign} does not match {channels} channels of {bits} bits");

        int count = dataLength / blockAlign * channels;
        var samples = new float[count];
        var d = s.Slice(dataOffset, count * bytesPerSample);
        for (int i = 0; i < count; i++)
        {
            var at = d[(i * bytesPerSample)..];
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(at)
                : bits switch
                {
                    8 => (at[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                    24 => ((at[0] | (at[1] << 8) | (at[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                };
            if (float.IsNaN(samples[i])) samples[i] = 0f;
        }
        return new AudioClip(name, samples, channels, rate);
    }

    static InvalidDataException Bad(string name, string problem) => new($"\"{name}\" is not a usable WAV file: {problem}");
}
