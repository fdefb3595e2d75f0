using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game.Tools;
using FlexRun.Tests.Engine.Core;

namespace FlexRun.Tests.Game.Tools;

public sealed class EditorCameraTests : IDisposable
{
    readonly GameHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, 30f, 0f)]
    [InlineData(false, 60f, 135f)]
    [InlineData(true, 45f, 80f)]
    public void The_pointer_and_the_ground_map_onto_each_other_and_the_centre_is_the_target(bool topDown, float pitch, float yaw)
    {
        var view = new EditorCamera { Target = new Vector3(3, 0, 40), Pitch = pitch, Yaw = yaw, Distance = 25, TopDown = topDown };
        var node = new SceneNode("cam");
        var camera = node.AddComponent(new FlexRun.Engine.Camera { FieldOfView = 50f });
        view.Apply(node);

        Assert.True(EditorCamera.PointerOnPlane(camera, new Vector2(400, 300), 800, 600, 0f, out var centre));
        Assert.Equal(view.Target, centre, new Vec3Comparer(1e-3f));
        var spot = new Vector3(6, 0, 47);
        Assert.True(EditorCamera.ToPointer(camera, spot, 800, 600, out var px));
        Assert.True(EditorCamera.PointerOnPlane(camera, px, 800, 600, 0f, out var back));
        Assert.Equal(spot, back, new Vec3Comparer(1e-2f));
        if (topDown)
        {
            // from above, +Z is up the screen (smaller pointer y) and +X to the right
            EditorCamera.ToPointer(camera, view.Target + new Vector3(0, 0, 5), 800, 600, out var ahead);
            EditorCamera.ToPointer(camera, view.Target + new Vector3(5, 0, 0), 800, 600, out var right);
            Assert.True(ahead.Y < 300 && MathF.Abs(ahead.X - 400) < 0.5f);
            Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 0.5f);
        }
    }

    [Fact]
    public void Panning_moves_the_target_with_the_drag_and_framing_sees_every_point()
    {
        var view = new EditorCamera { Target = Vector3.Zero, TopDown = true, Distance = 50 };
        view.Pan(100, 0, 600, 50f);
        Assert.True(view.Target.X < 0);   // dragging the ground right brings what was on the left into view
        view.Target = Vector3.Zero;
        view.Pan(0, 100, 600, 50f);
        Assert.True(view.Target.Z > 0);

        var node = new SceneNode("cam");
        var camera = node.AddComponent(new FlexRun.Engine.Camera { FieldOfView = 50f });
        Vector3[] points = [new(-10, 0, 0), new(12, 0, 300), new(0, 0, 150)];
        view.Frame(points, 50f, 800f / 600f);
        view.Apply(node);
        foreach (var p in points)
        {
            Assert.True(EditorCamera.ToPointer(camera, p, 800, 600, out var s));
            Assert.InRange(s.X, 0, 800);
            Assert.InRange(s.Y, 0, 600);
        }
        view.Zoom(1000);
        Assert.Equal(EditorCamera.MinDistance, view.Distance);
    }
}
