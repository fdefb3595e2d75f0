using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The row of skin tones on the skin list: free, worn with any skin. A press wears the tone at once (the runner and
/// its ragdoll), keeps it in its own preference and paints the skins' pictures again in it; the tone worn is ringed.
/// </summary>
public sealed class SkinToneRow : Component
{
    public Button[] swatches = [];
    public RoundedImage[] rings = [];
    public SkinController? skinController;
    public SkinIconStudio? studio;

    public static readonly Color Ring = Color.FromHex("#FFD23A");
    public static readonly Color NoRing = new(1f, 1f, 1f, 0.25f);

    /// <summary>Makes each swatch pick its tone (done once, as the row is built).</summary>
    public void Wire()
    {
        for (int i = 0; i < swatches.Length; i++)
        {
            int tone = i;
            swatches[i].OnClick.AddListener(() => Pick(tone));
        }
        Show();
    }

    protected override void OnEnable() => Show();

    /// <summary>Wears tone <paramref name="tone"/> (0 lightest … <see cref="SkinTones.Count"/> − 1 deepest).</summary>
    public void Pick(int tone)
    {
        if ((uint)tone >= SkinTones.Count) return;
        bool changed = tone != SkinTones.Index;
        SkinTones.Index = tone;
        skinController?.ApplyTone();
        if (changed) studio?.Repaint();
        Show();
    }

    void Show()
    {
        int worn = SkinTones.Index;
        for (int i = 0; i < rings.Length; i++)
        {
            if (rings[i] == null) continue;
            rings[i].OutlineColor = i == worn ? Ring : NoRing;
            rings[i].OutlineWidth = i == worn ? 9f : 3f;
        }
    }
}
