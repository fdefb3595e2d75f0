using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Sets the runner's animator parameters from the player's state changes, the fever phase and the final
/// punches, and while running fires the parameter named by an <see cref="AnimationTrigger"/> just ahead.
/// </summary>
public sealed class AnimationController : Component
{
    public const float ProbeLength = 1.75f;

    /// <summary>Offset of the look-ahead probe's origin from the model's world position (world axes).</summary>
    public Vector3 triggerRayOffset;
    /// <summary>The runner's model; the probe starts here and points along its forward direction.</summary>
    public SceneNode? model;
    /// <summary>The animator of each skin gender, indexed by <see cref="SkinGender"/>.</summary>
    public Animator?[] animators = Array.Empty<Animator?>();
    /// <summary>Kept for the authored data; nothing reads it.</summary>
    public bool punch;

    public Animator? animator;
    public PlayerState playerState;
    public RaycastHit hit;

    Action<PlayerState>? onStateChanged;
    Action<float>? setMoveSpeed;
    int obstacleMask;

    protected override void Awake()
    {
        animator = Node.GetComponentInChildren<Animator>();
        obstacleMask = Layers.GetMask("Obstacle");
    }

    protected override void OnEnable()
    {
        onStateChanged ??= OnPlayerStateChanged;
        PlayerBase.PlayerStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) PlayerBase.PlayerStateChanged -= onStateChanged;
    }

    public void OnSkinApplied(object[] data)
    {
        int gender = (int)((SkinItem)data[0]).gender;
        if ((uint)gender < (uint)animators.Length) animator = animators[gender];
        else Log.Warning($"AnimationController on \"{Node.Name}\": no animator for skin gender {gender}");
    }

    readonly OverTime speedUpSteps = new();
    Routine? speedUp;

    public void OnPlayerStateChanged(PlayerState state)
    {
        switch (state)
        {
            case PlayerState.MainMenu:
                animator?.SetFloat(Animator.MoveSpeed, 0f);
                animator?.SetInteger(Animator.LayerIndex, 1);
                break;
            case PlayerState.Running:
                setMoveSpeed ??= ratio => animator?.SetFloat(Animator.MoveSpeed, Math.Clamp(ratio, 0f, 1f));
                // a reused routine: each return to running (after every jump) allocates nothing
                if (Node.ActiveInHierarchy)
                {
                    if (speedUp is { IsDone: false }) StopRoutine(speedUp);
                    speedUp = StartRoutine(speedUpSteps.Restart(0.25f, setMoveSpeed, null), speedUp);
                }
                animator?.SetInteger(Animator.LayerIndex, 0);
                break;
            case PlayerState.FinalMomentum:
                animator?.SetInteger(Animator.LayerIndex, 2);
                break;
            case PlayerState.Complete:
                animator?.SetFloat(Animator.MoveSpeed, 0f);
                animator?.SetInteger(Animator.LayerIndex, 1);
                animator?.SetBool(Animator.Dance, true);
                break;
            case PlayerState.Fail:
                OnDeath();
                animator?.SetInteger(Animator.LayerIndex, 0);
                break;
            case PlayerState.PreFinalMomentum:
                animator?.SetFloat(Animator.MoveSpeed, 0.5f);
                break;
        }
        playerState = state;
    }

    /// <summary>An accepted punch of the final reward.</summary>
    public void Punch() => animator?.SetBool(Animator.Punch0, true);

    /// <summary>No punch for a while: back to the guard.</summary>
    public void IdleStance() => animator?.SetBool(Animator.Punch0, false);

    public void FeverToggled(bool state) => animator?.SetBool(Animator.Test, state);

    /// <summary>Stops the animator driving the body (the ragdoll takes over).</summary>
    public void OnDeath()
    {
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>Calls <paramref name="OnUpdate"/> with the elapsed ratio every frame for <paramref name="timeLimit"/> seconds of scaled time.</summary>
    public IEnumerator DoOverTime(float timeLimit, Action<float> OnUpdate)
    {
        float elapsed = 0f;
        while (elapsed <= timeLimit)
        {
            elapsed += Time.DeltaTime;
            OnUpdate(elapsed / timeLimit);
            yield return null;
        }
    }

    protected override void Update()
    {
        if (playerState != PlayerState.Running || model == null) return;
        var forward = model.Forward;
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        if (!Physics.Raycast(model.Position + triggerRayOffset, forward, out hit, ProbeLength, obstacleMask)) return;
        var trigger = hit.Node?.GetComponent<AnimationTrigger>();
        if (trigger == null || trigger.used) return;
        switch (trigger.paramType)
        {
            case AnimatorParameterType.Bool: animator?.SetBool(trigger.paramName, true); break;
            case AnimatorParameterType.Trigger: animator?.SetTrigger(trigger.paramName); break;
        }
        trigger.used = true;
    }
}

/// <summary>Placed on an obstacle: the animator parameter the runner fires just before reaching it.</summary>
public class AnimationTrigger : Component
{
    public bool used;
    public string paramName = "";
    public AnimatorParameterType paramType = AnimatorParameterType.Trigger;
}

public sealed class BoolAnimTrigger : AnimationTrigger
{
}

/// <summary>Receives the run cycle's footstep events: a pooled dust puff under the stepping foot and a footstep sound.</summary>
public sealed class AnimationEvent : Component
{
    public ParticleSystemPool? dustParticlePool;
    public bool right;
    public Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void FootStepEvent()
    {
        if (animator == null) return;
        bool wasRight = right;
        right = !right;
        var foot = animator.GetBoneTransform(wasRight ? HumanBone.LeftFoot : HumanBone.RightFoot);
        var puff = dustParticlePool?.GetItem();
        if (puff == null) return;
        puff.Node.SetActive(true);
        puff.Node.Position = Node.Position + (foot?.LocalPosition ?? Vector3.Zero);
        puff.Play();
        SoundManager.Instance?.PlayOneShot(SFX.Footstep, 0.35f, true);
    }
}
