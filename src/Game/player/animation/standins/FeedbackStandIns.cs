// Stand-ins for the sound manager and the pooled particle effects (feedback branch) used by the footsteps.
// Delete this file once the real ones are merged.
using FlexRun.Engine;

namespace FlexRun.Game;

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
