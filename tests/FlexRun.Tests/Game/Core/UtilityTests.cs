using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Tests.Game.Core;

/// <summary>The arithmetic helpers that need no host.</summary>
public sealed class UtilityMathTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(999.5f, "999.5")]
    [InlineData(1000f, "1K")]
    [InlineData(1234f, "1.234K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(-2500f, "-2.5K")]
    [InlineData(2_000_000f, "2M")]
    [InlineData(-1_000_000f, "-1M")]
    [InlineData(5_000_000_000f, "5B")]
    [InlineData(1_000_000_000_000f, "1000B")]
    public void AbbreviateNumber_uses_the_largest_suffix_not_above_the_magnitude(float number, string expected) =>
        Assert.Equal(expected, Utility.AbbreviateNumber(number));

    [Fact]
    public void The_abbreviation_table_is_ascending()
    {
        Assert.Equal([1000, 1000000, 1000000000], Utility.abbrevations.Keys);
        Assert.Equal(["K", "M", "B"], Utility.abbrevations.Values);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(359f, -1f)]
    public void ConvertAngle_maps_to_minus_180_to_180(float angle, float expected) =>
        Assert.Equal(expected, Utility.ConvertAngle(angle));

    [Fact]
    public void Colour_and_range_arithmetic()
    {
        Assert.Equal(150f, Utility.Remap(5f, new Vector2(0, 10), new Vector2(100, 200)));
        Assert.Equal(300f, Utility.Remap(20f, new Vector2(0, 10), new Vector2(100, 200))); // not clamped
        Assert.Equal(150f, Utility.Remap(5f, new Vector2(10, 0), new Vector2(100, 200)));

        Assert.Equal(new Color(0.5f, 1f, 2f, 1f), Utility.ConvertHDRColor(1f, new Color(0.25f, 0.5f, 1f, 0.3f)));
        Assert.Equal(new Color(0.125f, 0.25f, 0.5f, 1f), Utility.ConvertHDRColor(-1f, new Color(0.25f, 0.5f, 1f, 0f)));

        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.75f),
            Utility.CombineColors([new Color(1f, 0f, 0f, 1f), new Color(0f, 0.5f, 0f, 0.5f)]));
    }

    [Fact]
    public void Curve_points_follow_the_Bezier_weights_without_clamping()
    {
        var s = new Vector3(0, 0, 0);
        var m = new Vector3(4, 8, 0);
        var m2 = new Vector3(8, 8, 0);
        var e = new Vector3(8, 0, 0);

        Assert.Equal(new Vector3(4, 4, 0), Utility.CalculateBazierCurve(0.5f, s, m, e));
        Assert.Equal(new Vector3(5.5f, 6, 0), Utility.CalculateCubicCurve(0.5f, s, m, m2, e));
        Assert.Equal(e, Utility.CalculateCubicCurve(1f, s, m, m2, e));
        Assert.Equal(new Vector3(16, 0, 0), Utility.CalculateLinearCurve(2f, s, e));
    }

    [Fact]
    public void Linear_point_list_between_two_points()
    {
        var points = Utility.CalculateLinearCurve(new Vector3(0, 0, 0), new Vector3(0, 0, 8), 4);
        Assert.Equal([new(0, 0, 0), new(0, 0, 2), new(0, 0, 4), new(0, 0, 6), new(0, 0, 8)], points);
        Assert.Empty(Utility.CalculateLinearCurve(Vector3.Zero, Vector3.One, -1));
    }
}

public sealed class UtilityNodeTests : CoreFixture
{
    const float Eps = 1e-4f;

    static SceneNode At(float x, float y, float z) => new("Point") { Position = new Vector3(x, y, z) };

    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // ---- curve point lists

    [Fact]
    public void Bezier_lists_have_their_control_points_at_world_x_zero()
    {
        var start = new Vector3(10, 0, 0);
        var end = At(10, 0, 20);

        var quad = Utility.CalculateBeziarCurve(start, end);
        Assert.Equal(31, quad.Count);
        Near(start, quad[0]);
        Near(end.Position, quad[30]);
        // mid control point (0, 0 + 30, 10): ¼ S + ½ mid + ¼ E
        Near(new Vector3(5, 15, 10), quad[15]);

        var cubic = Utility.CalculateCubicBeziarCurve(start, end, 2, 8);
        Assert.Equal(3, cubic.Count);
        // controls (0, 8, 0) and (0, 8, 20): (S + 3 mid1 + 3 mid2 + E) ÷ 8
        Near(new Vector3(2.5f, 6, 10), cubic[1]);

        var line = Utility.CalculateLinearCurve(start, end, 2);
        Near(new Vector3(10, 0, 10), line[1]);

        Assert.Empty(Utility.CalculateBeziarCurve(start, end, -3));
        Assert.Empty(Utility.CalculateCubicBeziarCurve(start, end, -1));
        Assert.Empty(Utility.CalculateLinearCurve(start, end, -1));
    }

    // ---- search

    [Fact]
    public void FindClosest_and_FindFurthest_keep_the_earlier_point_on_ties()
    {
        var pivot = At(0, 0, 0);
        var a = At(0, 0, 2);
        var b = At(2, 0, 0);
        var near = At(0, 1, 0);
        var far = At(0, 0, -5);

        Assert.Equal(Vector3.Zero, Utility.FindClosest([], pivot));
        Assert.Equal(Vector3.Zero, Utility.FindFurthest([], pivot));
        Assert.Equal(a.Position, Utility.FindClosest([a], pivot));
        Assert.Equal(a.Position, Utility.FindClosest([a, b], pivot));
        Assert.Equal(a.Position, Utility.FindFurthest([a, b], pivot));
        Assert.Equal(near.Position, Utility.FindClosest([a, near, far], pivot));
        Assert.Equal(far.Position, Utility.FindFurthest([a, near, far], pivot));
        Assert.Equal(Vector3.Zero, Utility.FindFurthest([At(0, 0, 0)], pivot));
    }

    // ---- launch velocity

    [Theory]
    [InlineData(-9.81f, 3f, 0f)]
    [InlineData(-20f, 5f, -2f)]
    public void CalculateForce_reaches_the_apex_and_lands_on_the_target(float gravity, float height, float targetY)
    {
        host.Physics.Gravity = new Vector3(0, gravity, 0);
        var source = new Vector3(1, 2, 3);
        var target = new Vector3(7, 2 + targetY, -5);

        var v = Utility.CalculateForce(source, target, height);

        Assert.Equal(height, v.Y * v.Y / (-2f * gravity), 3);
        // time of the descent through the target's height
        float dy = target.Y - source.Y;
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * gravity * dy)) / -gravity;
        Near(new Vector3(target.X, target.Y, target.Z), source + new Vector3(v.X * t, v.Y * t + 0.5f * gravity * t * t, v.Z * t), 1e-3f);

        Assert.True(float.IsNaN(Utility.CalculateForce(source, source + new Vector3(0, height + 1, 0), height).X));
    }

    // ---- rotation smoothing

    [Fact]
    public void LookAt_a_point_turns_by_frame_delta_times_speed_and_ignores_the_chosen_axis()
    {
        host.RunFrame(Dt);
        var node = At(0, 0, 0);
        var target = new Vector3(10, 10, 0); // right and up: flattened on Y it is straight right

        Utility.LookAt(node, target, 8f, Utility.Axis.Y); // factor ½: half-way from forward to right
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), node.Forward);

        Utility.LookAt(node, target, 1000f, Utility.Axis.Y); // factor clamped to 1
        Near(Vector3.UnitX, node.Forward);

        var before = node.Rotation;
        Utility.LookAt(node, Vector3.Zero, 1000f, (Utility.Axis)3);
        Assert.Equal(before, node.Rotation);

        Utility.LookAt(node, Quaternion.Identity, 8f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), node.Forward);
    }

    [Fact]
    public void LookAt_a_node_applies_the_offset_in_the_look_frame_and_holds_still_on_the_target()
    {
        host.RunFrame(Dt);
        var node = At(0, 0, 0);
        var target = At(0, 5, 10);

        // look along +Z (height ignored), then turned 90° about the look frame's up: facing +X
        Utility.LookAt(node, target, new Vector3(0, 90, 0), 1000f, Utility.Axis.Y);
        Near(Vector3.UnitX, node.Forward);

        var before = node.Rotation;
        Utility.LookAt(node, At(0, 7, 0), Vector3.Zero, 1000f, Utility.Axis.Y); // straight above: d is zero
        Assert.Equal(before, node.Rotation);
    }

    [Fact]
    public void FollowRotation_composes_the_target_rotation_with_the_offset()
    {
        host.RunFrame(Dt);
        var node = At(0, 0, 0);
        var target = new SceneNode("Target") { Rotation = Rotations.Euler(90, 0, 0) }; // forward points down

        // offset turns forward to +X first, then the target's pitch about X leaves it there
        Utility.FollowRotation(node, target, new Vector3(0, 90, 0), 1000f);

        Near(Vector3.UnitX, node.Forward);
    }

    [Fact]
    public void ObjectRotator_turns_one_local_axis_and_applies_the_offset_rules()
    {
        host.RunFrame(Dt);
        var node = new SceneNode("Spinner") { LocalEulerAngles = new Vector3(20, 10, 30) };

        Utility.ObjectRotator(node, 80f, Utility.Axis.Y); // 5° this frame
        Near(new Vector3(20, 15, 30), node.LocalEulerAngles, 1e-3f);

        node.LocalEulerAngles = new Vector3(0, 0, 10);
        Utility.ObjectRotator(node, 80f, Utility.Axis.Z, new Vector3(5, 6, 7)); // offset.z unused, x and y set
        Near(new Vector3(5, 6, 15), node.LocalEulerAngles, 1e-3f);

        node.LocalEulerAngles = new Vector3(10, 0, 0);
        Utility.ObjectRotator(node, 80f, Utility.Axis.X, new Vector3(3, 1, 2)); // offset.x adds to the turn
        Near(new Vector3(18, 1, 2), node.LocalEulerAngles, 1e-3f);

        node.LocalEulerAngles = new Vector3(0, 2, 0);
        Utility.ObjectRotator(node, -80f, Utility.Axis.Y); // 2 − 5 = −3, i.e. 357
        Near(new Vector3(0, 357, 0), node.LocalEulerAngles, 1e-3f);

        var before = node.LocalRotation;
        Utility.ObjectRotator(node, 80f, (Utility.Axis)(-1));
        Utility.ObjectRotator(node, 80f, (Utility.Axis)7, Vector3.One);
        Assert.Equal(before, node.LocalRotation);
    }

    sealed class FakeRect : IAnchoredRect
    {
        public Vector3 LocalPosition { get; set; }
        public float Width { get; init; }
        public float Height { get; init; }
    }

    [Fact]
    public void FollowAnchoredPosition_puts_the_edge_at_the_filled_length_less_the_margin()
    {
        var bar = new FakeRect { Width = 200, Height = 50 };
        var edge = new FakeRect { LocalPosition = new Vector3(7, 9, 4) };

        Utility.FollowAnchoredPosition(edge, 0.25f, bar, 10f, Utility.Axis.X);
        Assert.Equal(new Vector3(40, 9, 0), edge.LocalPosition);

        Utility.FollowAnchoredPosition(edge, 0.5f, bar, 5f, Utility.Axis.Y);
        Assert.Equal(new Vector3(40, 20, 0), edge.LocalPosition);

        Utility.FollowAnchoredPosition(edge, 1f, bar, 0f, Utility.Axis.Z);
        Assert.Equal(new Vector3(40, 20, 0), edge.LocalPosition);
    }
}
