// Stand-ins for the sound manager and the pooled particle effects (feedback branch) used by the footsteps.
// Delete this file once the real ones are merged.
using FlexRun.Engine;

namespace FlexRun.Game;

public enum SFX
{
    Footstep = 0, HealthPickup = 1, CashPickup = 2, Hit = 3, EnemyHit = 4, BrickHit = 5, GlassHit = 6,
    IronHit = 7, WoodHit = 8, BG = 9, Win = 10, Loose = 11, Fever = 12, MetalHit = 13,
}

/// <summary>Records the one-shots it is asked to play.</summary>
public class SoundManager : Component
{
    static SoundManager? instance;
    static SoundManager() => StaticState.Register(() => instance = null);

    public static SoundManager? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive) instance = GameHost.Current?.FindFirst<SoundManager>();
            return instance;
        }
    }

    public readonly List<(SFX Type, float Volume, bool Sequential)> played = new();

    public void PlayOneShot(SFX type, float volume, bool sequential = false) => played.Add((type, volume, sequential));
}

/// <summary>A pooled particle effect.</summary>
public class ParticleSystemWrapper : Component
{
    public bool autoDisable;
    public ParticleSystem? particle;

    public ParticleSystem? ParticleSystem => particle;

    public void Play()
    {
        particle?.Play();
        if (autoDisable && particle != null) Invoke(nameof(Disable), particle.Duration);
    }

    public void Disable() => Node.SetActive(false);
}

public class ParticleSystemPool : global::Game.Pool<ParticleSystemWrapper>
{
}
