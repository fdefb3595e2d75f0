using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// The skinned characters of a camera pass: each drawn in one call with its bones, palette and morph weight (and,
/// when it has an outline, a second call of the same mesh pushed out along its normals, back faces only). The meshes
/// are uploaded once per <see cref="SkinnedMesh"/> and unloaded when nobody drew them for a while.
/// </summary>
public sealed unsafe class SkinnedDraws : IDisposable
{
    const int PruneEvery = 600, PruneAge = 1200;

    sealed class Gpu
    {
        public RlMesh Mesh;
        public int LastUsedFrame;
    }

    readonly Dictionary<SkinnedMesh, Gpu> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<SkinnedMesh> pruneBuffer = new();
    readonly List<SkinnedCharacterRenderer> pending = new();
    readonly List<SkinnedCharacterRenderer> above = new();
    readonly Matrix4x4* bones = (Matrix4x4*)NativeMemory.AllocZeroed((nuint)(SkinnedMesh.MaxBones * sizeof(Matrix4x4)));
    readonly Vector4* palette = (Vector4*)NativeMemory.AllocZeroed((nuint)(SkinnedMesh.MaxSlots * sizeof(Vector4)));
    readonly Matrix4x4[] skinMatrices = new Matrix4x4[SkinnedMesh.MaxBones];
    int lastPrune;

    public int DrawCalls { get; private set; }
    public int Count => uploaded.Count;

    public void Clear()
    {
        pending.Clear();
        above.Clear();
        DrawCalls = 0;
    }

    /// <summary>Queues a character seen by the camera; one drawn above the screen effects waits for <see cref="DrawAbove"/>.</summary>
    public void Add(SkinnedCharacterRenderer r, bool afterEffects = false) => (afterEffects ? above : pending).Add(r);

    /// <summary>True when characters wait to be drawn after the screen effects.</summary>
    public bool AnyAbove => above.Count > 0;

    /// <summary>The size of the target drawn to (the outline's width is a share of its height).</summary>
    public int TargetWidth = 1, TargetHeight = 1;

    public void Draw(LitShaders shaders, int frame)
    {
        DrawList(pending, shaders, frame);
        pending.Clear();
        Prune(frame);
    }

    /// <summary>The characters drawn over the screen effects (with the scene's depth still in place).</summary>
    public void DrawAbove(LitShaders shaders, int frame)
    {
        DrawList(above, shaders, frame);
        above.Clear();
    }

    void DrawList(List<SkinnedCharacterRenderer> list, LitShaders shaders, int frame)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var skin = r.Skin!;
            var gpu = Get(skin, frame);
            int nb = skin.BoneCount;
            r.GetSkinMatrices(skinMatrices);
            for (int b = 0; b < nb; b++) bones[b] = RaylibMath.ToRaylib(skinMatrices[b]);
            int slots = Math.Min(SkinnedMesh.MaxSlots, Math.Max(1, r.MaterialCount));
            for (int s = 0; s < slots; s++)
            {
                var c = r.GetDrawnColor(s);
                palette[s] = new Vector4(c.R, c.G, c.B, 1f);
            }
            float morph = r.GetMorphWeight(0) / 100f;
            var emission = RaylibMath.Rgb(r.GetDrawnEmission(0));
            var mat = r.GetSharedMaterial(0);
            shaders.SetSkinnedDraw(bones, nb, palette, slots, morph, emission, Vector2.Zero, mat?.Unlit ?? false);
            DrawMesh(gpu.Mesh, shaders.Skinned, Matrix4x4.Identity);
            DrawCalls++;

            if (r.Outline is { } outline && outline.A > 0f && r.OutlineWidth > 0f)
            {
                var oc = new Vector4(outline.R, outline.G, outline.B, 1f);
                for (int s = 0; s < slots; s++) palette[s] = oc;
                shaders.SetSkinnedDraw(bones, nb, palette, slots, morph, Vector3.Zero, OutlinePush(r.OutlineWidth, TargetWidth, TargetHeight), unlit: true);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(0);   // front faces culled: only the shell's far side shows, round the figure's edge
                DrawMesh(gpu.Mesh, shaders.Skinned, Matrix4x4.Identity);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                DrawCalls++;
            }
        }
    }

    /// <summary>An outline <paramref name="share"/> of the target's height wide, in clip units (2 across the screen).</summary>
    public static Vector2 OutlinePush(float share, int width, int height)
    {
        float pixels = MathF.Max(1f, share * height);
        return new Vector2(2f * pixels / Math.Max(1, width), 2f * pixels / Math.Max(1, height));
    }

    /// <summary>The uploaded form of <paramref name="skin"/> (uploaded on first use).</summary>
    public RlMesh MeshFor(SkinnedMesh skin, int frame) => Get(skin, frame).Mesh;

    Gpu Get(SkinnedMesh skin, int frame)
    {
        if (!uploaded.TryGetValue(skin, out var gpu))
        {
            gpu = new Gpu { Mesh = Upload(skin) };
            uploaded.Add(skin, gpu);
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    static RlMesh Upload(SkinnedMesh skin)
    {
        var mesh = skin.Mesh;
        int n = mesh.VertexCount;
        if (n > GpuMeshCache.MaxVerticesPerPart) throw new InvalidOperationException($"skinned mesh \"{skin.Name}\" has {n} vertices; at most {GpuMeshCache.MaxVerticesPerPart} draw in one call");
        var idx = mesh.Indices;
        var rm = new RlMesh(n, idx.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocTangents();
        rm.AllocTexCoords2();
        rm.AllocIndices();
        rm.BoneIds = (byte*)MemAlloc((uint)(n * 4));
        rm.BoneWeights = (float*)MemAlloc((uint)(n * 4 * sizeof(float)));
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        var tan = rm.TangentsAs<Vector4>();
        var uv2 = rm.TexCoords2As<Vector2>();
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var shade = mesh.Colors;
        var dp = skin.Morphs.Length > 0 ? skin.Morphs[0].PositionDeltas : null;
        var dn = skin.Morphs.Length > 0 ? skin.Morphs[0].NormalDeltas : null;
        for (int i = 0; i < n; i++)
        {
            pos[i] = src[i];
            nor[i] = srcN[i];
            var c = shade.Length > 0 ? RaylibMath.ToRaylib(shade[i]) : new Raylib_cs.Color(255, 255, 255, 255);
            col[i] = new Raylib_cs.Color(c.R, c.G, c.B, skin.Slots[i]);
            var d = dp?[i] ?? Vector3.Zero;
            var e = dn?[i] ?? Vector3.Zero;
            tan[i] = new Vector4(d, e.X);
            uv2[i] = new Vector2(e.Y, e.Z);
            ref readonly var w = ref skin.Weights[i];
            rm.BoneIds[i * 4] = w.Bone0;
            rm.BoneIds[i * 4 + 1] = w.Bone1;
            rm.BoneIds[i * 4 + 2] = w.Bone2;
            rm.BoneIds[i * 4 + 3] = w.Bone3;
            rm.BoneWeights[i * 4] = w.Weight0;
            rm.BoneWeights[i * 4 + 1] = w.Weight1;
            rm.BoneWeights[i * 4 + 2] = w.Weight2;
            rm.BoneWeights[i * 4 + 3] = w.Weight3;
        }
        var ind = rm.IndicesAs<ushort>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            // engine fronts are clockwise on screen, OpenGL's counter-clockwise: swap two corners
            ind[t] = (ushort)idx[t];
            ind[t + 1] = (ushort)idx[t + 2];
            ind[t + 2] = (ushort)idx[t + 1];
        }
        UploadMesh(ref rm, false);
        return rm;
    }

    void Prune(int frame)
    {
        if (frame - lastPrune < PruneEvery) return;
        lastPrune = frame;
        pruneBuffer.Clear();
        foreach (var (mesh, gpu) in uploaded)
            if (frame - gpu.LastUsedFrame > PruneAge) pruneBuffer.Add(mesh);
        foreach (var mesh in pruneBuffer)
        {
            UnloadMesh(uploaded[mesh].Mesh);
            uploaded.Remove(mesh);
        }
        pruneBuffer.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) UnloadMesh(gpu.Mesh);
        uploaded.Clear();
        NativeMemory.Free(bones);
        NativeMemory.Free(palette);
    }
}
