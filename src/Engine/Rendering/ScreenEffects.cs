using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// Full-screen looks drawn over what the camera on this node sees, before the UI: a colour grade (the picture
/// multiplied towards <see cref="Grade"/>), a glow creeping in from the edges, streaks of speed lines rushing past
/// the centre of view, a flash of colour, and a kick of the field of view. All off by default.
/// </summary>
public sealed class ScreenEffects : Component
{
    float speedLines, fovKick, flash;

    /// <summary>The picture is multiplied by this colour blended in by its alpha (white or alpha 0: no grade).</summary>
    public Color Grade { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Light added towards the edges of the screen; its alpha is the strength.</summary>
    public Color EdgeGlow { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Share of the screen's height the edge glow reaches in from each edge.</summary>
    public float EdgeGlowReach { get; set; } = 0.16f;

    /// <summary>0 none … 1 full: how many of the speed lines show and how bright they are.</summary>
    public float SpeedLines { get => speedLines; set => speedLines = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    public Color SpeedLineColor { get; set; } = new(1f, 1f, 1f, 0.55f);
    public int SpeedLineCount { get; set; } = 40;
    /// <summary>Where the lines rush from, in viewport units (0..1, origin top left).</summary>
    public Vector2 SpeedLineCenter { get; set; } = new(0.5f, 0.42f);

    /// <summary>Degrees added to the camera's field of view.</summary>
    public float FieldOfViewKick { get => fovKick; set => fovKick = Math.Clamp(float.IsNaN(value) ? 0f : value, -60f, 60f); }

    /// <summary>A flat colour over everything; its alpha is the strength (0: none).</summary>
    public Color FlashColor { get; set; } = new(1f, 0f, 0f, 0f);

    /// <summary>0..1 multiplier of <see cref="FlashColor"/>'s alpha.</summary>
    public float Flash { get => flash; set => flash = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Seconds of real time the looks have run (the lines' motion).</summary>
    public float Clock { get; set; }

    public bool AnyVisible => Grade.A > 0f || EdgeGlow.A > 0f || speedLines > 0f || (flash > 0f && FlashColor.A > 0f);

    protected internal override void LateUpdate() => Clock += FlexRun.Engine.Time.UnscaledDeltaTime;
}
