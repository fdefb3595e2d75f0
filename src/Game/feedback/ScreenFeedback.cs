using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Jitters its node around a recorded rest position for a short time, with a strength that falls to nothing, in
/// real time (a slowed or sped-up game shakes the same). Positions are in the node's parent space, which is the
/// world for a root node; on the game's camera (below the moving rig) the shake rides on top of the follow.
/// </summary>
public sealed class CameraShake : Component
{
    static CameraShake? instance;
    static CameraShake() => StaticState.Register(static () => instance = null);

    public float defaultDuration = 0.2f;
    public float defaultIntensity = 0.1f;
    /// <summary>The z the node is held at while shaking.</summary>
    public float depth = -10f;
    public Vector3 originalPosition;
    public Vector3 shakedPosition;

    public static CameraShake? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive) instance = GameHost.Current?.FindFirst<CameraShake>();
            return instance;
        }
    }

    /// <summary>Records where the node rests now.</summary>
    public void UpdateData()
    {
        originalPosition = Node.LocalPosition;
        depth = originalPosition.Z;
    }

    public void Shake() => Shake(defaultDuration, defaultIntensity);

    // A few shakes at once reuse their runs and routines, so shaking allocates nothing; more than that get new ones.
    readonly ShakeRun?[] runs = new ShakeRun?[4];
    readonly Routine?[] slots = new Routine?[4];

    /// <summary>The reused runs and routines are made with the scene, so that no shake allocates, not even the first ones.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            runs[i] ??= new ShakeRun(this);
            slots[i] ??= PrepareRoutine();
        }
    }

    /// <summary>Shakes, unless the player asked for reduced motion (a setting).</summary>
    public void Shake(float duration, float intensity)
    {
        if (GameSettings.ReducedMotion) return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { IsDone: false }) continue;
            var run = runs[i] ??= new ShakeRun(this);
            run.Begin(duration, intensity);
            slots[i] = StartRoutine(run, slots[i]);
            return;
        }
        StartRoutine(ShakeOverTime(duration, intensity));
    }

    /// <summary>
    /// The shake: each frame a random point of the unit sphere scaled by the strength, which falls linearly from
    /// <paramref name="intensity"/> to 0 over <paramref name="duration"/> seconds of real time; the frame after that,
    /// the rest position again.
    /// </summary>
    public IEnumerator ShakeOverTime(float duration, float intensity) => new ShakeRun(this).Begin(duration, intensity);

    sealed class ShakeRun(CameraShake owner) : IEnumerator
    {
        float duration, intensity, elapsed, current;

        public ShakeRun Begin(float duration, float intensity)
        {
            this.duration = duration;
            this.intensity = intensity;
            elapsed = 0f;
            current = intensity;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var node = owner.Node;
            if (elapsed > duration)
            {
                node.LocalPosition = owner.originalPosition;
                return false;
            }
            elapsed += Time.UnscaledDeltaTime;
            var r = GameRandom.InsideUnitSphere;
            var o = owner.originalPosition;
            owner.shakedPosition = new Vector3(o.X + r.X * current, o.Y + r.Y * current, owner.depth);
            node.LocalPosition = owner.shakedPosition;
            current = intensity + (0f - intensity) * Math.Clamp(elapsed / duration, 0f, 1f);
            return true;
        }

        public void Reset() => Begin(duration, intensity);
    }
}

/// <summary>
/// Flashes a full-screen overlay to <see cref="flashColor"/> (opaque black unless authored otherwise) and back, with
/// an optional callback at the moment it is fully covered. The overlay catches input for the whole flash.
/// </summary>
public sealed class Fader : Component
{
    static Fader? instance;
    static Fader() => StaticState.Register(static () => instance = null);

    public Image? overlayImage;
    /// <summary>The colour of a full flash.</summary>
    public Color flashColor = new(0f, 0f, 0f, 1f);
    /// <summary>The overlay colour written last.</summary>
    public Color color = new(0f, 0f, 0f, 0f);

    public static Fader? Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive) instance = GameHost.Current?.FindFirst<Fader>();
            return instance;
        }
    }

    FlashRun? run;
    Routine? flashing;

    public void Flash(float inTime = 0.5f, float outTime = 2f, bool unscaledTime = false, bool interactable = true, Action? OnBlackOut = null)
    {
        // reduced motion (a setting) takes out flashes that only flash; one that covers a change still runs
        if (OnBlackOut == null && GameSettings.ReducedMotion) return;
        if (overlayImage != null) overlayImage.RaycastTarget = interactable;
        StopAllRoutines();
        // the flash's run and routine are kept and reused: flashing allocates nothing
        run ??= new FlashRun(this);
        flashing = StartRoutine(run.Begin(inTime, outTime, unscaledTime, OnBlackOut), flashing);
    }

    /// <summary>
    /// The flash: the overlay approaches <see cref="flashColor"/> (each step from where it is, reaching it exactly at
    /// <paramref name="inTime"/>), <paramref name="OnBlackOut"/> is called, then it clears the same way over
    /// <paramref name="outTime"/>; the overlay catches input until it is clear.
    /// </summary>
    public IEnumerator FlashOverTime(float inTime, float outTime, bool unscaledTime = false, Action? OnBlackOut = null) =>
        new FlashRun(this).Begin(inTime, outTime, unscaledTime, OnBlackOut);

    sealed class FlashRun(Fader owner) : IEnumerator
    {
        float inTime, outTime, elapsed;
        bool unscaled;
        Action? onBlackOut;
        int stage;

        public FlashRun Begin(float inTime, float outTime, bool unscaledTime, Action? onBlackOut)
        {
            this.inTime = inTime;
            this.outTime = outTime;
            unscaled = unscaledTime;
            this.onBlackOut = onBlackOut;
            stage = 0;
            return this;
        }

        public object? Current => null;

        float Dt => unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;

        public bool MoveNext()
        {
            if (stage == 0)
            {
                elapsed = 0f;
                owner.SetCatchesInput(true);
                stage = 1;
            }
            if (stage == 1)
            {
                if (elapsed < inTime)
                {
                    elapsed += Dt;
                    owner.color = Toward(owner.color, owner.flashColor, elapsed / inTime);
                    owner.Write();
                    return true;
                }
                var callback = onBlackOut;
                onBlackOut = null;
                callback?.Invoke();
                elapsed = 0f;
                stage = 2;
            }
            var clear = owner.flashColor.WithAlpha(0f);
            if (owner.color == clear)
            {
                owner.SetCatchesInput(false);
                stage = 3;
                return false;
            }
            elapsed += Dt;
            owner.color = Toward(owner.color, clear, outTime > 0f ? elapsed / outTime : 1f);
            owner.Write();
            return true;
        }

        public void Reset() => stage = 0;
    }

    /// <summary>Interpolation clamped to 0..1 that lands exactly on <paramref name="b"/> at 1.</summary>
    static Color Toward(Color a, Color b, float t) => t >= 1f ? b : Color.Lerp(a, b, t);

    void Write()
    {
        if (overlayImage != null) overlayImage.Color = color;
    }

    void SetCatchesInput(bool on)
    {
        if (overlayImage != null) overlayImage.RaycastTarget = on;
    }
}
