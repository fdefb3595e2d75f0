using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>How the road's centre is marked.</summary>
public enum CenterLine
{
    None,
    /// <summary>Dashes half the tile long.</summary>
    Dashed,
    Solid,
    /// <summary>Two solid lines a little apart.</summary>
    Double,
}

/// <summary>What the ground around the road is made of; each kind has its own procedural texture.</summary>
public enum GroundKind
{
    Grass,
    Sand,
    Snow,
    Pavement,
    Plain,
    /// <summary>Sun-baked earth, cracked into plates.</summary>
    Dust,
    /// <summary>Black volcanic rock, cracked, with embers glowing in some of the cracks.</summary>
    Basalt,
}

/// <summary>The look of the ground field around the road.</summary>
public sealed record GroundStyle
{
    public GroundKind Kind { get; init; } = GroundKind.Grass;
    public Color Color { get; init; } = new(0.42f, 0.7f, 0.32f);
    /// <summary>Metres covered by one repeat of the texture.</summary>
    public float Tile { get; init; } = 6f;
    /// <summary>How far the field reaches beyond the road's extent on every side.</summary>
    public float Margin { get; init; } = 120f;
}

/// <summary>
/// The look of a level's road: asphalt colour and grain, the painted lines (drawn in the road's texture), the
/// kerb blocks' two colours and glow, the slab's sides and the ground field.
/// </summary>
public sealed record RoadStyle
{
    public static readonly RoadStyle Default = new();

    public Color Asphalt { get; init; } = new(0.34f, 0.35f, 0.38f);
    /// <summary>Contrast of the asphalt's grain, 0 (flat) to 1.</summary>
    public float Grain { get; init; } = 0.35f;
    /// <summary>Colour of the lines along both edges; null: none.</summary>
    public Color? EdgeLines { get; init; } = new Color(0.95f, 0.95f, 0.92f);
    public CenterLine Center { get; init; } = CenterLine.Dashed;
    public Color CenterColor { get; init; } = new(0.95f, 0.95f, 0.92f);
    public Color KerbA { get; init; } = new(0.85f, 0.16f, 0.14f);
    public Color KerbB { get; init; } = new(0.96f, 0.96f, 0.96f);
    /// <summary>How much the kerbs glow in their own colours (0: not at all; neon streets use 1).</summary>
    public float KerbGlow { get; init; }
    public Color Sides { get; init; } = new(0.27f, 0.28f, 0.3f);
    public GroundStyle Ground { get; init; } = new();
}
