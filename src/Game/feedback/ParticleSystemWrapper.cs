using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A pooled particle effect: it can follow a moving node at an offset, and with <see cref="autoDisable"/> it
/// switches its node off (back into its pool) once the effect's duration has passed.
/// </summary>
public class ParticleSystemWrapper : Component
{
    public bool autoDisable;
    public ParticleSystem? particle;
    public Vector3 offset;
    public SceneNode? target;

    public ParticleSystem? ParticleSystem => particle;

    public void AssignTargetWithOffset(SceneNode target, Vector3 offset)
    {
        this.target = target;
        this.offset = offset;
    }

    public void Play()
    {
        if (particle == null) return;
        if (particle.IsEmitting) particle.Stop();   // a wrapper played again restarts its effect
        particle.Play();
        if (autoDisable) Invoke(nameof(Disable), particle.Duration);
    }

    public void Disable()
    {
        target = null;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (target != null) Node.Position = target.Position + offset;
    }
}

/// <summary>A pool of particle effects.</summary>
public class ParticleSystemPool : global::Game.Pool<ParticleSystemWrapper>
{
}
