using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Tells the runner's colliders apart from everything else. The runner's root carries the tag "Player", but its
/// capsule rides on the untagged model below it (child 0), so a check of the collider's own node misses it: a
/// collider belongs to the runner when its node or any node above it is tagged "Player".
/// </summary>
public static class PlayerColliders
{
    public const string Tag = "Player";

    /// <summary>The node tagged "Player" at or above the collider's node, or null when the collider is not the runner's.</summary>
    public static SceneNode? Owner(Collider? collider)
    {
        for (var n = collider?.Node; n != null; n = n.Parent)
            if (n.CompareTag(Tag)) return n;
        return null;
    }

    /// <summary>True when the collider is the runner's (see <see cref="Owner"/>).</summary>
    public static bool IsPlayer(Collider? collider) => Owner(collider) != null;
}
