using System.Runtime.InteropServices;
using FlexRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// Makes the sound the engine's audio sources describe. Each frame it starts what the engine started, stops
/// what it stopped or finished, and follows volume, mute and pitch; the listener volume is the master volume.
/// Clips are uploaded on first use: one sound per clip plus a few aliases, so the same clip can overlap itself
/// (one-shots, pooled sources). Looping clips stream as music, which loops without a gap.
/// Without a device (not asked for, or it failed to open) it stays silent and nothing fails.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    const int MaxAliasesPerClip = 8;
    static readonly sbyte[] WavExtension = { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };

    sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new(2);
        public int Next;
    }

    /// <summary>What plays for one source.</summary>
    sealed class Voice
    {
        public long PlayId, StopId;
        public AudioClip? Clip;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public nint MusicData;
        public AudioClip? MusicClip;
        public bool Active;
        public float Volume = -1, Pitch = -1;
        public readonly Dictionary<long, Sound> OneShots = new();
        public readonly List<long> Ended = new(4);
        public long SeenFrame;
    }

    readonly bool deviceOpen;
    // the mix's last stage, on the device's thread: it alone touches the limiter after it is attached
    readonly MasterLimiter limiter = new();
    AudioCallback<float>? mixed;
    readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    float masterVolume = -1;
    bool paused;
    long frame;
    bool disposed;

    public RaylibAudio(bool openDevice)
    {
        if (!openDevice) return;
        try
        {
            InitAudioDevice();
            deviceOpen = IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            deviceOpen = false;
            Log.Warning($"No sound: the audio device failed to open ({e.Message})");
            return;
        }
        if (!deviceOpen)
        {
            Log.Warning("No sound: the audio device is not available");
            return;
        }
        mixed = LimitMix;
        AttachAudioMixedProcessor(mixed);
    }

    /// <summary>Keeps piled-up sounds from clipping (raylib mixes to stereo floats).</summary>
    void LimitMix(Span<float> buffer) => limiter.Process(buffer, 2);

    public bool DeviceOpen => deviceOpen;

    public void Update(GameHost host)
    {
        if (!deviceOpen || disposed) return;
        ArgumentNullException.ThrowIfNull(host);
        frame++;

        float master = AudioListener.Volume;
        if (master != masterVolume) { SetMasterVolume(master); masterVolume = master; }

        if (AudioListener.Pause != paused)
        {
            paused = AudioListener.Pause;
            foreach (var v in voices.Values) Hold(v, paused);
        }
        if (paused) return;   // the engine holds its sources too; nothing changes until the pause is lifted

        var sources = AudioSystem.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.Host != host) continue;
            if (!voices.TryGetValue(source, out var voice))
            {
                voice = new Voice();
                voices[source] = voice;
            }
            voice.SeenFrame = frame;
            Sync(source, voice);
        }

        // sources that were disabled or destroyed: silence and forget them
        gone.Clear();
        foreach (var (source, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
        gone.Clear();
    }

    void Sync(AudioSource source, Voice v)
    {
        // stopped from code: cut everything; sounds that simply ran out in the engine may finish their tail
        bool stopped = source.stopId != v.StopId;
        v.StopId = source.stopId;
        if (stopped)
        {
            StopMain(v);
            foreach (var sound in v.OneShots.Values) if (IsSoundPlaying(sound)) StopSound(sound);
            v.OneShots.Clear();
        }

        // the clip itself
        if (source.ClipPlaying && source.playingClip is { } clip)
        {
            if (v.PlayId != source.playId || !v.Active)
            {
                StopMain(v);
                v.PlayId = source.playId;
                v.Clip = clip;
                Start(source, v, clip);
            }
        }
        else if (v.Active)
        {
            if (v.IsMusic) StopMusicStream(v.Music);   // a loop switched off mid-way
            v.Active = false;
        }

        if (v.Active)
        {
            float volume = AudioListener.VolumeOf(source), pitch = source.Pitch;
            if (v.IsMusic)
            {
                if (volume != v.Volume) SetMusicVolume(v.Music, volume);
                if (pitch != v.Pitch)
                {
                    if (pitch <= 0.001f) PauseMusicStream(v.Music);
                    else { if (v.Pitch <= 0.001f && v.Pitch >= 0) ResumeMusicStream(v.Music); SetMusicPitch(v.Music, pitch); }
                }
                UpdateMusicStream(v.Music);
            }
            else
            {
                if (volume != v.Volume) SetSoundVolume(v.Sound, volume);
                if (pitch != v.Pitch)
                {
                    if (pitch <= 0.001f) PauseSound(v.Sound);
                    else { if (v.Pitch <= 0.001f && v.Pitch >= 0) ResumeSound(v.Sound); SetSoundPitch(v.Sound, pitch); }
                }
            }
            v.Volume = volume;
            v.Pitch = pitch;
        }

        // one-shots: start the new ones, stop the ones the engine dropped
        var shots = source.OneShots;
        for (int i = 0; i < shots.Length; i++)
        {
            ref readonly var s = ref shots[i];
            if (v.OneShots.ContainsKey(s.Id)) continue;
            var sound = Acquire(s.Clip);
            SetSoundVolume(sound, AudioListener.VolumeOf(source) * s.Volume);
            SetSoundPitch(sound, MathF.Max(0.01f, source.Pitch));
            PlaySound(sound);
            v.OneShots[s.Id] = sound;
        }
        if (v.OneShots.Count > 0)
        {
            v.Ended.Clear();
            foreach (var (id, sound) in v.OneShots)
            {
                bool live = false;
                for (int i = 0; i < shots.Length; i++) if (shots[i].Id == id) { live = true; break; }
                if (!live) v.Ended.Add(id);
            }
            foreach (var id in v.Ended) v.OneShots.Remove(id);
            v.Ended.Clear();
        }
    }

    /// <summary>Pauses (or resumes) everything a voice plays.</summary>
    static void Hold(Voice v, bool hold)
    {
        if (v.Active)
        {
            if (v.IsMusic) { if (hold) PauseMusicStream(v.Music); else if (v.Pitch > 0.001f) ResumeMusicStream(v.Music); }
            else if (hold) PauseSound(v.Sound);
            else if (v.Pitch > 0.001f) ResumeSound(v.Sound);
        }
        foreach (var sound in v.OneShots.Values)
        {
            if (hold) PauseSound(sound);
            else ResumeSound(sound);
        }
    }

    void Start(AudioSource source, Voice v, AudioClip clip)
    {
        v.Volume = v.Pitch = -1;
        v.Active = true;
        if (source.Loop)
        {
            v.IsMusic = true;
            if (v.MusicClip != clip) { FreeMusic(v); LoadMusic(v, clip); }
            else SeekMusicStream(v.Music, 0);
            v.Music.Looping = true;
            PlayMusicStream(v.Music);
        }
        else
        {
            v.IsMusic = false;
            v.Sound = Acquire(clip);
            PlaySound(v.Sound);
        }
    }

    void StopMain(Voice v)
    {
        if (!v.Active) return;
        v.Active = false;
        if (v.IsMusic) StopMusicStream(v.Music);
        else if (IsSoundPlaying(v.Sound)) StopSound(v.Sound);
    }

    void LoadMusic(Voice v, AudioClip clip)
    {
        // the decoder reads the WAV bytes while streaming, so they live in unmanaged memory until unloaded
        var wav = clip.ToWav();
        v.MusicData = (nint)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>((void*)v.MusicData, wav.Length));
        fixed (sbyte* ext = WavExtension)
            v.Music = LoadMusicStreamFromMemory(ext, (byte*)v.MusicData, wav.Length);
        v.MusicClip = clip;
    }

    void FreeMusic(Voice v)
    {
        if (v.MusicClip == null) return;
        StopMusicStream(v.Music);
        UnloadMusicStream(v.Music);
        NativeMemory.Free((void*)v.MusicData);
        v.MusicData = 0;
        v.MusicClip = null;
        v.Music = default;
    }

    /// <summary>A sound of that clip that is free to play (a new alias when all are busy, up to a limit; then the oldest).</summary>
    Sound Acquire(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var cs))
        {
            cs = new ClipSounds();
            var wave = LoadWaveFromMemory(".wav", clip.ToWav());
            cs.Base = LoadSoundFromWave(wave);
            UnloadWave(wave);
            clips[clip] = cs;
        }
        if (!IsSoundPlaying(cs.Base)) return cs.Base;
        foreach (var alias in cs.Aliases)
            if (!IsSoundPlaying(alias)) return alias;
        if (cs.Aliases.Count < MaxAliasesPerClip)
        {
            var alias = LoadSoundAlias(cs.Base);
            cs.Aliases.Add(alias);
            return alias;
        }
        // all busy: restart the next one in turn
        var reuse = cs.Aliases[cs.Next];
        cs.Next = (cs.Next + 1) % cs.Aliases.Count;
        StopSound(reuse);
        return reuse;
    }

    void Release(Voice v)
    {
        StopMain(v);
        FreeMusic(v);
        foreach (var sound in v.OneShots.Values) if (IsSoundPlaying(sound)) StopSound(sound);
        v.OneShots.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!deviceOpen) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var cs in clips.Values)
        {
            foreach (var alias in cs.Aliases) UnloadSoundAlias(alias);
            UnloadSound(cs.Base);
        }
        clips.Clear();
        if (mixed != null) DetachAudioMixedProcessor(mixed);
        CloseAudioDevice();
    }
}
