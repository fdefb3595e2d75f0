using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Physics;

/// <summary>Collider geometry (size, centre, scale, rotation, capsule axis, mesh) checked with rays from three sides.</summary>
public sealed class ColliderShapeTests : PhysicsFixture
{
    const float Miss = float.NaN;

    /// <summary>Distances hit by rays from 10 units away along −X, from above, and along −Z, all aimed at the origin.</summary>
    static (float FromLeft, float FromAbove, float FromBehind) Probe()
    {
        float Cast(Vector3 origin, Vector3 dir) =>
            FlexRun.Engine.Physics.Raycast(origin, dir, out var hit, 100f) ? MathF.Round(hit.Distance, 3) : Miss;
        return (Cast(V(-10, 0, 0), Vector3.UnitX), Cast(V(0, 10, 0), -Vector3.UnitY), Cast(V(0, 0, -10), Vector3.UnitZ));
    }

    public static TheoryData<string, float, float, float> Shapes => new()
    {
        { "box 1x2x3", 9.5f, 9f, 8.5f },
        { "box scaled 4,1,2", 8f, 9.5f, 9f },
        { "box 1x1x4 turned 90 about Y", 8f, 9.5f, 9.5f },
        { "sphere scaled 2", 9f, 9f, 9f },
        { "sphere centred at z 2", Miss, Miss, 11.5f },
        { "capsule r0.5 h3", 9.5f, 8.5f, 9.5f },
        { "capsule turned 90 about Z", 8.5f, 9.5f, 9.5f },
        { "capsule scaled 1,2,1", 9.5f, 7f, 9.5f },
        { "mesh triangle scaled 3", Miss, 8.5f, Miss },
    };

    static void Build(string shape)
    {
        var n = Node("Shape", Vector3.Zero);
        switch (shape)
        {
            case "box 1x2x3":
                n.AddComponent<BoxCollider>().Size = V(1, 2, 3);
                break;
            case "box scaled 4,1,2":
                n.LocalScale = V(4, 1, 2);
                n.AddComponent<BoxCollider>();
                break;
            case "box 1x1x4 turned 90 about Y":
                n.Rotation = Rotations.Euler(0, 90, 0);
                n.AddComponent<BoxCollider>().Size = V(1, 1, 4);
                break;
            case "sphere scaled 2":
                n.LocalScale = V(2, 2, 2);
                n.AddComponent<SphereCollider>();
                break;
            case "sphere centred at z 2":
                n.AddComponent<SphereCollider>().Center = V(0, 0, 2);
                break;
            case "capsule r0.5 h3":
            case "capsule turned 90 about Z":
            case "capsule scaled 1,2,1":
                if (shape.Contains("turned")) n.Rotation = Rotations.Euler(0, 0, 90);
                if (shape.Contains("scaled")) n.LocalScale = V(1, 2, 1);
                var c = n.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 3f;
                break;
            case "mesh triangle scaled 3":
                n.LocalScale = V(3, 3, 3);
                n.AddComponent<MeshCollider>().SetMesh([V(-1, 0.5f, -1), V(0, 0.5f, 2), V(1, 0.5f, -1)], [0, 1, 2]);
                break;
            default:
                throw new ArgumentException(shape);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_follows_size_centre_scale_and_rotation(string shape, float fromLeft, float fromAbove, float fromBehind)
    {
        Build(shape);
        Assert.Equal((fromLeft, fromAbove, fromBehind), Probe());
    }

    [Fact]
    public void Size_changes_apply_at_once_and_scale_changes_at_the_next_step()
    {
        var box = Box("Box", Vector3.Zero, V(1, 1, 1));
        box.Size = V(2, 1, 1);
        Assert.Equal(9f, Probe().FromLeft);

        box.Node.LocalScale = V(3, 1, 1);
        Frames(1);
        Assert.Equal(7f, Probe().FromLeft);
        Assert.Equal(V(-3, -0.5f, -0.5f), Round(box.Bounds.Min));
    }

    [Fact]
    public void A_child_collider_moved_relative_to_its_body_is_rebuilt_there()
    {
        var root = Node("Root", V(0, 20, 0));
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var child = Node("Arm", V(0, 20, 0), root);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        Frames(1);

        child.LocalPosition = V(0, -20, 0); // now at the world origin
        Frames(1);

        Assert.Equal(9.5f, Probe().FromLeft);
        Assert.Equal(V(0, 20, 0), root.Position);
    }

    [Fact]
    public void A_child_collider_of_a_moving_body_far_from_the_origin_keeps_its_shape()
    {
        var root = Node("Runner", V(0, 1, 1000));
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var mover = root.AddComponent<ScriptedMover>();
        mover.From = root.Position;
        mover.Velocity = V(0.37f, 0, 7.3f);
        var child = Node("Body", V(0.1f, 1.9f, 1000.3f), root);
        var capsule = child.AddComponent<CapsuleCollider>();
        Frames(1);
        var shape = capsule.shapes[0];

        Frames(120);

        Assert.Same(shape, capsule.shapes[0]); // world-space rounding must not look like a local move
    }

    [Fact]
    public void Reparenting_moves_a_collider_between_static_and_a_body()
    {
        var crate = Node("Crate", V(0, 10, 0));
        var body = crate.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        var lid = Box("Lid", V(5, 0, 0), V(1, 1, 1));
        Assert.Null(lid.AttachedBody);

        lid.Node.SetParent(crate);
        Frames(1);
        Assert.Same(body, lid.AttachedBody);
        Assert.True(FlexRun.Engine.Physics.Raycast(V(5, 20, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(19.5f, hit.Distance, 3); // still where it was: top at y 0.5

        lid.Node.SetParent(null);
        Frames(1);
        Assert.Null(lid.AttachedBody);
        Assert.Empty(body.Colliders);
    }

    [Fact]
    public void Mesh_with_bad_indices_is_rejected()
    {
        var mesh = Node("Mesh", Vector3.Zero).AddComponent<MeshCollider>();
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([V(0, 0, 0), V(1, 0, 0), V(0, 0, 1)], [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh([V(0, 0, 0), V(1, 0, 0), V(0, 0, 1)], [0, 1, 3]));
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void Mesh_collider_stays_static_under_a_body()
    {
        var root = Node("Root", V(0, 5, 0));
        root.AddComponent<PhysicsBody>();
        var floor = Node("Floor", V(0, 0, 0), root);
        var mesh = floor.AddComponent<MeshCollider>();
        mesh.SetMesh([V(-1, 0, -1), V(0, 0, 2), V(1, 0, -1)], [0, 1, 2]);
        Assert.Null(mesh.AttachedBody);
        Assert.Empty(root.GetComponent<PhysicsBody>()!.Colliders);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
