// Minimal sound manager: it records what the game asks to play. The sound subsystem replaces it with the
// real mixer of synthesised clips.
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public enum SFX
{
    Footstep = 0, HealthPickup = 1, CashPickup = 2, Hit = 3, EnemyHit = 4, BrickHit = 5, GlassHit = 6, IronHit = 7,
    WoodHit = 8, BG = 9, Win = 10, Loose = 11, Fever = 12, MetalHit = 13,
}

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

    public int oneShotsPlayed;
    public SFX lastOneShot;

    public readonly List<(SFX Type, float Volume, bool Sequential)> played = new();

    public void PlayOneShot(SFX type)
    {
        oneShotsPlayed++;
        lastOneShot = type;
    }

    public void PlayOneShot(SFX type, float volume, bool sequential = false)
    {
        PlayOneShot(type);
        played.Add((type, volume, sequential));
    }
}
