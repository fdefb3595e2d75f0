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

    /// <summary>Shakes, unless the player asked for reduced motion (a setting).</summary>
    public void Shake(float duration, float intensity)
    {
        if (GameSettings.ReducedMotion) return;
        StartRoutine(ShakeOverTime(duration, intensity));
    }

    public IEnumerator ShakeOverTime(float duration, float intensity)
    {
        float elapsed = 0f, current = intensity;
        while (true)
        {
            if (elapsed > duration)
            {
                Node.LocalPosition = originalPosition;
                yield break;
            }
            elapsed += Time.UnscaledDeltaTime;
            var r = GameRandom.InsideUnitSphere;
            shakedPosition = new Vector3(originalPosition.X + r.X * current, originalPosition.Y + r.Y * current, depth);
            Node.LocalPosition = shakedPosition;
            current = intensity + (0f - intensity) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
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

    public void Flash(float inTime = 0.5f, float outTime = 2f, bool unscaledTime = false, bool interactable = true, Action? OnBlackOut = null)
    {
        // reduced motion (a setting) takes out flashes that only flash; one that covers a change still runs
        if (OnBlackOut == null && GameSettings.ReducedMotion) return;
        if (overlayImage != null) overlayImage.RaycastTarget = interactable;
        StopAllRoutines();
        StartRoutine(FlashOverTime(inTime, outTime, unscaledTime, OnBlackOut));
    }

    public IEnumerator FlashOverTime(float inTime, float outTime, bool unscaledTime = false, Action? OnBlackOut = null)
    {
        var clear = flashColor.WithAlpha(0f);
        float elapsed = 0f;
        SetCatchesInput(true);
        while (elapsed < inTime)
        {
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            color = Toward(color, flashColor, elapsed / inTime);
            Write();
            yield return null;
        }
        OnBlackOut?.Invoke();
        elapsed = 0f;
        while (color != clear)
        {
            elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            color = Toward(color, clear, outTime > 0f ? elapsed / outTime : 1f);
            Write();
            yield return null;
        }
        SetCatchesInput(false);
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
