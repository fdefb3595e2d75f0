using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class TrailRendererTests : HostTest
{
    readonly TrailRenderer trail;

    public TrailRendererTests()
    {
        trail = new SceneNode("Comet").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
    }

    Vector3[] Points() => Enumerable.Range(0, trail.PointCount).Select(trail.GetPoint).ToArray();

    void MoveAndStep(float x)
    {
        trail.Node.Position = new Vector3(x, 0, 0);
        Host.RunFrame(Dt);
    }

    [Fact]
    public void Points_are_added_once_the_node_moved_far_enough_and_expire_after_the_trail_time()
    {
        MoveAndStep(0f);
        MoveAndStep(0.05f);                 // too close to the last point
        MoveAndStep(0.2f);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0.2f, 0, 0)], Points());

        Host.RunFrames(30, Dt);             // standing still: the first point reaches 0.5 s
        Assert.Equal([new Vector3(0.2f, 0, 0)], Points());
        Host.RunFrames(2, Dt);              // that one expired too; a standing node keeps only a fresh anchor
        Assert.Equal([new Vector3(0.2f, 0, 0)], Points());
        Assert.Equal(0f, trail.GetPointAge(0));
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points_in_order()
    {
        trail.MaxPoints = 4;
        trail.Time = 100f;
        for (int i = 0; i < 10; i++) MoveAndStep(i);
        Assert.Equal([new(6, 0, 0), new(7, 0, 0), new(8, 0, 0), new Vector3(9, 0, 0)], Points());
        Assert.True(trail.GetPointAge(0) > trail.GetPointAge(3));
    }

    [Fact]
    public void Without_emitting_the_trail_only_fades_and_clear_empties_it()
    {
        MoveAndStep(0);
        MoveAndStep(1);
        trail.Emitting = false;
        MoveAndStep(2);
        Assert.Equal(2, trail.PointCount);
        Assert.False(trail.TryGetHead(out _));
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Width_and_colour_go_from_the_start_at_the_head_to_the_end_at_the_oldest_point()
    {
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.Clear;
        MoveAndStep(0);
        Host.RunFrames(16, Dt);                       // a quarter second: half the trail time
        Assert.Equal(0.5f, trail.GetNormalizedAge(0), 4);
        Assert.Equal(0.5f, trail.GetWidth(trail.GetNormalizedAge(0)), 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), trail.GetColor(0.5f));
    }
}
