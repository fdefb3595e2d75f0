using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

public sealed class SceneGraphTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    public void Dispose() => host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Z first, then X, then Y: rolling first must not disturb where a pure yaw sends the forward axis.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // pitch down then yaw: forward ends straight down
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // roll sends right to up; the yaw leaves up alone
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // roll right→up, then pitch up→forward
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Rotations.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(45, 180, 0)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void World_pose_follows_parent_translation_rotation_and_scale()
    {
        var parent = new SceneNode("parent") { LocalPosition = new(10, 0, 0), LocalRotation = Rotations.Euler(0, 90, 0), LocalScale = new(2, 2, 2) };
        var child = new SceneNode("child", parent) { LocalPosition = new(0, 0, 1) };
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.LocalPosition = new(0, 5, 0);            // the cached child pose must follow
        Near(new Vector3(2, 5, 0), child.Position);

        child.Position = new Vector3(0, 5, 4);          // world setter goes through the parent
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(0, 5, 4), child.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, child.InverseTransformPoint(new Vector3(0, 5, 4)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        var a = new SceneNode("a") { LocalPosition = new(5, 0, 0), LocalRotation = Rotations.Euler(0, 90, 0) };
        var kept = new SceneNode("kept") { LocalPosition = new(1, 2, 3) };
        var reset = new SceneNode("reset") { LocalPosition = new(1, 2, 3) };

        kept.SetParent(a, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        reset.SetParent(a, keepWorldPose: false);
        Near(new Vector3(1, 2, 3), reset.LocalPosition);
        Near(a.TransformPoint(new Vector3(1, 2, 3)), reset.Position);

        Assert.Same(a, kept.Parent);
        Assert.Equal(new[] { kept, reset }, a.Children);
        Assert.DoesNotContain(kept, host.Scenes.ActiveScene.Roots);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(kept));
    }

    [Fact]
    public void Lookups_search_self_first_then_depth_first_and_skip_inactive()
    {
        var root = new SceneNode("root");
        var b1 = new SceneNode("b1", root);
        var b1c = new SceneNode("b1c", b1);
        var b2 = new SceneNode("b2", root);
        var deep = b1c.AddComponent(new Probe { Label = "deep" });
        var shallow = b2.AddComponent(new Probe { Label = "shallow" });

        Assert.Same(deep, root.GetComponentInChildren<Probe>());   // depth first: b1's subtree before b2
        b1.SetActive(false);
        Assert.Same(shallow, root.GetComponentInChildren<Probe>());
        Assert.Same(deep, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(shallow, host.FindFirst<Probe>());

        var own = root.AddComponent(new Probe { Label = "own" });
        Assert.Same(own, root.GetComponentInChildren<Probe>());
        Assert.Same(own, b1.GetComponentInParent<Probe>());   // nearest ancestor with one
        Assert.Same(deep, b1c.GetComponentInParent<Probe>());

        b2.Tag = "Player";
        Assert.Same(b2, host.FindWithTag("Player"));
        Assert.Null(host.FindNode("b1c"));        // inactive nodes are not found by name
        Assert.Same(b2, host.FindNode("b2"));
    }

    [Fact]
    public void Destroy_now_at_end_of_frame_and_after_a_delay()
    {
        var now = new SceneNode("now");
        var later = new SceneNode("later");
        var delayed = new SceneNode("delayed");
        var child = new SceneNode("child", later);
        var probe = child.AddComponent(new Probe());

        now.DestroyImmediate();
        Assert.True(now.IsDestroyed);

        later.Destroy();
        delayed.Destroy(0.5f);
        Assert.False(later.IsDestroyed);
        host.RunFrame(TestHost.Dt);
        Assert.True(later.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, probe.Journal.Where(j => j.Contains("Dis") || j.Contains("Destroy")));

        host.RunFrames(25, TestHost.Dt);     // ~0.43 s
        Assert.False(delayed.IsDestroyed);
        host.RunFrames(10, TestHost.Dt);
        Assert.True(delayed.IsDestroyed);
        Assert.DoesNotContain(delayed, host.Scenes.ActiveScene.Roots);
    }
}
