using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>The four authored events of a <see cref="UIAnimation"/>.</summary>
[Serializable]
public sealed class UIEvents
{
    public WiredEvent OnAnimateIn = new();
    public WiredEvent OnAnimateOut = new();
    public WiredEvent OnInEnd = new();
    public WiredEvent OnOutEnd = new();
}

/// <summary>
/// Base of the show/hide effects of the UI: drives one property of its own node from an authored start to an
/// authored end along a curve, after a delay in real time, over <see cref="timeLimit"/> seconds of scaled (or real)
/// time, or for ever. A new play stops the one before; deactivating the node stops a play without its end event.
/// <para>
/// A play is stepped once per frame by this component itself (as a routine would be: its first step at once, then
/// one step in every later frame), so starting and running one allocates nothing.
/// </para>
/// </summary>
public abstract class UIAnimation : Component
{
    public bool animateForever;
    public bool animateOnEnable;
    public bool ignoreTimeScale;
    public bool startReverse;
    /// <summary>Seconds of real time waited before each play.</summary>
    public float delay;
    public float timeLimit = 0.5f;
    /// <summary>Ratio per second of an endless play.</summary>
    public float speed = 1f;
    public ResponseCurve inCurve = ResponseCurve.DefaultEaseInOut;
    public ResponseCurve outCurve = ResponseCurve.DefaultEaseInOut;
    public UIEvents events = new();
    public bool initialized;
    public ResponseCurve? curveToUse;

    // the running play
    bool playing, waiting;
    int play;               // bumped by every start and stop, so a play restarted from its own events ends quietly
    long steppedFrame = -1;
    double deadline;
    float elapsed;
    WiredEvent? onStart, onEnd;

    public float TimeLimit => timeLimit;

    /// <summary>True while a play runs (its delay included).</summary>
    public bool IsPlaying => playing;

    public void SetDelay(float delay) => this.delay = delay;

    public virtual void Animate(bool state)
    {
        if (state) AnimateIn();
        else AnimateOut();
    }

    public virtual void AnimateIn() => Begin(events.OnAnimateIn, events.OnInEnd);

    public virtual void AnimateOut() => Begin(events.OnAnimateOut, events.OnOutEnd);

    /// <summary>Stops the play where it is, without its end event.</summary>
    public virtual void Stop() => Halt();

    public virtual void Init() => initialized = true;

    /// <summary>Applies the play at <paramref name="ratio"/> (0..1, a little above 1 at the end; growing for ever when endless).</summary>
    public virtual void UpdateAnimation(float ratio) { }

    protected override void OnEnable()
    {
        if (!initialized) Init();
        if (!animateOnEnable) return;
        if (startReverse) AnimateOut();
        else AnimateIn();
    }

    protected override void OnDisable() => Halt();

    void Halt()
    {
        play++;
        playing = waiting = false;
    }

    void Begin(WiredEvent? start, WiredEvent? end)
    {
        Halt();
        if (!IsActiveAndEnabled) return;   // a routine does not start on an inactive node
        playing = true;
        onStart = start;
        onEnd = end;
        steppedFrame = Time.FrameCount;
        if (delay > 0f)
        {
            waiting = true;
            deadline = Time.UnscaledTimeSinceStart + delay;
            return;
        }
        Run();
    }

    void Run()
    {
        int mine = play;
        elapsed = 0f;
        onStart?.Invoke();
        if (mine == play) Step();
    }

    void Step()
    {
        if (elapsed <= timeLimit || animateForever)
        {
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
            UpdateAnimation(animateForever ? elapsed * speed : elapsed / timeLimit);
            return;
        }
        playing = false;
        play++;
        onEnd?.Invoke();
    }

    protected override void Update()
    {
        if (!playing || Time.FrameCount <= steppedFrame) return;
        steppedFrame = Time.FrameCount;
        if (waiting)
        {
            if (Time.UnscaledTimeSinceStart + 1e-9 < deadline) return;
            waiting = false;
            Run();
            return;
        }
        Step();
    }
}

/// <summary>
/// Fades the canvas group of its node. While the group is less than half visible it takes no pointer presses, so
/// the buttons of a panel that is still waiting for its fade (or fading away) cannot be hit unseen.
/// </summary>
public sealed class UIFadeAnimation : UIAnimation
{
    public const float InputAlpha = 0.5f;

    public CanvasGroup? canvasGroup;
    public FloatLimit limits = new() { from = 0f, to = 1f };
    public (float First, float Second) limitsToUse;
    /// <summary>Gate the group's input on its alpha (on unless authored off).</summary>
    public bool gateInput = true;

    /// <summary>Sets the alpha now (and the input gate with it), outside any play.</summary>
    public void SetAlpha(float alpha)
    {
        if (canvasGroup == null) Init();
        canvasGroup!.Alpha = alpha;
        Gate();
    }

    void Gate()
    {
        if (!gateInput || canvasGroup == null) return;
        bool on = canvasGroup.Alpha >= InputAlpha;
        canvasGroup.Interactable = on;
        canvasGroup.BlocksRaycasts = on;
    }

    public override void Init()
    {
        base.Init();
        canvasGroup ??= GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
    }

    public override void AnimateIn()
    {
        curveToUse = inCurve;
        limitsToUse = (limits.from, limits.to);
        base.AnimateIn();
    }

    public override void AnimateOut()
    {
        curveToUse = outCurve;
        limitsToUse = (limits.to, limits.from);
        base.AnimateOut();
    }

    public override void UpdateAnimation(float ratio)
    {
        if (canvasGroup == null) return;
        float c = Math.Clamp((curveToUse ?? inCurve).Evaluate(ratio), 0f, 1f);
        canvasGroup.Alpha = limitsToUse.First + (limitsToUse.Second - limitsToUse.First) * c;
        Gate();
    }
}

/// <summary>
/// An animation between two 3-vectors: the in play goes from <see cref="limits"/>' from to its to, the out play back;
/// <see cref="Value"/> is the vector at a ratio along the play's curve (not clamped).
/// </summary>
public abstract class UIVectorAnimation<TLimits> : UIAnimation where TLimits : Limits<Vector3>, new()
{
    public TLimits limits = new();
    public TLimits limitsToUse = new();
    readonly TLimits outLimits = new();

    public override void AnimateIn()
    {
        curveToUse = inCurve;
        limitsToUse = limits;
        base.AnimateIn();
    }

    public override void AnimateOut()
    {
        curveToUse = outCurve;
        outLimits.from = limits.to;
        outLimits.to = limits.from;
        limitsToUse = outLimits;
        base.AnimateOut();
    }

    protected Vector3 Value(float ratio)
    {
        float c = (curveToUse ?? inCurve).Evaluate(ratio);
        return limitsToUse.from + (limitsToUse.to - limitsToUse.from) * c;
    }
}

/// <summary>Scales its node.</summary>
public sealed class UIScaleAnimation : UIVectorAnimation<Vec3Limits>
{
    public UIScaleAnimation() => limits = new Vec3Limits { from = Vector3.One, to = Vector3.One };

    public override void UpdateAnimation(float ratio) => Node.LocalScale = Value(ratio);

    public override void Stop()
    {
        base.Stop();
        Node.LocalScale = limits.from;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Node.LocalScale = limits.to;
    }
}

/// <summary>Turns its node (local Euler angles in degrees).</summary>
public sealed class UIRotationAnimation : UIVectorAnimation<QuaternionLimits>
{
    public override void UpdateAnimation(float ratio) => Node.LocalEulerAngles = Value(ratio);

    public override void Stop()
    {
        base.Stop();
        Node.Rotation = limits.From;
    }
}

public enum SlideOptions
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>Where a slide comes from: <see cref="slideOffset"/> UI units off its resting place on one side.</summary>
[Serializable]
public sealed class SlidePositionHelper
{
    public SlideOptions slideFrom;
    public float slideOffset = 550f;

    public Vector3 GetPositionBasedOnSide() => slideFrom switch
    {
        SlideOptions.Left => new Vector3(-1f, 0f, 0f) * slideOffset,
        SlideOptions.Right => new Vector3(1f, 0f, 0f) * slideOffset,
        SlideOptions.Top => new Vector3(0f, 1f, 0f) * slideOffset,
        SlideOptions.Bottom => new Vector3(0f, -1f, 0f) * slideOffset,
        _ => Vector3.Zero,
    };

    /// <summary>From the rectangle's place moved off by the offset, to its place.</summary>
    public Vec3Limits GetLimitsBasedOnSide(RectTransform rect) =>
        new() { from = rect.AnchoredPosition3D + GetPositionBasedOnSide(), to = rect.AnchoredPosition3D };
}

/// <summary>Slides a UI rectangle in from off its resting place (taken when the node is first activated).</summary>
public sealed class UISlideAnimation : UIVectorAnimation<Vec3Limits>
{
    public SlidePositionHelper slideData = new();
    public RectTransform? rectTransform;

    public override void Init()
    {
        base.Init();
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform != null) limits = slideData.GetLimitsBasedOnSide(rectTransform);
    }

    public void UpdateLimits(Vec3Limits newLimits) => limits = newLimits;

    public override void AnimateIn()
    {
        rectTransform ??= GetComponent<RectTransform>();
        base.AnimateIn();
    }

    public override void AnimateOut()
    {
        rectTransform ??= GetComponent<RectTransform>();
        base.AnimateOut();
    }

    public override void UpdateAnimation(float ratio)
    {
        if (rectTransform != null) rectTransform.AnchoredPosition3D = Value(ratio);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (rectTransform != null) rectTransform.AnchoredPosition3D = limits.from;
    }
}

/// <summary>Plays a list of UI animations together.</summary>
public sealed class CollectiveAnimationHelper : Component
{
    public bool animateOnEnable;
    public List<UIAnimation> animations = new();
    public bool stateToggle;

    public void AnimateIn()
    {
        for (int i = 0; i < animations.Count; i++) animations[i].AnimateIn();
    }

    public void AnimateOut()
    {
        for (int i = 0; i < animations.Count; i++) animations[i].AnimateOut();
    }

    public void Animate(bool state)
    {
        if (state) AnimateIn();
        else AnimateOut();
    }

    /// <summary>Plays in when the toggle is set, out when not, then flips it (so the first toggle plays out).</summary>
    public void Toggle()
    {
        if (stateToggle) AnimateIn();
        else AnimateOut();
        stateToggle = !stateToggle;
    }

    protected override void OnEnable()
    {
        if (animateOnEnable) AnimateIn();
    }
}
