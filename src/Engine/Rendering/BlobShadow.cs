using System.Numerics;

namespace FlexRun.Engine;

/// <summary>
/// A soft dark disc on the ground under its node, so that what stands or jumps there does not seem to float. The
/// disc lies flat at <see cref="GroundHeight"/> (the node's own height when unset: for things standing on the
/// ground) and shrinks and fades as the node rises above it, gone at <see cref="FadeHeight"/>.
/// </summary>
public sealed class BlobShadow : Component, IRenderListItem
{
    float radius = 0.5f;
    float opacity = 0.45f;
    float fadeHeight = 4f;

    internal RenderWorld? world;
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Radius of the disc on the ground when the node stands on it.</summary>
    public float Radius { get => radius; set => radius = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Darkness at the centre (0 none … 1 black).</summary>
    public float Opacity { get => opacity; set => opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight { get => fadeHeight; set => fadeHeight = float.IsFinite(value) ? MathF.Max(0.01f, value) : 1f; }

    /// <summary>Stretch of the disc along the node's forward axis (1: round; a bench or a car is longer than wide).</summary>
    public float Length { get; set; } = 1f;

    /// <summary>Stretch of the disc along the node's right axis (a wall across the road is wider than deep).</summary>
    public float Width { get; set; } = 1f;

    /// <summary>World height of the ground under the node; null: the node's own height.</summary>
    public float? GroundHeight { get; set; }

    /// <summary>Offset of the disc's centre from the node, in the node's frame (on the ground plane).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>
    /// Where and how the shadow is drawn now: the centre on the ground, the radius and the darkness (zero once the
    /// node is <see cref="FadeHeight"/> or more above the ground).
    /// </summary>
    public void Evaluate(out Vector3 centre, out float drawnRadius, out float drawnOpacity)
    {
        var node = Node;
        var p = Offset == Vector3.Zero ? node.Position : node.TransformPoint(Offset);
        float ground = GroundHeight ?? p.Y;
        float height = MathF.Max(0f, node.Position.Y - ground);
        float k = Math.Clamp(height / fadeHeight, 0f, 1f);
        centre = new Vector3(p.X, ground, p.Z);
        drawnRadius = radius * (1f - 0.4f * k);
        drawnOpacity = opacity * (1f - k);
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.For(Host);
        world.shadows.Add(this);
    }

    protected internal override void OnDisable() => world?.shadows.Remove(this);
}
