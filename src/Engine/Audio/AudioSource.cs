namespace FlexRun.Engine;

/// <summary>
/// Plays clips. The engine keeps the playing state itself, advanced by real (unscaled) frame time × pitch, so
/// <see cref="IsPlaying"/> behaves the same with or without a sound card: a clip that does not loop stops after
/// its length ÷ pitch. A source on an inactive node or disabled does not play; disabling stops it.
/// The backend reads the state each frame and makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Most one-shots a source plays at once; another one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Volume;
        public double Position;
        public long Id;
        public long StartFrame;
    }

    float volume = 1f, pitch = 1f;
    bool playing;
    double position;
    long startedFrame = -1;
    internal long playId;
    internal long stopId;
    internal AudioClip? playingClip;
    internal readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    internal int oneShotCount;
    static long nextId;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (and pitch): 1 normal, 0..4; at 0 the sound holds.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f); }
    public bool Loop { get; set; }
    /// <summary>Keeps playing silently.</summary>
    public bool Mute { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the source becomes enabled on an active node.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip or a one-shot is playing.</summary>
    public bool IsPlaying => playing || oneShotCount > 0;

    /// <summary>Position in the clip, seconds.</summary>
    public float Time
    {
        get => (float)position;
        set => position = Math.Clamp(value, 0f, playingClip?.Length ?? Clip?.Length ?? 0f);
    }

    /// <summary>The volume the backend should use: 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : volume;

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        playing = true;
        playingClip = Clip;
        position = 0;
        playId = ++nextId;
        startedFrame = FlexRun.Engine.Time.FrameCount;
    }

    /// <summary>Plays a clip over whatever this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        int slot = oneShotCount;
        if (slot == MaxOneShots)
        {
            // drop the oldest
            Array.Copy(oneShots, 1, oneShots, 0, MaxOneShots - 1);
            slot = MaxOneShots - 1;
        }
        else oneShotCount++;
        oneShots[slot] = new OneShot { Clip = clip, Volume = Math.Clamp(volumeScale, 0f, 1f), Position = 0, Id = ++nextId, StartFrame = FlexRun.Engine.Time.FrameCount };
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (playing || oneShotCount > 0) stopId++;
        playing = false;
        position = 0;
        Array.Clear(oneShots, 0, oneShotCount);
        oneShotCount = 0;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void Update()
    {
        // a paused listener holds every sound where it is
        if (AudioListener.Pause) return;
        Advance(FlexRun.Engine.Time.UnscaledDeltaTime, FlexRun.Engine.Time.FrameCount);
    }

    /// <summary>Moves playback on; sounds started in <paramref name="frame"/> have not played yet and stay at the start.</summary>
    internal void Advance(float seconds, long frame)
    {
        double step = seconds * (double)pitch;
        if (playing && playingClip != null && startedFrame != frame)
        {
            double length = playingClip.Length;
            position += step;
            if (position >= length)
            {
                if (Loop && length > 0) position %= length;
                else { playing = false; position = 0; }
            }
        }
        int w = 0;
        for (int i = 0; i < oneShotCount; i++)
        {
            var s = oneShots[i];
            if (s.StartFrame != frame) s.Position += step;
            if (s.Position < s.Clip.Length) oneShots[w++] = s;
        }
        for (int i = w; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = w;
    }

    /// <summary>The one-shots playing now (for the backend).</summary>
    internal ReadOnlySpan<OneShot> OneShots => oneShots.AsSpan(0, oneShotCount);

    /// <summary>Whether the clip itself (not a one-shot) is playing.</summary>
    internal bool ClipPlaying => playing;
}

/// <summary>
/// The listener: the global volume (0..1, 0 silences everything), the volumes of music (looping sources) and of
/// effects (the rest), and a pause that holds every sound where it is until it is lifted. Per host: full volume
/// and not paused for every new one.
/// </summary>
public static class AudioListener
{
    sealed class State
    {
        public float Volume = 1f, Music = 1f, Effects = 1f;
        public bool Pause;
    }

    static readonly HostLocal<State> state = new(static () => new());


    public static float Volume
    {
        get => state.Value.Volume;
        set => state.Value.Volume = Clamp(value);
    }

    /// <summary>Scales looping sources (the background and fever tracks).</summary>
    public static float MusicVolume
    {
        get => state.Value.Music;
        set => state.Value.Music = Clamp(value);
    }

    /// <summary>Scales sources that do not loop (one-shots and effects).</summary>
    public static float EffectsVolume
    {
        get => state.Value.Effects;
        set => state.Value.Effects = Clamp(value);
    }

    /// <summary>While true no source moves on and the backend holds every voice.</summary>
    public static bool Pause { get => state.Value.Pause; set => state.Value.Pause = value; }

    /// <summary>The volume the backend plays <paramref name="source"/> at, before the global volume.</summary>
    public static float VolumeOf(AudioSource source)
    {
        var s = state.Value;
        return source.EffectiveVolume * (source.Loop ? s.Music : s.Effects);
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>The enabled audio sources (per host).</summary>
public static class AudioSystem
{
    static readonly HostLocal<List<AudioSource>> enabled = new(static () => new());
    static List<AudioSource> sources => enabled.Value;


    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => sources;
}
