using System.Collections;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The kinds of sound effect.</summary>
public enum SFX
{
    Footstep = 0, HealthPickup = 1, CashPickup = 2, Hit = 3, EnemyHit = 4, BrickHit = 5, GlassHit = 6, IronHit = 7,
    WoodHit = 8, BG = 9, Win = 10, Loose = 11, Fever = 12, MetalHit = 13,
}

/// <summary>An authored clip of one kind.</summary>
[Serializable]
public class Clip
{
    public SFX type;
    public AudioClip? clip;
}

/// <summary>A looping track (music, the fever loop) with its own source, made on first use.</summary>
[Serializable]
public class LoopableClip : Clip
{
    AudioSource? source;

    /// <summary>The track's source: a root node "source-loopable-" + kind, looping, made the first time it is needed.</summary>
    public AudioSource Source
    {
        get
        {
            if (source == null || !source.IsAlive)
            {
                var node = new SceneNode("source-loopable-" + type);
                var s = new AudioSource { PlayOnAwake = false, Loop = true, Clip = clip };
                source = node.AddComponent(s);
            }
            return source;
        }
    }

    public void Play(float volume = 1f)
    {
        var s = Source;
        s.Pitch = 1f;
        s.Volume = volume;
        s.Play();
    }

    public void ToggleMute(bool state) => Source.Mute = state;

    public void Stop()
    {
        if (source is { IsAlive: true, IsPlaying: true }) source.Stop();
    }
}

/// <summary>A set of clips played in turn while requests keep coming within <see cref="coolDownTime"/>; a pause starts it again.</summary>
[Serializable]
public class RhythmicClip : Clip
{
    public float coolDownTime = 0.5f;
    public List<AudioClip?> rhythm = new();
    public int index;
    public float previousTime;

    public AudioClip? GetClip(float currentTime)
    {
        if (MathF.Abs(currentTime - previousTime) > coolDownTime) index = 0;
        if (index >= rhythm.Count) index = rhythm.Count - 1;
        previousTime = currentTime;
        var result = rhythm[index];
        index++;
        return result;
    }

    public void Reset() => index = 0;
}

/// <summary>The one-shot clips of one kind, in authored order, with the position for sequential play.</summary>
public sealed class ClipStorageData
{
    public int index;
    public List<Clip> clipData = new();

    public Clip GetClipAt(int index) => clipData[index];

    public Clip GetClipSequentially()
    {
        if (index >= clipData.Count) index = 0;
        return clipData[index++];
    }

    public void Reset() => index = 0;
}

/// <summary>The sources one-shots play on: <see cref="size"/> made at start, one more when all play and <see cref="canGrow"/>.</summary>
[Serializable]
public class AudioSourcePool
{
    public bool canGrow;
    public int size = 8;
    public List<AudioSource> pooledSources = new();

    public void Init()
    {
        pooledSources = new List<AudioSource>(Math.Max(0, size));
        for (int i = 0; i < size; i++) pooledSources.Add(InstantiateNew());
    }

    /// <summary>The first source that is not playing; a new one when all play and the pool may grow; else null.</summary>
    public AudioSource? GetSource()
    {
        for (int i = 0; i < pooledSources.Count; i++)
        {
            var s = pooledSources[i];
            if (s.IsAlive && !s.IsPlaying) return s;
        }
        if (!canGrow) return null;
        var grown = InstantiateNew();
        pooledSources.Add(grown);
        return grown;
    }

    public AudioSource InstantiateNew()
    {
        var node = new SceneNode("source-oneShot-" + pooledSources.Count);
        return node.AddComponent(new AudioSource { PlayOnAwake = false });
    }

    public List<AudioSource> GetList() => pooledSources;
}

/// <summary>The look of a mute button: its images and the two icons (index 0 for false, 1 for true).</summary>
[Serializable]
public class ButtonData
{
    public Image[] images = [];
    public Sprite?[] icons = new Sprite?[2];

    public void ToggleIcon(bool state)
    {
        var icon = icons.Length > (state ? 1 : 0) ? icons[state ? 1 : 0] : null;
        foreach (var image in images) image.Sprite = icon;
    }
}

/// <summary>
/// Plays the game's sound effects by kind: one-shots on a small pool of sources, looping tracks on their own
/// sources (never taken by a one-shot), rhythms that climb while requests come quickly, and the player's
/// sound-effects mute ("mute_sfx"). Reached through <see cref="Instance"/>, which builds its tables on first use.
/// </summary>
public sealed class SoundManager : Component
{
    public const string MuteKey = PreferenceKeys.MuteSfx;

    static readonly HostLocal<SoundManager?> current = new();
    static SoundManager? instance { get => current.Value; set => current.Value = value; }

    public AudioSource? uiSource;
    public Clip[] clips = [];
    public LoopableClip[] loopableClips = [];
    public RhythmicClip[] rhythmicClips = [];
    public ButtonData sfxButton = new();
    public AudioSourcePool sourcePool = new();

    public List<LoopableClip> currentPlayingLoopables = new();
    public Dictionary<SFX, ClipStorageData> clipsDict = new();
    public Dictionary<SFX, LoopableClip> loopableDict = new();
    public Dictionary<SFX, RhythmicClip> rhythmicDict = new();

    /// <summary>The first active sound manager of the loaded scenes, initialised on first use; null when there is none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive)
            {
                instance = GameHost.Current?.FindFirst<SoundManager>();
                instance?.Init();
            }
            return instance;
        }
    }

    public bool MuteSFX
    {
        get => PreferenceKeys.GetFlag(MuteKey);
        set
        {
            PreferenceKeys.SetFlag(MuteKey, value);
            OnMuteToggled(value);
        }
    }

    public void Init()
    {
        currentPlayingLoopables = new List<LoopableClip>();
        clipsDict = new Dictionary<SFX, ClipStorageData>();
        loopableDict = new Dictionary<SFX, LoopableClip>();
        rhythmicDict = new Dictionary<SFX, RhythmicClip>();
        foreach (var c in clips)
        {
            if (!clipsDict.TryGetValue(c.type, out var bucket)) clipsDict[c.type] = bucket = new ClipStorageData();
            bucket.clipData.Add(c);
        }
        foreach (var l in loopableClips) loopableDict[l.type] = l;
        foreach (var r in rhythmicClips) rhythmicDict[r.type] = r;
        sourcePool.Init();
        UpdateVolumesAndUI();
        // with a window (and so a sound card to play on) every clip is made now, while the menu shows, so no sound
        // waits for its samples in the middle of play; a headless run never makes the samples nobody hears
        if (Host.Backend.HasWindow) Prepare();
    }

    /// <summary>
    /// Starts making the samples of every clip the manager can play, on worker threads (each clip's recipe is its
    /// own); returns at once. A clip played before its samples are made waits for that clip alone.
    /// </summary>
    public Task Prepare()
    {
        var pending = clips.Select(c => c.clip).Concat(loopableClips.Select(l => l.clip)).Concat(rhythmicClips.SelectMany(r => r.rhythm))
            .OfType<AudioClip>().Where(c => !c.IsMade).Distinct().ToArray();
        return pending.Length == 0 ? Task.CompletedTask : Task.Run(() => Parallel.ForEach(pending, c => _ = c.Samples.Length));
    }

    /// <summary>Plays the interface source with its own clip.</summary>
    public void PlayOneShot() => uiSource?.Play();

    public void PlayOneShot(SFX type) => PlayOneShot(type, 1f, false);

    /// <summary>One clip of the kind: the next in turn when <paramref name="sequential"/>, else always the first.</summary>
    public void PlayOneShot(SFX type, float volume, bool sequential = false)
    {
        if (!clipsDict.TryGetValue(type, out var bucket))
        {
            Log.Error("No clip found for " + type);
            return;
        }
        var clip = sequential ? bucket.GetClipSequentially() : bucket.GetClipAt(0);
        PlayClip(clip.clip, volume);
    }

    public void PlayRandomOneShot(SFX type) => PlayRandomOneShot(type, 1f);

    public void PlayRandomOneShot(SFX type, float volume)
    {
        if (!clipsDict.TryGetValue(type, out var bucket))
        {
            Log.Error("No clip found for " + type);
            return;
        }
        int count = bucket.clipData.Count;
        int i = count < 2 ? 0 : GameRandom.Range(0, count);
        PlayClip(bucket.GetClipAt(i).clip, volume);
    }

    /// <summary>
    /// Starts the kind's looping track from the beginning, muted or not as the sound setting is now: a track stopped
    /// while muted (the music while fever played) keeps no mute of its own into a game that was unmuted meanwhile.
    /// </summary>
    public void PlayLooped(SFX type, float volume = 1f)
    {
        if (!loopableDict.TryGetValue(type, out var loop))
        {
            Log.Error("No clip found for " + type);
            return;
        }
        loop.Play(volume);
        loop.ToggleMute(MuteSFX);
        if (!currentPlayingLoopables.Contains(loop)) currentPlayingLoopables.Add(loop);
    }

    public void StopLooped(SFX type)
    {
        if (!loopableDict.TryGetValue(type, out var loop))
        {
            Log.Error("No clip found for " + type);
            return;
        }
        loop.Stop();
        currentPlayingLoopables.Remove(loop);
    }

    /// <summary>The next clip of the kind's rhythm (scaled game time decides whether the rhythm goes on or restarts).</summary>
    public void PlayRhythm(SFX type)
    {
        var rhythmic = rhythmicDict[type];
        var clip = rhythmic.GetClip(Time.TimeF);
        rhythmic.clip = clip;
        PlayClip(clip, 1f);
    }

    /// <summary>The kind's looping source pitch: 1 at <paramref name="percentage"/> 0 down to 0 at 1.</summary>
    public void UpdatePitch(SFX type, float percentage)
    {
        var loop = loopableDict[type];
        loop.Source.Pitch = 1f + (0f - 1f) * Math.Clamp(percentage, 0f, 1f);
    }

    /// <summary>Plays any clip on a free pooled source; with none free (and a pool that may not grow) the sound is dropped.</summary>
    public void PlayClip(AudioClip? clip, float volume = 1f)
    {
        var source = sourcePool.GetSource();
        if (source == null || clip == null) return;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>Applies the mute state: looping tracks keep playing silently; the one-shot sources are switched off.</summary>
    public void OnMuteToggled(bool state)
    {
        foreach (var loop in currentPlayingLoopables) loop.ToggleMute(state);
        bool on = !MuteSFX;
        foreach (var s in sourcePool.GetList())
            if (s.IsAlive) s.Node.SetActive(on);
    }

    public void UpdateVolumesAndUI()
    {
        bool on = !MuteSFX;
        foreach (var s in sourcePool.GetList())
            if (s.IsAlive) s.Node.SetActive(on);
    }

    /// <summary>Fades a source's volume from <paramref name="from"/> to <paramref name="to"/> over 0.35 s of game time.</summary>
    public IEnumerator ChangeVolumeOverTime(AudioSource source, float from, float to, Action? OnEnd = null)
    {
        const float duration = 0.35f;
        float elapsed = 0f;
        do
        {
            elapsed += Time.DeltaTime;
            source.Volume = from + (to - from) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        while (elapsed <= duration);
        OnEnd?.Invoke();
    }
}
