using System.Collections;
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Flashes a full-screen overlay to <see cref="flashColor"/> (opaque black unless authored otherwise) and back, with
/// an optional callback at the moment it is fully covered. The overlay catches input for the whole flash.
/// </summary>
public sealed class Fader : Component
{
    static readonly HostLocal<Fader?> current = new();
    static Fader? instance { get => current.Value; set => current.Value = value; }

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
