using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The look of the fever run, driven by the fever channel: a warm colour grade with a glow from the edges, speed
/// lines, a kick of the field of view, the runner glowing and trailing streaks from its hands, fever dust under its
/// feet and the fever sting. The look eases in quickly and out more slowly (real time).
/// </summary>
public sealed class FeverLook : Component
{
    public FeverVisuals? visuals;
    public RunDustTest?[] dust = [];
    public SkinnedCharacterRenderer?[] bodies = [];
    public ScreenEffects? effects;

    public Color grade = new(1f, 0.68f, 0.52f, 0.42f);
    public Color edgeGlow = new(1f, 0.32f, 0.06f, 0.5f);
    public Color bodyGlow = new(1f, 0.42f, 0.08f);
    public float fovKick = 12f;
    public float easeIn = 0.25f, easeOut = 0.6f;

    float level, target, kickPulse, offSince;
    bool applied, trailsAwake;

    public float Level => level;
    public bool On => target > 0f;

    public void OnFeverToggled(object[] data) => Toggle((bool)data[0]);

    public void Toggle(bool on)
    {
        target = on ? 1f : 0f;
        if (on) trailsAwake = true;
        else offSince = Time.UnscaledTimeF;
        if (on)
        {
            kickPulse = 1f;
            if (SoundLibrary.Get(SoundLibrary.FeverStart) is { } sting) SoundManager.Instance?.PlayClip(sting, 0.9f);
        }
        if (visuals != null)
            foreach (var t in visuals.trails)
            {
                if (t == null) continue;
                if (on) t.Enabled = true;   // trails sleep outside fever, so they cost nothing then
                t.Emitting = on;
            }
        foreach (var d in dust) d?.ToggleFreeze(!on);
    }

    protected override void LateUpdate()
    {
        if (level == 0f && target == 0f && kickPulse == 0f)
        {
            if (applied) Apply();   // once more, to switch everything off
            if (trailsAwake && Time.UnscaledTimeF - offSince > 1f) SleepTrails();
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        float rate = 1f / MathF.Max(target > level ? easeIn : easeOut, 1e-3f);
        level = target > level ? MathF.Min(target, level + rate * dt) : MathF.Max(target, level - rate * dt);
        kickPulse = MathF.Max(0f, kickPulse - dt / 0.45f);
        Apply();
    }

    /// <summary>Switches the trails off once their last streak has faded.</summary>
    void SleepTrails()
    {
        trailsAwake = false;
        if (visuals == null) return;
        foreach (var t in visuals.trails)
            if (t != null) t.Enabled = false;
    }

    void Apply()
    {
        float pulse = 0.85f + 0.15f * MathF.Sin(Time.UnscaledTimeF * 9f);
        if (effects != null)
        {
            effects.Grade = grade.WithAlpha(grade.A * level);
            // reduced motion (a setting): the edge steady, no rushing lines, no kick of the view
            bool calm = GameSettings.ReducedMotion;
            effects.EdgeGlow = edgeGlow.WithAlpha(edgeGlow.A * level * (calm ? 1f : pulse));
            effects.SpeedLines = calm ? 0f : level;
            effects.FieldOfViewKick = calm ? 0f : fovKick * level + 6f * kickPulse * kickPulse;
        }
        var glow = level > 0f ? bodyGlow * (0.45f * level * pulse) : Color.Black;
        foreach (var b in bodies) b?.SetColorOverride(Material.EmissionColorProperty, glow.WithAlpha(1f));
        applied = level > 0f;
    }
}
