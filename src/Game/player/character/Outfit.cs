using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Body shape of a humanoid: the runner's (by gender), a broad heavy one, a tall thin one.</summary>
public enum Physique { Regular, Broad, Lanky }

/// <summary>What covers the torso (and how much of the arms).</summary>
public enum TopKind { None, Tank, Singlet, Tee, CropTop, LongSleeve, Hoodie, Jersey, TrackJacket, Vest }

/// <summary>What covers the hips and legs.</summary>
public enum BottomKind { Briefs, Shorts, LongShorts, Trousers, Leggings, TrackPants }

/// <summary>Footwear.</summary>
public enum ShoeKind { Runners, HighTops, Spikes }

/// <summary>Hair styles, each its own shape (buzz and bald are painted on the scalp, not built).</summary>
public enum HairKind { Short, Quiff, Buzz, Bald, Ponytail, Bun, Afro, Mohawk, Long, Spiky, Pigtails, Bob, Curly }

/// <summary>Headwear.</summary>
public enum HatKind { None, Cap, BackwardsCap, Beanie, Headband, HardHat, Visor, Bandana }

/// <summary>Accessories, any number of them.</summary>
[Flags]
public enum Accessories
{
    None = 0,
    Wristbands = 1,
    Sunglasses = 2,
    Headphones = 4,
    Backpack = 8,
    Scarf = 16,
    LongSocks = 32,
    Gloves = 64,
    Armband = 128,
    KneePads = 256,
}

/// <summary>
/// What a humanoid wears and how it is built: the garments decide the shape of the character's mesh and which of its
/// vertices take which material slot; the colours live in the renderer's materials (a skin's colours, or the ones
/// given here for the people on the road). Equal looks share one mesh.
/// </summary>
public sealed record Outfit
{
    public Physique Physique { get; init; } = Physique.Regular;
    public TopKind Top { get; init; } = TopKind.None;
    public BottomKind Bottom { get; init; } = BottomKind.Shorts;
    public ShoeKind Shoes { get; init; } = ShoeKind.Runners;
    public HairKind Hair { get; init; } = HairKind.Short;
    public HatKind Hat { get; init; } = HatKind.None;
    public Accessories Extras { get; init; } = Accessories.None;

    // colours for characters not dressed by a skin (null: the slot keeps its default)
    public Color? TopColor { get; init; }
    public Color? TrimColor { get; init; }
    public Color? BottomColor { get; init; }
    public Color? StripeColor { get; init; }
    public Color? ShoeColor { get; init; }
    public Color? SoleColor { get; init; }
    public Color? HairColor { get; init; }
    public Color? HatColor { get; init; }
    public Color? AccessoryColor { get; init; }

    /// <summary>The garments only (no colours): the part that decides the mesh.</summary>
    public Outfit Shape => this with
    {
        TopColor = null,
        TrimColor = null,
        BottomColor = null,
        StripeColor = null,
        ShoeColor = null,
        SoleColor = null,
        HairColor = null,
        HatColor = null,
        AccessoryColor = null,
    };

    public bool Has(Accessories a) => (Extras & a) == a;

    /// <summary>The runner before any skin: shorts and runners, short hair (a ponytail for the female model).</summary>
    public static Outfit Default(SkinGender gender) => gender == SkinGender.Female
        ? new Outfit { Top = TopKind.CropTop, Hair = HairKind.Ponytail }
        : new Outfit { Hair = HairKind.Quiff };
}
