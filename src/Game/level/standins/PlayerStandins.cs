// Stand-ins for the player, skin and sound types other branches are writing.
// Delete this file once those branches are merged.
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public enum SFX
{
    Footstep = 0, HealthPickup = 1, CashPickup = 2, Hit = 3, EnemyHit = 4, BrickHit = 5, GlassHit = 6, IronHit = 7,
    WoodHit = 8, BG = 9, Win = 10, Loose = 11, Fever = 12, MetalHit = 13,
}

public enum SkinGender { Male = 0, Female = 1 }

public sealed class SkinItem
{
    public SkinGender gender;
}

public sealed class PlayerProperties
{
    public float runningSpeed = 5.075f;
    public float treadmillSpeed = 3f;
    public float feverSpeed = 4f;
}

public class JumpBehavior : Component
{
    public bool initialized;
    public float distance;
    public string animState = "";
    public bool jumping;

    public void Init(bool state, float jumpDistance, string animState)
    {
        initialized = true;
        this.animState = animState;
        distance = jumpDistance;
        jumping = state;
    }
}

public class PlayerController : Component
{
    public PlayerProperties props = new();
    public Vector2 currentSpeed;
    public JumpBehavior? jumpBehavior;

    protected override void Awake() => jumpBehavior ??= Node.GetComponentInChildren<JumpBehavior>(true);

    public void ChangeSpeed(float newSpeed) => currentSpeed.Y = newSpeed;

    public void ToggleJump(float jumpDistance, bool state, string animState)
    {
        jumpBehavior ??= Node.GetComponentInChildren<JumpBehavior>(true);
        jumpBehavior?.Init(state, jumpDistance, animState);
    }
}

public class HealthBase : Component
{
    public float maxHealth = 100f;
    public float currentHealth;
    public bool Dead { get; set; }
    public WiredEvent<Vector3, SceneNode> OnHitEvent = new();
    public WiredEvent<Vector3, SceneNode> OnDeathEvent = new();

    protected override void Awake() => currentHealth = maxHealth;

    public virtual void TakeDamage(float damage, Vector3 hitPoint, SceneNode source)
    {
        if (Dead) return;
        currentHealth -= damage;
        OnHitEvent.Invoke(hitPoint, source);
        if (currentHealth <= 0) Die(hitPoint, source);
    }

    public virtual void Die(Vector3 hitPoint, SceneNode source)
    {
        Dead = true;
        OnDeathEvent.Invoke(hitPoint, source);
    }
}

public class PlayerHealth : HealthBase { }

public class FeverMode : Component
{
    public float feverIncrementFactor = 0.1f;
    public float currentFeverAmount;
    public bool Fever { get; set; }

    public void IncreaseFever()
    {
        if (Fever) return;
        currentFeverAmount = Math.Clamp(currentFeverAmount + feverIncrementFactor, 0f, 1f);
        if (currentFeverAmount >= 1f) Fever = true;
    }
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

    public void PlayOneShot(SFX type)
    {
        oneShotsPlayed++;
        lastOneShot = type;
    }
}
