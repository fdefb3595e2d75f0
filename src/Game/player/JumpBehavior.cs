using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Drives a jump over a hole or off a hop pad: the runner's height follows <see cref="heightCurve"/> and the
/// animator's "jumpRatio" follows <see cref="animCurve"/> while the running goes on underneath.
/// </summary>
public sealed class JumpBehavior : Component
{
    public const string FlyAwayMention = "FLY AWAY!";
    const string JumpRatio = "jumpRatio";

    public float maxHeight = 2.5f;
    public PlayerController player = null!;
    public Animator?[] animators = Array.Empty<Animator?>();
    public PlayerProperties props = PlayerProperties.BuiltIn();
    /// <summary>Height over the jump, 0..1 of <see cref="maxHeight"/>: up from the take-off, down to the landing.</summary>
    public ResponseCurve heightCurve = DefaultHeightCurve();
    /// <summary>The animator's "jumpRatio" over the jump.</summary>
    public ResponseCurve animCurve = ResponseCurve.Linear(0f, 0f, 1f, 1f);

    public bool initialized;
    public float distance;
    public Vector3 destination;
    public Animator? animator;
    public string animState = "";
    public float ratio;
    public float jumpTime;

    /// <summary>A smooth arc 0 → 1 → 0 (leaving and landing at slope ±4, like a thrown ball).</summary>
    public static ResponseCurve DefaultHeightCurve() =>
        new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));

    public void OnSkinApplied(object[] data)
    {
        int gender = (int)((SkinItem)data[0]).gender;
        if ((uint)gender < (uint)animators.Length) animator = animators[gender];
    }

    public void Init(bool state, float jumpDistance, string animState)
    {
        if (initialized)
        {
            animator?.SetBool(this.animState, false);
            animator?.SetFloat(JumpRatio, 1f);
        }
        initialized = true;
        this.animState = animState;
        distance = jumpDistance;
        animator?.SetBool(animState, state);

        Vector3 forward = player.Node.Forward;
        if (forward.LengthSquared() > 0f) forward = Vector3.Normalize(forward);
        destination = player.Node.Position + forward * jumpDistance;
        jumpTime = jumpDistance / props.runningSpeed;

        if (state) GameHost.Current?.FindFirst<UIMentionController>()?.ShowTextMention(FlyAwayMention);
    }

    /// <summary>True while a jump's routine runs.</summary>
    public bool Jumping { get; private set; }

    public void Execute(Action<float>? OnUpdate)
    {
        Jumping = true;
        StartRoutine(JumpRoutine(OnUpdate));
    }

    IEnumerator JumpRoutine(Action<float>? OnUpdate)
    {
        ratio = 0f;
        float elapsed = 0f;
        while (elapsed <= jumpTime)
        {
            ratio = elapsed / jumpTime;
            animator?.SetFloat(JumpRatio, animCurve.Evaluate(ratio));
            OnUpdate?.Invoke(destination.Y + maxHeight * heightCurve.Evaluate(ratio));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        ResetBehavior();
    }

    /// <summary>
    /// Ends a jump under way without handing the runner back to running: the routine stops where it is and the
    /// animator leaves the jump. For a runner that dies or reaches the end of the road in the air.
    /// </summary>
    public void Cancel()
    {
        if (!Jumping) return;
        StopAllRoutines();
        Jumping = false;
        animator?.SetBool(animState, false);
        animator?.SetFloat(JumpRatio, 1f);
    }

    public void ResetBehavior()
    {
        Jumping = false;
        animator?.SetBool(animState, false);
        animator?.SetFloat(JumpRatio, 1f);
        player.ToggleJump(0f, false, animState);
    }
}
