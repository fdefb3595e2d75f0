using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using BodyPart = FlexRun.Game.BodyPart;

namespace FlexRun.Tests.Game.Player;

/// <summary>
/// The two strength aids the running game never starts: the brief slow motion, and the body-part bone sets an
/// authoring tool fills from the rig. Both on the real player of the game scene.
/// </summary>
public sealed class StrengthAidsTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 40, ""));

    [Fact]
    public void The_slow_motion_eases_the_time_scale_down_to_a_quarter_over_a_quarter_second_of_real_time_and_leaves_it_there()
    {
        using var f = new SceneFixture(Road);
        f.Frames(1);
        var strength = f.Strength;
        var scales = new List<float>();
        var routine = strength.StartRoutine(strength.Slomo());   // the first step runs at once
        scales.Add(Time.TimeScale);
        while (!routine.IsDone && scales.Count < 60)
        {
            f.Frames(1);
            scales.Add(Time.TimeScale);
        }
        Assert.True(routine.IsDone);
        // step k has counted k frames of real time, whatever the scale it has set meanwhile
        var expected = Enumerable.Range(1, scales.Count)
            .Select(k => 1f - 0.75f * Math.Clamp(strength.timeScaleCurve.Evaluate(k * SceneFixture.Dt / 0.25f), 0f, 1f)).ToList();
        Assert.Equal(expected.Count, scales.Count);
        for (int k = 0; k < scales.Count; k++) Assert.Equal(expected[k], scales[k], 4);
        Assert.InRange(scales.Count, 16, 17);   // the step past 0.25 s is the last
        Assert.Equal(0.25f, scales[^1], 4);
        f.Frames(10);
        Assert.Equal(0.25f, Time.TimeScale, 4);
    }

    [Fact]
    public void The_body_parts_take_the_rig_s_bones_in_order_and_grow_them_by_a_tenth_at_full_strength()
    {
        using var f = new SceneFixture(Road);
        var strength = f.Strength;
        var rig = strength.Node.GetComponentInChildren<Animator>(true)!;
        strength.GetParts([BodyPart.Legs, BodyPart.Chest, BodyPart.FullBody, BodyPart.Arms]);

        SceneNode Bone(HumanBone b) => rig.GetBoneTransform(b)!;
        Assert.Equal([BodyPart.Legs, BodyPart.Chest, BodyPart.FullBody, BodyPart.Arms], strength.bodyParts.Select(p => p.bodyPart));
        Assert.Equal([Bone(HumanBone.RightUpperLeg), Bone(HumanBone.LeftUpperLeg)], strength.bodyParts[0].boneTransforms);
        Assert.Equal([Bone(HumanBone.Chest)], strength.bodyParts[1].boneTransforms);
        Assert.Equal([Bone(HumanBone.Chest), Bone(HumanBone.RightUpperArm), Bone(HumanBone.LeftUpperArm), Bone(HumanBone.RightUpperLeg), Bone(HumanBone.LeftUpperLeg)],
            strength.bodyParts[2].boneTransforms);
        Assert.Equal([Bone(HumanBone.RightUpperArm), Bone(HumanBone.LeftUpperArm)], strength.bodyParts[3].boneTransforms);

        strength.bodyParts[3].UpdateStrength(3f);   // clamped to full strength
        Assert.All(strength.bodyParts[3].boneTransforms, b => Assert.Equal(new Vector3(1.1f), b.LocalScale));
        strength.bodyParts[3].UpdateStrength(0f);
        Assert.All(strength.bodyParts[3].boneTransforms, b => Assert.Equal(Vector3.One, b.LocalScale));
    }
}
