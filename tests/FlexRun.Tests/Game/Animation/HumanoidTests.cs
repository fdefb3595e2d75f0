using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Animation;

public sealed class HumanoidTests
{
    static GameHost NewHost() => new(new HostOptions { RethrowComponentExceptions = true });

    [Theory]
    [InlineData(SkinGender.Male)]
    [InlineData(SkinGender.Female)]
    public void Bone_lookup_returns_the_rig_nodes_for_each_gender(SkinGender gender)
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, gender);

        Assert.True(c.Bones.IsComplete);
        (HumanBone bone, HumanBone parent)[] chain =
        [
            (HumanBone.Spine, HumanBone.Hips), (HumanBone.Chest, HumanBone.Spine), (HumanBone.Neck, HumanBone.Chest),
            (HumanBone.Head, HumanBone.Neck), (HumanBone.LeftUpperArm, HumanBone.Chest), (HumanBone.RightUpperArm, HumanBone.Chest),
            (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm), (HumanBone.RightHand, HumanBone.RightLowerArm),
            (HumanBone.LeftUpperLeg, HumanBone.Hips), (HumanBone.RightUpperLeg, HumanBone.Hips),
            (HumanBone.LeftFoot, HumanBone.LeftLowerLeg), (HumanBone.RightFoot, HumanBone.RightLowerLeg),
        ];
        foreach (var (bone, parent) in chain) Assert.Same(c.Bones[parent], c.Bones[bone]!.Parent);

        // Left is left (−X), and the feet stand near the ground under the model's origin.
        Assert.True(c.Bones[HumanBone.LeftUpperLeg]!.Position.X < 0 && c.Bones[HumanBone.RightUpperLeg]!.Position.X > 0);
        Assert.InRange(c.Bones[HumanBone.LeftFoot]!.Position.Y, 0f, 0.1f);

        // The animator, a name-based lookup and the skinned mesh's bones are the same nodes.
        var found = HumanoidBones.Find(c.Root);
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            Assert.Same(c.Bones[b], found[b]);
            Assert.Same(c.Bones[b], c.Animator!.GetBoneTransform(b));
            Assert.Same(c.Bones[b], c.Renderer.GetSkinBone((int)b));
        }
        Assert.Equal(HumanoidBuilder.MaterialSlots, c.Renderer.MaterialCount);
        Assert.Equal(0, c.MuscleShape);
    }
}
