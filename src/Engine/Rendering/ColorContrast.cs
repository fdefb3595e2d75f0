namespace FlexRun.Engine;

/// <summary>
/// Contrast as the web's accessibility guidelines measure it: relative luminance of an sRGB colour, and the ratio
/// (L1 + 0.05) / (L2 + 0.05) of the lighter to the darker, from 1 (none) to 21 (black on white). 3:1 is what a
/// part of a picture a player must see needs, 4.5:1 what text needs.
/// </summary>
public static class ColorContrast
{
    static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>Luminance of an 8-bit sRGB pixel.</summary>
    public static float Luminance(byte r, byte g, byte b) => Luminance(new Color(r / 255f, g / 255f, b / 255f));

    public static float Ratio(float l1, float l2) => (MathF.Max(l1, l2) + 0.05f) / (MathF.Min(l1, l2) + 0.05f);

    public static float Ratio(Color a, Color b) => Ratio(Luminance(a), Luminance(b));
}
