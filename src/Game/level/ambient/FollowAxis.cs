using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Puts its node at the target's position multiplied axis by axis: (1, 0, 1) follows the target over the ground and
/// pins the height to 0 (a factor of 0 pins that coordinate to 0, it does not keep the node's own). A backdrop
/// template, which cannot know the scene's nodes, may give a <see cref="targetTag"/> to find its target by.
/// </summary>
public sealed class FollowAxis : Component
{
    public SceneNode? target;
    public Vector3 axis = new(1f, 0f, 1f);
    /// <summary>When <see cref="target"/> is unset, the first node with this tag becomes the target.</summary>
    public string? targetTag;

    protected override void LateUpdate()
    {
        if (target is not { IsAlive: true })
        {
            if (string.IsNullOrEmpty(targetTag) || Host.FindWithTag(targetTag) is not { } found) return;
            target = found;
        }
        Node.Position = target.Position * axis;
    }
}
