using System.Numerics;

namespace FlexRun.Engine;

/// <summary>One rigid piece of a character: a mesh carried by a bone node.</summary>
public sealed class BodyPart
{
    internal Vector3 scale;   // rest scale plus the blend-shape changes

    internal BodyPart(string name, SceneNode? bone, Mesh mesh, int materialIndex, Vector3 offsetPosition, Quaternion offsetRotation, Vector3 restScale)
    {
        Name = name;
        Bone = bone;
        Mesh = mesh;
        MaterialIndex = materialIndex;
        OffsetPosition = offsetPosition;
        OffsetRotation = offsetRotation;
        RestScale = restScale;
        scale = restScale;
    }

    public string Name { get; }
    /// <summary>The node the part follows; null: the renderer's own node.</summary>
    public SceneNode? Bone { get; set; }
    public Mesh Mesh { get; set; }
    /// <summary>Slot of the renderer's materials this part is drawn with.</summary>
    public int MaterialIndex { get; set; }
    /// <summary>Pose of the part relative to its bone.</summary>
    public Vector3 OffsetPosition { get; set; }
    public Quaternion OffsetRotation { get; set; }
    /// <summary>Scale of the part with every blend-shape weight at 0.</summary>
    public Vector3 RestScale { get; internal set; }
    /// <summary>The scale drawn now: rest scale plus the weighted blend-shape changes.</summary>
    public Vector3 Scale => scale;
}

/// <summary>A named set of per-part scale changes, applied in full at weight 100.</summary>
public sealed class BlendShape
{
    internal readonly int[] parts;
    internal readonly Vector3[] deltas;
    internal readonly List<(SceneNode Bone, Vector3 RestPosition, Vector3 Delta)> boneOffsets = new();
    internal float weight;

    internal BlendShape(string name, int[] parts, Vector3[] deltas)
    {
        Name = name;
        this.parts = parts;
        this.deltas = deltas;
    }

    public string Name { get; }
    public float Weight => weight;
    public int DeltaCount => parts.Length;
    public (int Part, Vector3 ScaleDelta) GetDelta(int i) => (parts[i], deltas[i]);
    public int BoneOffsetCount => boneOffsets.Count;
    public (SceneNode Bone, Vector3 LocalOffset) GetBoneOffset(int i) => (boneOffsets[i].Bone, boneOffsets[i].Delta);
}

/// <summary>
/// A character drawn from a <see cref="SkinnedMesh"/> bound to bone nodes (one continuous surface that bends with the
/// bones, its morphs driven by the blend shapes of the same name), and/or from rigid parts carried by bone nodes.
/// Blend shapes change the parts' scales: drawn scale = rest scale + Σ (weight / 100) × delta, weights may be
/// negative (thinner) or above 100; a shape may also move bones (broader shoulders): local position = its position
/// when added + Σ (weight / 100) × offset.
/// </summary>
public sealed class SkinnedCharacterRenderer : Renderer
{
    readonly List<BodyPart> parts = new();
    readonly List<BlendShape> shapes = new();
    SkinnedMesh? skin;
    SceneNode[] skinBones = [];
    int[] morphShapes = [];

    /// <summary>Colour of a line round the skinned mesh's silhouette (null: none), <see cref="OutlineWidth"/> wide.</summary>
    public Color? Outline { get; set; }
    /// <summary>The outline's width as a share of the picture's height (the same on screen near or far).</summary>
    public float OutlineWidth { get; set; } = 0.0025f;
    /// <summary>Drawn after the camera's colour grade and edge effects, so they never dull it (the runner in fever).</summary>
    public bool AboveScreenEffects { get; set; }

    /// <summary>The skinned mesh drawn, or null (parts only).</summary>
    public SkinnedMesh? Skin => skin;
    public int SkinBoneCount => skinBones.Length;
    public SceneNode GetSkinBone(int index) => skinBones[index];

    /// <summary>
    /// Draws <paramref name="mesh"/> bent by <paramref name="bones"/> (one node per bone of the mesh, in its order). Each morph
    /// of the mesh follows the blend shape of its name, which is added (without part changes) when there is none.
    /// </summary>
    public void SetSkin(SkinnedMesh mesh, IReadOnlyList<SceneNode> bones)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Count != mesh.BoneCount) throw new ArgumentException($"skinned mesh \"{mesh.Name}\" has {mesh.BoneCount} bones, {bones.Count} nodes given", nameof(bones));
        skin = mesh;
        skinBones = bones.ToArray();
        morphShapes = new int[mesh.Morphs.Length];
        for (int m = 0; m < mesh.Morphs.Length; m++)
        {
            int s = GetBlendShapeIndex(mesh.Morphs[m].Name);
            morphShapes[m] = s >= 0 ? s : AddBlendShape(mesh.Morphs[m].Name);
        }
    }

    /// <summary>Swaps the skinned mesh for another of the same skeleton (an outfit), keeping the bones and the blend weights.</summary>
    public void ReplaceSkin(SkinnedMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (skin == null) throw new InvalidOperationException("ReplaceSkin needs SetSkin first");
        SetSkin(mesh, skinBones);
    }

    /// <summary>Weight (0..100, may be negative) of morph <paramref name="morph"/> of the skinned mesh.</summary>
    public float GetMorphWeight(int morph) => (uint)morph < (uint)morphShapes.Length ? shapes[morphShapes[morph]].weight : 0f;

    /// <summary>The skinning matrix of every bone now (inverse bind × the bone's world matrix, row vectors).</summary>
    public void GetSkinMatrices(Span<Matrix4x4> into)
    {
        if (skin == null) return;
        var inv = skin.InverseBindPoses;
        for (int i = 0; i < skinBones.Length && i < into.Length; i++)
        {
            var b = skinBones[i];
            into[i] = inv[i] * (b.IsAlive ? b.WorldMatrix : Node.WorldMatrix);
        }
    }

    /// <summary>The skinned mesh's vertices (and normals) in world space as drawn now, computed on the CPU.</summary>
    public void GetPosedVertices(Span<Vector3> positions, Span<Vector3> normals = default)
    {
        if (skin == null) return;
        Span<Matrix4x4> m = stackalloc Matrix4x4[skin.BoneCount];
        GetSkinMatrices(m);
        Span<float> w = stackalloc float[skin.Morphs.Length];
        for (int i = 0; i < w.Length; i++) w[i] = GetMorphWeight(i);
        skin.Pose(m, w, positions, normals);
    }

    /// <summary>
    /// A sphere round the skinned mesh as posed now (its bones' span grown by how far the surface reaches from
    /// them), for culling; the renderer's node when there is no skin.
    /// </summary>
    public (Vector3 Center, float Radius) GetSkinBoundingSphere(float reach)
    {
        if (skin == null || skinBones.Length == 0) return (Node.Position, 0f);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var b in skinBones)
        {
            if (!b.IsAlive) continue;
            var p = b.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (min.X > max.X) return (Node.Position, reach);
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f + reach);
    }

    public int PartCount => parts.Count;
    public BodyPart GetPart(int index) => parts[index];
    public int BlendShapeCount => shapes.Count;
    public BlendShape GetBlendShape(int index) => shapes[index];

    public int AddPart(string name, SceneNode? bone, Mesh mesh, int materialIndex = 0,
        Vector3 offsetPosition = default, Quaternion? offsetRotation = null, Vector3? restScale = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, "material slot must be 0 or more");
        var part = new BodyPart(name, bone, mesh, materialIndex, offsetPosition, offsetRotation ?? Quaternion.Identity, restScale ?? Vector3.One);
        parts.Add(part);
        RecomputeScales();
        return parts.Count - 1;
    }

    public void SetRestScale(int part, Vector3 restScale)
    {
        parts[part].RestScale = restScale;
        RecomputeScales();
    }

    /// <summary>Adds a blend shape made of (part index, scale change at weight 100) pairs; returns its index.</summary>
    public int AddBlendShape(string name, params (int Part, Vector3 ScaleDelta)[] deltas)
    {
        ArgumentNullException.ThrowIfNull(deltas);
        var p = new int[deltas.Length];
        var d = new Vector3[deltas.Length];
        for (int i = 0; i < deltas.Length; i++)
        {
            if ((uint)deltas[i].Part >= (uint)parts.Count)
                throw new ArgumentOutOfRangeException(nameof(deltas), deltas[i].Part, $"blend shape \"{name}\" names part {deltas[i].Part} of {parts.Count}");
            p[i] = deltas[i].Part;
            d[i] = deltas[i].ScaleDelta;
        }
        shapes.Add(new BlendShape(name, p, d));
        return shapes.Count - 1;
    }

    /// <summary>
    /// Makes blend shape <paramref name="shape"/> move <paramref name="bone"/> by <paramref name="localOffset"/> (in its
    /// parent's frame) at weight 100, from the bone's local position now. Animators turn bones; they must not also
    /// place the bones moved here.
    /// </summary>
    public void AddBlendShapeBoneOffset(int shape, SceneNode bone, Vector3 localOffset)
    {
        CheckShape(shape);
        ArgumentNullException.ThrowIfNull(bone);
        var rest = bone.LocalPosition;
        foreach (var s in shapes)
            foreach (var o in s.boneOffsets)
                if (o.Bone == bone) rest = o.RestPosition;   // the same bone moved by another shape keeps one rest position
        shapes[shape].boneOffsets.Add((bone, rest, localOffset));
        RecomputeScales();
    }

    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].Name == name) return i;
        return -1;
    }

    public float GetBlendShapeWeight(int index)
    {
        CheckShape(index);
        return shapes[index].weight;
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckShape(index);
        if (shapes[index].weight == weight) return;
        shapes[index].weight = weight;
        RecomputeScales();
    }

    void CheckShape(int index)
    {
        if ((uint)index >= (uint)shapes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"blend shape index out of range ({shapes.Count} blend shapes)");
    }

    void RecomputeScales()
    {
        for (int i = 0; i < parts.Count; i++) parts[i].scale = parts[i].RestScale;
        bool anyBones = false;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            if (shape.boneOffsets.Count > 0) anyBones = true;
            if (shape.weight == 0) continue;
            float k = shape.weight / 100f;
            for (int j = 0; j < shape.parts.Length; j++) parts[shape.parts[j]].scale += shape.deltas[j] * k;
        }
        if (!anyBones) return;
        // every moved bone back to rest, then each shape's share added
        for (int s = 0; s < shapes.Count; s++)
            foreach (var o in shapes[s].boneOffsets)
                if (o.Bone.IsAlive) o.Bone.LocalPosition = o.RestPosition;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            if (shape.weight == 0) continue;
            float k = shape.weight / 100f;
            foreach (var o in shape.boneOffsets)
                if (o.Bone.IsAlive) o.Bone.LocalPosition += o.Delta * k;
        }
    }

    /// <summary>Local-to-world matrix of a part as drawn (row-vector convention).</summary>
    public Matrix4x4 GetPartWorldMatrix(int index)
    {
        var p = parts[index];
        var bone = p.Bone is { IsAlive: true } b ? b : Node;
        return Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.OffsetRotation) * Matrix4x4.CreateTranslation(p.OffsetPosition) * bone.WorldMatrix;
    }

    /// <summary>True when the part is drawn: its bone (if any) is alive and active.</summary>
    public bool IsPartVisible(int index) => parts[index].Bone is not { } b || (b.IsAlive && b.ActiveInHierarchy);
}
