/*
 * Checks that a SkinnedCharacterRenderer poses the vertices of a SkinnedMesh by their weighted
 * bones and its morph, and that skins whose arrays do not fit together are refused. Stick builds a
 * small skin with a rigid vertex at either end and a shared one between them. The test hands
 * SetSkin the bone nodes, changes the pose, and has GetPosedVertices fill an array with world
 * positions.
 */
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class SkinnedMeshTests : HostTest
{
    /// <summary>A stick of three vertices over two bones: at the root, at the joint (shared half and half), at the tip.</summary>
    static SkinnedMesh Stick()
    {
        var mesh = Mesh.FromData([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], null, [0, 1, 2]);
        var weights = new[]
        {
            BoneWeights4.Rigid(0),
            new BoneWeights4 { Bone0 = 0, Weight0 = 0.5f, Bone1 = 1, Weight1 = 0.5f },
            BoneWeights4.Rigid(1),
        };
        // These take a vertex from the mesh's space to its bone's. The upper bone rests at Y = 1,
        // so the tip at (0, 2, 0) becomes (0, 1, 0) relative to it.
        var inverse = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        var morph = new MeshMorph("Grow", [new(1, 0, 0), new(1, 0, 0), Vector3.Zero], [Vector3.Zero, Vector3.Zero, Vector3.Zero]);
        return new SkinnedMesh("Stick", mesh, weights, [0, 1, 1], inverse, [morph]);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight_and_the_morph_follows_its_blend_shape()
    {
        var root = new SceneNode("Root");
        var lower = new SceneNode("Lower", root);
        var upper = new SceneNode("Upper", lower) { LocalPosition = new Vector3(0, 1, 0) };
        var r = root.AddComponent<SkinnedCharacterRenderer>();
        // The order of the nodes matters: weights name bones by index, so lower must be 0 and
        // upper 1. The call also brings in the morph as a blend shape, which is why Grow is found
        // below.
        r.SetSkin(Stick(), [lower, upper]);
        Assert.Equal(0, r.GetBlendShapeIndex("Grow"));

        var p = new Vector3[3];
        r.GetPosedVertices(p);
        Assert.Equal(new Vector3(0, 2, 0), p[2], new ToleranceComparer(1e-5f));   // the bind pose

        // the upper bone turned 90° about Z: the tip swings over, the joint vertex moves half way
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.LocalPosition = new Vector3(5, 0, 0);
        r.GetPosedVertices(p);
        Assert.Equal(new Vector3(5, 0, 0), p[0], new ToleranceComparer(1e-5f));
        // This vertex sits on the upper bone's pivot, so both bones place it at the same point and
        // the root's shift of 5 is all that shows.
        Assert.Equal(new Vector3(5, 1, 0), p[1], new ToleranceComparer(1e-5f));
        // The tip is 1 above the pivot. The turn takes (0, 1, 0) to (-1, 0, 0); adding the pivot
        // at Y = 1 and the root at X = 5 gives (4, 1, 0).
        Assert.Equal(new Vector3(4, 1, 0), p[2], new ToleranceComparer(1e-5f));

        r.SetBlendShapeWeight(0, 50f);
        r.GetPosedVertices(p);
        // Half of the morph's 1 along X, on top of the root's 5.
        Assert.Equal(new Vector3(5.5f, 0, 0), p[0], new ToleranceComparer(1e-5f));
        Assert.Equal(50f, r.GetMorphWeight(0));
    }

    [Fact]
    public void Bad_skins_are_refused()
    {
        var mesh = Mesh.FromData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, [0, 1, 2]);
        // One weight entry for three vertices.
        Assert.Throws<ArgumentException>(() => new SkinnedMesh("short", mesh, [BoneWeights4.Rigid(0)], [0, 0, 0], [Matrix4x4.Identity]));
        // The second vertex names bone 3, but a single matrix means that 0 is the one valid bone.
        Assert.Throws<ArgumentException>(() => new SkinnedMesh("bone", mesh, [BoneWeights4.Rigid(0), BoneWeights4.Rigid(3), BoneWeights4.Rigid(0)], [0, 0, 0], [Matrix4x4.Identity]));
        // Weights and bones fit here, so the 40 alone causes the refusal.
        Assert.Throws<ArgumentException>(() => new SkinnedMesh("slot", mesh, [BoneWeights4.Rigid(0), BoneWeights4.Rigid(0), BoneWeights4.Rigid(0)], [0, 40, 0], [Matrix4x4.Identity]));
        var r = new SceneNode("Root").AddComponent<SkinnedCharacterRenderer>();
        // The stick has two bones and gets one node.
        Assert.Throws<ArgumentException>(() => r.SetSkin(Stick(), [r.Node]));
    }
}
