using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The bones of the procedural humanoid, in rig order (parents before children).</summary>
public enum HumanBone
{
    Hips = 0,
    Spine = 1,
    Chest = 2,
    Neck = 3,
    Head = 4,
    LeftUpperArm = 5,
    LeftLowerArm = 6,
    LeftHand = 7,
    RightUpperArm = 8,
    RightLowerArm = 9,
    RightHand = 10,
    LeftUpperLeg = 11,
    LeftLowerLeg = 12,
    LeftFoot = 13,
    RightUpperLeg = 14,
    RightLowerLeg = 15,
    RightFoot = 16,
}

/// <summary>
/// Humanoid bone lookup: the bone node for each <see cref="HumanBone"/>. Built by <see cref="HumanoidBuilder"/>,
/// or found by bone name under any node tree that uses the same names.
/// </summary>
public sealed class HumanoidBones
{
    public const int Count = 17;

    static readonly string[] names =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    ];

    readonly SceneNode?[] bones = new SceneNode?[Count];

    /// <summary>The node name a bone carries in the rig.</summary>
    public static string NameOf(HumanBone bone) => names[(int)bone];

    /// <summary>The bone node, or null when the rig has no such bone.</summary>
    public SceneNode? Get(HumanBone bone) => (uint)bone < Count ? bones[(int)bone] : null;

    public SceneNode? this[HumanBone bone] => Get(bone);

    internal void Set(HumanBone bone, SceneNode node) => bones[(int)bone] = node;

    /// <summary>True when every bone is present.</summary>
    public bool IsComplete
    {
        get
        {
            foreach (var b in bones) if (b == null) return false;
            return true;
        }
    }

    /// <summary>Looks the bones up by name below <paramref name="root"/> (the root itself included).</summary>
    public static HumanoidBones Find(SceneNode root)
    {
        var result = new HumanoidBones();
        for (int i = 0; i < Count; i++)
        {
            var node = root.Name == names[i] ? root : root.FindDescendant(names[i]);
            if (node != null) result.bones[i] = node;
        }
        return result;
    }
}
