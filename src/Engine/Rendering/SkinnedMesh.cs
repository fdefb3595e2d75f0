using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Up to four bones that move one vertex, with weights that sum to 1 (unused entries weigh 0).</summary>
public struct BoneWeights4
{
    public byte Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeights4 Rigid(int bone) => new() { Bone0 = (byte)bone, Weight0 = 1f };

    public readonly float Sum => Weight0 + Weight1 + Weight2 + Weight3;

    public readonly int BoneAt(int i) => i switch { 0 => Bone0, 1 => Bone1, 2 => Bone2, _ => Bone3 };
    public readonly float WeightAt(int i) => i switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };

    /// <summary>The bone with the largest weight.</summary>
    public readonly int MainBone => Weight0 >= Weight1 && Weight0 >= Weight2 && Weight0 >= Weight3 ? Bone0
        : Weight1 >= Weight2 && Weight1 >= Weight3 ? Bone1 : Weight2 >= Weight3 ? Bone2 : Bone3;
}

/// <summary>A morph target: per-vertex moves of position and normal at weight 100.</summary>
public sealed class MeshMorph
{
    public MeshMorph(string name, Vector3[] positionDeltas, Vector3[] normalDeltas)
    {
        ArgumentNullException.ThrowIfNull(positionDeltas);
        ArgumentNullException.ThrowIfNull(normalDeltas);
        if (positionDeltas.Length != normalDeltas.Length) throw new ArgumentException($"morph \"{name}\": {positionDeltas.Length} moves and {normalDeltas.Length} normal changes");
        Name = name;
        PositionDeltas = positionDeltas;
        NormalDeltas = normalDeltas;
    }

    public string Name { get; }
    public Vector3[] PositionDeltas { get; }
    public Vector3[] NormalDeltas { get; }
}

/// <summary>
/// A mesh bound to a skeleton: its vertices in the bind pose (in the space of the character's root node), each with up
/// to four bone weights and a material slot; the inverse bind matrix of each bone (its pose relative to the root when the
/// mesh was bound); and morph targets. Drawn by <see cref="SkinnedCharacterRenderer"/> in one pass, each vertex moved by
/// Σ weight × (inverse bind × bone's world matrix), its colour the material of its slot times its vertex shade.
/// Shared by every character built with the same skeleton and shape.
/// </summary>
public sealed class SkinnedMesh
{
    public const int MaxBones = 32;
    public const int MaxSlots = 16;

    public SkinnedMesh(string name, Mesh mesh, BoneWeights4[] weights, byte[] slots, Matrix4x4[] inverseBindPoses, MeshMorph[]? morphs = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(inverseBindPoses);
        int n = mesh.VertexCount;
        if (weights.Length != n || slots.Length != n) throw new ArgumentException($"skinned mesh \"{name}\": {weights.Length} weights and {slots.Length} slots for {n} vertices");
        if (inverseBindPoses.Length is 0 or > MaxBones) throw new ArgumentException($"skinned mesh \"{name}\": {inverseBindPoses.Length} bones (1..{MaxBones})");
        foreach (var w in weights)
            for (int i = 0; i < 4; i++)
                if (w.WeightAt(i) > 0f && w.BoneAt(i) >= inverseBindPoses.Length) throw new ArgumentException($"skinned mesh \"{name}\": a vertex names bone {w.BoneAt(i)} of {inverseBindPoses.Length}");
        foreach (var s in slots) if (s >= MaxSlots) throw new ArgumentException($"skinned mesh \"{name}\": material slot {s} (0..{MaxSlots - 1})");
        morphs ??= [];
        foreach (var m in morphs) if (m.PositionDeltas.Length != n) throw new ArgumentException($"skinned mesh \"{name}\": morph \"{m.Name}\" has {m.PositionDeltas.Length} moves for {n} vertices");
        Name = name;
        Mesh = mesh;
        Weights = weights;
        Slots = slots;
        InverseBindPoses = inverseBindPoses;
        Morphs = morphs;
    }

    public string Name { get; }
    /// <summary>Bind-pose positions, normals, triangles and vertex shades (colour multiplied into the slot's colour).</summary>
    public Mesh Mesh { get; }
    public BoneWeights4[] Weights { get; }
    /// <summary>The material slot of each vertex.</summary>
    public byte[] Slots { get; }
    public Matrix4x4[] InverseBindPoses { get; }
    public MeshMorph[] Morphs { get; }
    public int BoneCount => InverseBindPoses.Length;
    public int VertexCount => Mesh.VertexCount;

    /// <summary>Index of the morph named <paramref name="name"/>, or −1.</summary>
    public int MorphIndex(string name)
    {
        for (int i = 0; i < Morphs.Length; i++) if (Morphs[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Poses the vertices on the CPU as the renderer does on the GPU: <paramref name="skin"/> holds one matrix per bone
    /// (inverse bind × bone world), <paramref name="morphWeights"/> one weight (0..100) per morph.
    /// </summary>
    public void Pose(ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<float> morphWeights, Span<Vector3> positions, Span<Vector3> normals = default)
    {
        var rest = Mesh.Vertices;
        var restN = Mesh.Normals;
        for (int v = 0; v < rest.Length; v++)
        {
            var p = rest[v];
            var n = restN[v];
            for (int m = 0; m < Morphs.Length && m < morphWeights.Length; m++)
            {
                float k = morphWeights[m] / 100f;
                if (k == 0f) continue;
                p += Morphs[m].PositionDeltas[v] * k;
                n += Morphs[m].NormalDeltas[v] * k;
            }
            ref readonly var w = ref Weights[v];
            var sum = Vector3.Zero;
            var sumN = Vector3.Zero;
            for (int i = 0; i < 4; i++)
            {
                float wi = w.WeightAt(i);
                if (wi <= 0f) continue;
                ref readonly var m = ref skin[w.BoneAt(i)];
                sum += Vector3.Transform(p, m) * wi;
                sumN += Vector3.TransformNormal(n, m) * wi;
            }
            positions[v] = sum;
            if (normals.Length > v) normals[v] = sumN.LengthSquared() > 1e-20f ? Vector3.Normalize(sumN) : Vector3.UnitY;
        }
    }
}
