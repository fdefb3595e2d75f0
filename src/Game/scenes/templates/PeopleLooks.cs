using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>What the people on the road wear, so that no one mistakes them for the runner.</summary>
public static class PeopleLooks
{
    /// <summary>The standing people: road workers, broad, in a hi-vis vest with reflective bands, jeans, a white hard hat and dark glasses.</summary>
    public static readonly Outfit Worker = new()
    {
        Physique = Physique.Broad, Top = TopKind.Vest, Bottom = BottomKind.Trousers, Shoes = ShoeKind.HighTops, Hair = HairKind.Buzz,
        Hat = HatKind.HardHat, Extras = Accessories.Sunglasses | Accessories.Gloves,
        TopColor = new Color(1f, 0.45f, 0.05f), TrimColor = new Color(0.85f, 0.95f, 0.2f), BottomColor = new Color(0.2f, 0.3f, 0.5f),
        StripeColor = new Color(0.16f, 0.24f, 0.4f), ShoeColor = new Color(0.45f, 0.3f, 0.16f), SoleColor = new Color(0.18f, 0.14f, 0.1f),
        HatColor = new Color(0.97f, 0.97f, 0.95f), AccessoryColor = new Color(0.25f, 0.25f, 0.25f), HairColor = new Color(0.1f, 0.07f, 0.05f),
    };

    /// <summary>The chasing people: sprinters, tall and thin, in a red tracksuit with white stripes and a black cap.</summary>
    public static readonly Outfit Sprinter = new()
    {
        Physique = Physique.Lanky, Top = TopKind.TrackJacket, Bottom = BottomKind.TrackPants, Shoes = ShoeKind.Spikes, Hair = HairKind.Short,
        Hat = HatKind.Cap,
        TopColor = new Color(0.85f, 0.12f, 0.15f), TrimColor = new Color(0.97f, 0.97f, 0.97f), BottomColor = new Color(0.85f, 0.12f, 0.15f),
        StripeColor = new Color(0.97f, 0.97f, 0.97f), ShoeColor = new Color(0.1f, 0.1f, 0.12f), SoleColor = new Color(0.95f, 0.95f, 0.95f),
        HatColor = new Color(0.1f, 0.1f, 0.12f), HairColor = new Color(0.1f, 0.07f, 0.05f),
    };

}
