// Minimal pooled particle effect used by the footstep dust, until the feedback subsystem brings its own.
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
