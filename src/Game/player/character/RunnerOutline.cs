using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Keeps the runner readable on every road: a line round its silhouette in a light or a dark colour, whichever stands
/// out more from the road as the zone lights it (and as the fever's warm grade tints it), and the runner drawn above
/// the screen's grade and glow so fever never dulls it. Worked out every frame from the light and the road's colour,
/// without allocating.
/// </summary>
public sealed class RunnerOutline : Component
{
    public SkinnedCharacterRenderer?[] bodies = [];
    /// <summary>The road's colour before light (the zone's asphalt).</summary>
    public Color road = RoadStyle.Default.Asphalt;
    public Color light = new(1f, 0.97f, 0.88f);
    public Color dark = new(0.05f, 0.04f, 0.08f);
    /// <summary>The line's width, a share of the picture's height (3.4 pixels in the 960-pixel-high window).</summary>
    public float width = 0.0035f;
    public ScreenEffects? effects;
    ZoneController? zones;

    /// <summary>The outline chosen last, and how it stands against the road (contrast ratio).</summary>
    public Color Chosen { get; private set; }
    public float Contrast { get; private set; }

    protected override void LateUpdate()
    {
        var world = RenderWorld.For(Host);
        zones ??= Host.FindFirst<ZoneController>();
        if (zones?.zone is { } z) road = z.road.Asphalt;
        effects ??= Camera.Main?.Node.GetComponent<ScreenEffects>();
        var lit = RoadAsLit(world, road);
        if (effects is { IsActiveAndEnabled: true } fx && fx.Grade.A > 0f)
            lit *= Color.Lerp(Color.White, fx.Grade.WithAlpha(1f), fx.Grade.A);
        float l = ColorContrast.Luminance(lit);
        float cl = ColorContrast.Ratio(ColorContrast.Luminance(light), l), cd = ColorContrast.Ratio(ColorContrast.Luminance(dark), l);
        Chosen = cl >= cd ? light : dark;
        Contrast = MathF.Max(cl, cd);
        foreach (var b in bodies)
        {
            if (b == null) continue;
            b.Outline = Chosen;
            b.OutlineWidth = width;
            b.AboveScreenEffects = true;
        }
    }

    /// <summary>A colour on a surface facing up, as the lit shader shades it: ambient from the sky plus the sun.</summary>
    public static Color RoadAsLit(RenderWorld world, Color surface)
    {
        var s = world.Settings;
        var ambient = s.AmbientSkyColor * s.AmbientIntensity;
        var sun = world.MainLight;
        float diffuse = sun != null ? MathF.Max(0f, Vector3.Dot(Vector3.UnitY, -Vector3.Normalize(sun.Direction))) : 0f;
        var light = sun != null ? ambient + sun.Color * (sun.Intensity * diffuse) : ambient;
        return new Color(surface.R * light.R, surface.G * light.G, surface.B * light.B);
    }
}
