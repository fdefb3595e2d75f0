using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Hit points with a wired event on every accepted damage and one on death.</summary>
public class HealthBase : Component
{
    public bool autoInit;
    public float maxHealth = 100f;
    public CollisionDetector? collisionDetector;
    public WiredEvent<Vector3, SceneNode> OnHitEvent = new();
    public WiredEvent<Vector3, SceneNode> OnDeathEvent = new();
    public float currentHealth;

    public bool Dead { get; set; }

    protected override void Awake()
    {
        currentHealth = maxHealth;
        if (autoInit) Init(collisionDetector);
    }

    /// <summary>Initialisation hook for derived healths; the base needs nothing from the detector.</summary>
    public virtual void Init(CollisionDetector? detector) { }

    public virtual void TakeDamage(float damage, Vector3 hitPoint, SceneNode source)
    {
        if (Dead) return;
        currentHealth -= damage;
        OnHitEvent.Invoke(hitPoint, source);
        if (currentHealth <= 0f) Die(hitPoint, source);
    }

    public virtual void Die(Vector3 hitPoint, SceneNode source)
    {
        Dead = true;
        OnDeathEvent.Invoke(hitPoint, source);
    }
}

/// <summary>The player's health: it cannot die once the runner has reached the finish line.</summary>
public sealed class PlayerHealth : HealthBase
{
    public bool immortal;

    public void OnFinishLineReached() => immortal = true;

    public override void Die(Vector3 hitPoint, SceneNode source)
    {
        if (immortal) return;
        base.Die(hitPoint, source);
        Haptics.Failure();
    }
}
