using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class RendererTests : HostTest
{
    [Fact]
    public void A_colour_override_or_an_own_material_changes_one_renderer_and_leaves_the_shared_material()
    {
        var shared = new Material("Door", Color.Red);
        var a = new SceneNode("A").AddComponent<MeshRenderer>();
        var b = new SceneNode("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        a.SetColorOverride("_BaseColor", Color.Blue);
        Assert.Equal(Color.Blue, a.GetDrawnColor());
        Assert.Equal(Color.Red, b.GetDrawnColor());
        Assert.Equal(Color.Red, shared.Color);
        Assert.True(a.TryGetColorOverride("_BaseColor", out var c) && c == Color.Blue);
        a.ClearColorOverride();
        Assert.Equal(Color.Red, a.GetDrawnColor());
        Assert.False(a.HasColorOverride);

        b.Material.SetColor("_BaseColor", Color.Green);
        Assert.Equal(Color.Green, b.GetDrawnColor());
        Assert.Equal(Color.Red, shared.GetColor("_BaseColor"));
        Assert.Same(b.Material, b.Material);

        shared.Color = Color.White;
        Assert.Equal(Color.White, a.GetDrawnColor());
        Assert.Equal(Color.Green, b.GetDrawnColor());
    }

    [Fact]
    public void Renderers_are_drawn_only_while_enabled_on_an_active_node()
    {
        var parent = new SceneNode("Parent");
        var r = new SceneNode("Child", parent).AddComponent<MeshRenderer>();
        bool Listed() => Enumerable.Range(0, World.RendererCount).Any(i => World.GetRenderer(i) == r);

        Assert.True(Listed());
        r.Enabled = false;
        Assert.False(Listed());
        r.Enabled = true;
        parent.SetActive(false);
        Assert.False(Listed());
        parent.SetActive(true);
        Assert.True(Listed());
        r.Node.DestroyImmediate();
        Assert.False(Listed());
        Assert.Equal(0, World.RendererCount);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_node_pose()
    {
        var n = new SceneNode("Box") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 1, 1) };
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 1), r.Bounds.Size, new ToleranceComparer(1e-5f));
        n.LocalRotation = Rotations.Euler(0, 90, 0);
        Assert.Equal(new Vector3(1, 1, 2), r.Bounds.Size, new ToleranceComparer(1e-5f));
    }
}
