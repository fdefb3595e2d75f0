namespace FlexRun.Engine;

/// <summary>
/// Clips everything below its node to the node's rectangle (its screen bounding box): children are drawn only
/// inside it and the pointer reaches them only there. A widget wholly outside is skipped altogether. Masks nest:
/// the children of a mask inside a mask are clipped to both. The node's own graphic is not clipped.
/// </summary>
public sealed class RectMask : Component
{
    RectTransform? rt;

    protected internal override void Awake() => rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    protected internal override void OnEnable() { if (rt != null) rt.mask = this; }
    protected internal override void OnDisable() { if (rt != null && rt.mask == this) rt.mask = null; }
}
