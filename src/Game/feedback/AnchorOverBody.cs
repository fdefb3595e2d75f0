using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Keeps the player's feedback anchor over the body: the body carries the sideways steering offset while the anchor
/// hangs from the player's root, so without this the bursts that follow the anchor would float over the road's middle.
/// </summary>
public sealed class AnchorOverBody : Component
{
    public SceneNode? body;
    float rest = float.NaN;

    protected override void Update()
    {
        if (body == null) return;
        var p = Node.LocalPosition;
        if (float.IsNaN(rest)) rest = p.X;
        float x = rest + body.LocalPosition.X;
        if (p.X != x) Node.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
