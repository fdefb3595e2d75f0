using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Contact shadows for what stands on the road: blob shadows sized to a footprint.</summary>
public static class GroundShadows
{
    /// <summary>A round shadow of <paramref name="radius"/> under <paramref name="node"/>.</summary>
    public static BlobShadow Add(SceneNode node, float radius, float opacity = 0.42f)
    {
        ArgumentNullException.ThrowIfNull(node);
        var s = node.AddComponent<BlobShadow>();
        s.Radius = radius;
        s.Opacity = opacity;
        return s;
    }

    /// <summary>An oval shadow covering a footprint of half-sizes across (x) and along (z) the node's heading.</summary>
    public static BlobShadow AddFootprint(SceneNode node, float halfWidth, float halfLength, float opacity = 0.42f)
    {
        float r = MathF.Max(0.05f, MathF.Min(halfWidth, halfLength));
        var s = Add(node, r, opacity);
        s.Width = halfWidth / r;
        s.Length = halfLength / r;
        return s;
    }
}

/// <summary>
/// Keeps the runner's shadow on the road while it jumps: the shadow's ground is the path's height where the runner
/// is, so the shadow stays on the road, shrinking and fading as the runner rises.
/// </summary>
public sealed class RunnerShadow : Component
{
    public PlayerController? player;
    public BlobShadow? shadow;

    protected override void LateUpdate()
    {
        if (player == null || shadow == null) return;
        // a runner that failed has left the spot: its body flies off as a ragdoll
        shadow.Enabled = player.State != PlayerState.Fail;
        var path = player.path?.Path;
        if (path == null || player.Node == null) { shadow.GroundHeight = null; return; }
        shadow.GroundHeight = path.GetPointAtDistance(player.distanceOnPath).Y;
    }

    /// <summary>The runner's shadow on its model node (it moves sideways with the steering).</summary>
    public static RunnerShadow Attach(SceneNode model, PlayerController player)
    {
        var shadow = GroundShadows.Add(model, 0.55f, 0.55f);
        var r = model.AddComponent<RunnerShadow>();
        r.player = player;
        r.shadow = shadow;
        return r;
    }
}
