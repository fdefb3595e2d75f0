using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A pit's rim takes the stripes that stand out from the road it is cut into: mostly yellow on a dark road, mostly
/// black on a light one, judged from the zone's road colour as its light shows it (once, on the level's first frame,
/// when the zone has dressed the level and lit it).
/// </summary>
public sealed class PitRim : Component
{
    public float width, length;
    public MeshRenderer? rim;

    /// <summary>True when the rim wears its black-led stripes (the road is light).</summary>
    public bool OnLightRoad { get; private set; }

    protected override void LateUpdate()
    {
        Enabled = false;
        var zone = Host.FindFirst<ZoneController>()?.zone;
        var road = RunnerOutline.RoadAsLit(RenderWorld.For(Host), zone?.road.Asphalt ?? RoadStyle.Default.Asphalt);
        float l = ColorContrast.Luminance(road);
        OnLightRoad = ColorContrast.Ratio(ColorContrast.Luminance(Pits.RimBlack), l) > ColorContrast.Ratio(ColorContrast.Luminance(Pits.RimYellow), l);
        if (rim != null) rim.Mesh = Pits.BuildRim(Node.Parent?.Name ?? "Pit", width, length, OnLightRoad);
    }
}
