using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The bold mark a pick-up wears while the colour-safe setting is on, so healthy and unhealthy food differ by more than
/// green and red: a white plus outlined in black over a healthy one, a black minus outlined in white over an unhealthy
/// one. Shape and lightness both differ, so the two read apart in grey scale too. Unlit, so the light does not wash it
/// out; switched on and off as the setting changes.
/// </summary>
public sealed class ColourSafeMark : Component
{
    public const float Height = 1.15f;

    static readonly Material Light = new("ColourSafeLight", new Color(1f, 1f, 1f)) { Unlit = true };
    static readonly Material Dark = new("ColourSafeDark", new Color(0.05f, 0.05f, 0.07f)) { Unlit = true };

    // one look at the setting per frame, however many pick-ups ask
    // the setting read once a frame
    static readonly HostLocal<(long Frame, bool On)> read = new(static () => (-1, false));
    static long readFrame { get => read.Value.Frame; set => read.Value.Frame = value; }
    static bool on { get => read.Value.On; set => read.Value.On = value; }

    public SceneNode? mark;


    public static bool On
    {
        get
        {
            if (readFrame != Time.FrameCount)
            {
                readFrame = Time.FrameCount;
                on = GameSettings.ColourSafe;
            }
            return on;
        }
    }

    protected override void Start() => Show();

    protected override void Update() => Show();

    void Show()
    {
        if (mark != null && mark.ActiveSelf != On) mark.SetActive(On);
    }

    /// <summary>Puts the mark above <paramref name="model"/> (the pick-up's model, so it bobs and hides with it).</summary>
    public static ColourSafeMark Add(SceneNode model, bool healthy)
    {
        var mark = new SceneNode("ColourSafeMark", model) { LocalPosition = new Vector3(0f, Height, 0f) };
        var face = healthy ? Light : Dark;
        var edge = healthy ? Dark : Light;
        const float bar = 0.12f, length = 0.42f, rim = 0.07f;
        Bar(mark, "Across", new Vector3(length, bar, 0.08f), face);
        Bar(mark, "AcrossEdge", new Vector3(length + 2 * rim, bar + 2 * rim, 0.05f), edge);
        if (healthy)
        {
            Bar(mark, "Up", new Vector3(bar, length, 0.08f), face);
            Bar(mark, "UpEdge", new Vector3(bar + 2 * rim, length + 2 * rim, 0.05f), edge);
        }
        mark.SetActive(false);
        return model.AddComponent(new ColourSafeMark { mark = mark });
    }

    static void Bar(SceneNode parent, string name, Vector3 size, Material material)
    {
        var n = new SceneNode(name, parent) { LocalScale = size };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = material;
    }
}
