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

    JumpRoutine? steps;
    Routine? routine;

    // the flight's routine and its steps are made as the scene loads; every jump reuses them
    protected override void Awake()
    {
        steps = new JumpRoutine(this);
        routine = StartRoutine(NoSteps.Instance, null);
    }

    public void Execute(Action<float>? OnUpdate)
    {
        Jumping = true;
        if (routine is { IsDone: false }) StopRoutine(routine);   // one flight at a time: its steps object is reused
        steps ??= new JumpRoutine(this);
        routine = StartRoutine(steps.Begin(OnUpdate), routine);
    }

    /// <summary>
    /// The flight, one step a frame: ratio = elapsed ÷ jumpTime drives "jumpRatio" and the height until the elapsed
    /// time passes jumpTime (read every step, so a jump prepared meanwhile carries on with its own), then the
    /// behaviour resets. A reusable object, so a jump allocates nothing.
    /// </summary>
    sealed class JumpRoutine(JumpBehavior jump) : IEnumerator
    {
        Action<float>? onUpdate;
        float elapsed;
        int phase;

        public JumpRoutine Begin(Action<float>? OnUpdate)
        {
            onUpdate = OnUpdate;
            phase = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (phase == 0)
            {
                jump.ratio = 0f;
                elapsed = 0f;
                phase = 1;
            }
            if (phase != 1) return false;
            if (elapsed <= jump.jumpTime)
            {
                jump.ratio = elapsed / jump.jumpTime;
                jump.animator?.SetFloat(JumpRatio, jump.animCurve.Evaluate(jump.ratio));
                onUpdate?.Invoke(jump.destination.Y + jump.maxHeight * jump.heightCurve.Evaluate(jump.ratio));
                elapsed += Time.DeltaTime;
                return true;
            }
            phase = 2;
            jump.ResetBehavior();
            return false;
        }

        public object? Current => null;

        public void Reset() => phase = 0;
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
