using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Puts its node at the target's position multiplied axis by axis: (1, 0, 1) follows the target over the ground and
/// pins the height to 0 (a factor of 0 pins that coordinate to 0, it does not keep the node's own). A backdrop
/// template, which cannot know the scene's nodes, sets <see cref="followMainCamera"/> instead of a target.
/// </summary>
public sealed class FollowAxis : Component
{
    public SceneNode? target;
    public Vector3 axis = new(1f, 0f, 1f);
    /// <summary>Without a <see cref="target"/>, follow whichever camera draws the game.</summary>
    public bool followMainCamera;

    protected override void LateUpdate()
    {
        var t = target is { IsAlive: true } ? target : followMainCamera ? Camera.Main?.Node : null;
        if (t == null) return;
        Node.Position = t.Position * axis;
    }
}
