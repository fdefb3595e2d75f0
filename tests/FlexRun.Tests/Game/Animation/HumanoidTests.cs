using System.Numerics;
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

        // The animator and a name-based lookup hand out the same nodes.
        var found = HumanoidBones.Find(c.Root);
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            Assert.Same(c.Bones[b], found[b]);
            Assert.Same(c.Bones[b], c.Animator!.GetBoneTransform(b));
        }
    }

    [Fact]
    public void Genders_differ_in_proportions_and_hair_and_share_the_material_slots()
    {
        using var host = NewHost();
        var m = HumanoidBuilder.Build(null, SkinGender.Male);
        var f = HumanoidBuilder.Build(null, SkinGender.Female);

        Assert.True(f.Bones[HumanBone.Head]!.Position.Y < m.Bones[HumanBone.Head]!.Position.Y);
        Assert.True(f.Bones[HumanBone.RightUpperArm]!.LocalPosition.X < m.Bones[HumanBone.RightUpperArm]!.LocalPosition.X);
        Assert.True(f.PartIndex("Ponytail") >= 0);
        Assert.Equal(-1, m.PartIndex("Ponytail"));
        foreach (var c in new[] { m, f })
        {
            Assert.Equal(HumanoidBuilder.SlotCount, c.Renderer.MaterialCount);
            Assert.Equal(HumanoidBuilder.SlotHair, c.Renderer.GetPart(c.PartIndex("Hair")).MaterialIndex);
            Assert.Equal(HumanoidBuilder.SlotShoes, c.Renderer.GetPart(c.PartIndex("LeftShoe")).MaterialIndex);
            Assert.Equal(HumanoidBuilder.SlotShorts, c.Renderer.GetPart(c.PartIndex("Pelvis")).MaterialIndex);
        }
    }

    [Theory]
    [InlineData(SkinGender.Male)]
    [InlineData(SkinGender.Female)]
    public void Muscle_blend_shape_swells_chest_arms_forearms_thighs_and_neck(SkinGender gender)
    {
        using var host = NewHost();
        var c = HumanoidBuilder.Build(null, gender);
        var r = c.Renderer;
        Assert.Equal(0, c.MuscleShape);

        // Girth per part: the chest lies sideways, so its width is its Y scale; limbs hang along Y, girth is X.
        (string part, Func<Vector3, float> girth)[] parts =
        [
            ("Chest", s => s.Y), ("LeftUpperArm", s => s.X), ("RightForearm", s => s.X),
            ("LeftThigh", s => s.X), ("Neck", s => s.X),
        ];
        float[] Girths() => parts.Select(p => p.girth(r.GetPart(c.PartIndex(p.part)).Scale)).ToArray();

        var rest = Girths();
        r.SetBlendShapeWeight(0, -25);
        var thin = Girths();
        r.SetBlendShapeWeight(0, 100);
        var massive = Girths();
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.True(thin[i] < rest[i], $"{parts[i].part} not thinner at −25");
            Assert.True(massive[i] > thin[i] * 1.35f, $"{parts[i].part}: {thin[i]} → {massive[i]} is not visibly wider");
        }
        // Lengths stay: a thigh is as long at 100 as at rest.
        Assert.Equal(r.GetPart(c.PartIndex("LeftThigh")).RestScale.Y, r.GetPart(c.PartIndex("LeftThigh")).Scale.Y, 4);
    }
}
