using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>A hop pad: throws the runner into one hop, once.</summary>
public class Hop : ObstacleBase
{
    public float hopDistance = 2f;
    public bool used;

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        if (used) return;
        var player = hitter.GetComponentInParent<PlayerController>();
        if (player == null) return;
        used = true;
        player.ToggleJump(hopDistance, true, "hop");
    }
}

/// <summary>A gap crossed on hop pads; the obstacle itself is strength-tested and always makes the runner jump.</summary>
public class HopObstacle : ObstacleBase
{
    public int padsCount = 3;
    public float hopHeight = 1f;
    public float hopDistance = 2f;
    public SceneNode? hole;
    public Template? hopPadPrefab;

    public override void OnHit(SceneNode hitter, bool forcePass)
    {
        base.OnHit(hitter, forcePass);
        hitter.GetComponentInParent<PlayerController>()?.ToggleJump(hopDistance + 0.5f, true, "jump");
    }

    /// <summary>Lays the pads out along the obstacle.</summary>
    public void Setup()
    {
        ResetObstacle();
        if (hopPadPrefab == null) return;
        for (int i = 0; i < padsCount; i++)
        {
            var pad = hopPadPrefab.Instantiate(Node);
            pad.LocalPosition = new Vector3(i % 2 == 0 ? 0.75f : -0.75f, -0.25f, hopDistance * i);
        }
    }

    public void ResetObstacle()
    {
        if (hole != null)
        {
            var s = hole.LocalScale;
            hole.LocalScale = new Vector3(s.X, s.Y, hopDistance * padsCount * 0.5f + 1f);
        }
        var pads = new List<Hop>();
        Node.GetComponentsInChildren(pads, includeInactive: true);
        foreach (var pad in pads)
            if (pad.Node != Node && pad.Node.IsAlive) pad.Node.DestroyImmediate();
    }
}
