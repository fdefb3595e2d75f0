using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Slides the main texture of its renderer (water, a conveyor, clouds): the renderer gets its own material
/// instance on creation, so others that share the material stay still. The offset is kept within one repeat, which
/// looks the same on a repeating texture and never loses precision.
/// </summary>
public sealed class TextureScroll : Component
{
    public float scrollSpeed = 0.1f;
    public Vector2 scrollDirection = Vector2.UnitX;
    public Material? mat;

    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        if (r == null)
        {
            Log.Warning($"TextureScroll on \"{Node.Name}\": no renderer on the node; nothing scrolls");
            return;
        }
        mat = r.Material;
    }

    protected override void Update()
    {
        if (mat == null) return;
        var o = mat.MainTextureOffset + scrollDirection * (scrollSpeed * Time.DeltaTime);
        mat.MainTextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
