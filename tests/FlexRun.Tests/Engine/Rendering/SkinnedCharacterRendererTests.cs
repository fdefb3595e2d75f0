using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class SkinnedCharacterRendererTests : HostTest
{
    readonly SkinnedCharacterRenderer body;
    readonly SceneNode chest;

    public SkinnedCharacterRendererTests()
    {
        var root = new SceneNode("Runner");
        chest = new SceneNode("Chest", root) { LocalPosition = new Vector3(0, 1, 0) };
        body = root.AddComponent<SkinnedCharacterRenderer>();
        body.AddPart("Torso", chest, Mesh.Capsule(), 1, restScale: new Vector3(0.5f, 0.4f, 0.5f));
        body.AddPart("Head", chest, Mesh.Sphere(), 0, new Vector3(0, 0.6f, 0));
        body.AddBlendShape("Fat", (0, new Vector3(0.4f, 0, 0.4f)), (1, new Vector3(0.1f, 0.1f, 0.1f)));
        body.AddBlendShape("Tall", (0, new Vector3(0, 0.2f, 0)));
    }

    [Theory]
    // fat, tall -> torso scale
    [InlineData(0f, 0f, 0.5f, 0.4f, 0.5f)]
    [InlineData(100f, 0f, 0.9f, 0.4f, 0.9f)]
    [InlineData(-25f, 0f, 0.4f, 0.4f, 0.4f)]
    [InlineData(50f, 100f, 0.7f, 0.6f, 0.7f)]
    [InlineData(150f, -50f, 1.1f, 0.3f, 1.1f)]
    public void Drawn_scale_is_rest_plus_weight_over_100_times_each_delta(float fat, float tall, float x, float y, float z)
    {
        body.SetBlendShapeWeight(0, fat);
        body.SetBlendShapeWeight(1, tall);

        Assert.Equal(new Vector3(x, y, z), body.GetPart(0).Scale, new ToleranceComparer(1e-5f));
        Assert.Equal(Vector3.One + new Vector3(0.1f) * fat / 100f, body.GetPart(1).Scale, new ToleranceComparer(1e-5f));
        Assert.Equal(fat, body.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Blend_shape_indices_outside_the_count_are_rejected()
    {
        Assert.Equal(2, body.BlendShapeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(2, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.GetBlendShapeWeight(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddBlendShape("Bad", (5, Vector3.One)));
        Assert.Equal(0, body.GetBlendShapeIndex("Fat"));
        Assert.Equal(-1, body.GetBlendShapeIndex("Missing"));
    }

    [Fact]
    public void Part_matrices_carry_the_scale_then_the_offset_then_the_bone_pose()
    {
        chest.LocalRotation = Rotations.Euler(0, 90, 0);
        body.SetBlendShapeWeight(0, 100);
        var head = body.GetPartWorldMatrix(1);
        // offset (0, 0.6, 0) from the chest at (0, 1, 0): the head centre is at (0, 1.6, 0)
        Assert.Equal(new Vector3(0, 1.6f, 0), Vector3.Transform(Vector3.Zero, head), new ToleranceComparer(1e-5f));
        var torso = body.GetPartWorldMatrix(0);
        // local +X (scaled 0.9) turns to -Z with the chest's 90° yaw
        Assert.Equal(new Vector3(0, 1, -0.9f), Vector3.Transform(Vector3.UnitX, torso), new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void A_blend_shape_can_move_bones_from_where_they_were_and_two_shapes_moving_one_bone_add_up()
    {
        body.AddBlendShapeBoneOffset(0, chest, new Vector3(0.2f, 0, 0));
        body.AddBlendShapeBoneOffset(1, chest, new Vector3(0, 0.5f, 0));
        body.SetBlendShapeWeight(0, 50f);
        Assert.Equal(new Vector3(0.1f, 1f, 0), chest.LocalPosition);
        body.SetBlendShapeWeight(1, -100f);
        Assert.Equal(new Vector3(0.1f, 0.5f, 0), chest.LocalPosition);
        body.SetBlendShapeWeight(0, 0f);
        body.SetBlendShapeWeight(1, 0f);
        Assert.Equal(new Vector3(0, 1, 0), chest.LocalPosition);
        Assert.Equal((chest, new Vector3(0.2f, 0, 0)), body.GetBlendShape(0).GetBoneOffset(0));
    }
}
