using FlexRun.Engine;

namespace FlexRun.Tests.Game.Feedback;

/// <summary>
/// A sound manager authored with short silent clips named after their kind ("BrickHit0", "Footstep2", …) and a
/// listener that reports which clips started playing, at which volume, since it was last asked.
/// </summary>
public sealed class SoundProbe
{
    readonly Dictionary<AudioSource, long> seen = new(ReferenceEqualityComparer.Instance);

    public SoundManager Manager { get; }

    public SoundProbe(SoundManager manager) => Manager = manager;

    public static AudioClip Silent(string name, float seconds = 0.1f) => new(name, new float[(int)(seconds * 44100)], 1, 44100);

    /// <summary>A manager on its own node with <paramref name="perKind"/> one-shot clips of each kind, loops for BG and Fever and a 4-step cash rhythm.</summary>
    public static SoundProbe Create(int perKind = 1, int poolSize = 8, bool canGrow = true, float clipSeconds = 0.1f)
    {
        var m = new SceneNode("SoundManager").AddComponent<SoundManager>();
        var clips = new List<Clip>();
        foreach (var kind in Enum.GetValues<SFX>())
        {
            if (kind is SFX.BG or SFX.Fever or SFX.CashPickup) continue;
            for (int i = 0; i < perKind; i++) clips.Add(new Clip { type = kind, clip = Silent(kind.ToString() + i, clipSeconds) });
        }
        m.clips = clips.ToArray();
        m.loopableClips = [new LoopableClip { type = SFX.BG, clip = Silent("BG", 2f) }, new LoopableClip { type = SFX.Fever, clip = Silent("Fever", 2f) }];
        m.rhythmicClips = [new RhythmicClip { type = SFX.CashPickup, coolDownTime = 0.5f, rhythm = [Silent("Cash0"), Silent("Cash1"), Silent("Cash2"), Silent("Cash3")] }];
        m.sourcePool = new AudioSourcePool { size = poolSize, canGrow = canGrow };
        return new SoundProbe(m);
    }

    /// <summary>The clips started since the last call, in the order their sources were enabled.</summary>
    public List<(string Clip, float Volume)> Take()
    {
        var started = new List<(string, float)>();
        foreach (var s in AudioSystem.Sources)
        {
            if (!s.ClipPlaying || s.playingClip == null) continue;
            if (seen.TryGetValue(s, out var id) && id == s.playId) continue;
            seen[s] = s.playId;
            started.Add((s.playingClip.Name, s.Volume));
        }
        return started;
    }

    /// <summary>Names of the clips started since the last call.</summary>
    public List<string> Names() => Take().Select(p => p.Clip).ToList();
}
