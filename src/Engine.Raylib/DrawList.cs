using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Engine.Raylib;

/// <summary>
/// The mesh draws of one camera pass. Opaque draws of the same mesh, colour and shading are gathered into
/// one batch and drawn instanced (a single draw when alone); transparent draws are drawn afterwards from far
/// to near. Buffers only grow, so a steady scene allocates nothing.
/// </summary>
public sealed unsafe class DrawList
{
    public const int InstancingThreshold = 2;

    readonly struct BatchKey(GpuMesh mesh, uint color, uint emission, bool unlit, bool fog, uint texture, Vector4 uv) : IEquatable<BatchKey>
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly uint Color = color;
        public readonly uint Emission = emission;
        public readonly bool Unlit = unlit;
        public readonly bool Fog = fog;
        public readonly uint Texture = texture;
        public readonly Vector4 Uv = uv;

        public bool Equals(BatchKey o) => ReferenceEquals(Mesh, o.Mesh) && Color == o.Color && Emission == o.Emission && Unlit == o.Unlit
            && Fog == o.Fog && Texture == o.Texture && Uv == o.Uv;
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh), Color, Emission, Unlit, Fog, Texture, Uv);
    }

    sealed class Batch
    {
        public BatchKey Key;
        public Raylib_cs.Color Color;
        public Vector3 Emission;
        public DrawTexture Texture;
        public Matrix4x4[] Transforms = new Matrix4x4[16];   // raylib layout
        public int Count;
    }

    struct TransparentDraw
    {
        public GpuMesh Mesh;
        public Matrix4x4 Transform;   // raylib layout
        public Raylib_cs.Color Color;
        public Vector3 Emission;
        public bool Unlit;
        public bool Fog;
        public DrawTexture Texture;
        public float Distance;
        public int Queue;
    }

    readonly struct FarToNear : IComparer<TransparentDraw>
    {
        public int Compare(TransparentDraw a, TransparentDraw b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);
    }

    readonly Dictionary<BatchKey, int> lookup = new();
    readonly List<Batch> batches = new();
    int used;
    TransparentDraw[] transparent = new TransparentDraw[64];
    int transparentCount;

    public DrawList()
    {
        // room for the usual number of distinct mesh/colour pairs (mesh particles of random colours make many)
        for (int i = 0; i < 256; i++) batches.Add(new Batch());
        lookup.EnsureCapacity(256);
    }

    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }

    public void Clear()
    {
        lookup.Clear();
        for (int i = 0; i < used; i++) batches[i].Count = 0;
        used = 0;
        transparentCount = 0;
    }

    static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>Adds a draw of <paramref name="mesh"/> at <paramref name="world"/> (System.Numerics matrix).</summary>
    public void Add(GpuMesh mesh, in Matrix4x4 world, Color color, Color emission, bool unlit, bool isTransparent, float distance, int queue) =>
        Add(mesh, world, color, emission, unlit, isTransparent, distance, queue, fog: true, DrawTexture.None);

    /// <summary>Adds a draw with a texture and the fog switch.</summary>
    public void Add(GpuMesh mesh, in Matrix4x4 world, Color color, Color emission, bool unlit, bool isTransparent, float distance, int queue,
        bool fog, in DrawTexture texture)
    {
        var rc = RaylibMath.ToRaylib(color);
        var em = unlit ? Vector3.Zero : RaylibMath.Rgb(emission);
        if (isTransparent)
        {
            if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
            transparent[transparentCount++] = new TransparentDraw
            {
                Mesh = mesh, Transform = RaylibMath.ToRaylib(world), Color = rc, Emission = em, Unlit = unlit, Fog = fog, Texture = texture,
                Distance = distance, Queue = queue,
            };
            return;
        }
        var key = new BatchKey(mesh, Pack(rc), Pack(RaylibMath.ToRaylib(emission)), unlit, fog, texture.Id, texture.Id == 0 ? default : texture.UvTransform);
        if (!lookup.TryGetValue(key, out int index))
        {
            index = used++;
            if (index == batches.Count) batches.Add(new Batch());
            var b = batches[index];
            b.Key = key;
            b.Color = rc;
            b.Emission = em;
            b.Texture = texture;
            b.Count = 0;
            lookup.Add(key, index);
        }
        var batch = batches[index];
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Transforms.Length * 2);
        batch.Transforms[batch.Count++] = RaylibMath.ToRaylib(world);
    }

    public void Draw(LitShaders shaders)
    {
        DrawOpaque(shaders);
        DrawTransparent(shaders);
    }

    /// <summary>The opaque batches (resets the counters).</summary>
    public void DrawOpaque(LitShaders shaders)
    {
        DrawCalls = 0;
        Instances = 0;
        for (int i = 0; i < used; i++)
        {
            var b = batches[i];
            bool inst = b.Count >= InstancingThreshold;
            shaders.SetDraw(inst, b.Emission, b.Key.Unlit, b.Key.Fog, b.Texture);
            shaders.SetColor(inst, b.Color);
            var parts = b.Key.Mesh.Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                if (inst)
                {
                    fixed (Matrix4x4* t = b.Transforms) DrawMeshInstanced(parts[p], shaders.Instanced, t, b.Count);
                }
                else
                {
                    for (int k = 0; k < b.Count; k++) DrawMesh(parts[p], shaders.Plain, b.Transforms[k]);
                }
                DrawCalls += inst ? 1 : b.Count;
            }
            Instances += b.Count;
        }
    }

    /// <summary>The transparent draws, far to near, without writing depth.</summary>
    public void DrawTransparent(LitShaders shaders)
    {
        if (transparentCount == 0) return;
        new Span<TransparentDraw>(transparent, 0, transparentCount).Sort(new FarToNear());
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            ref var d = ref transparent[i];
            shaders.SetDraw(false, d.Emission, d.Unlit, d.Fog, d.Texture);
            shaders.SetColor(false, d.Color);
            foreach (var part in d.Mesh.Parts) DrawMesh(part, shaders.Plain, d.Transform);
            DrawCalls += d.Mesh.Parts.Length;
            Instances++;
        }
        Rlgl.EnableDepthMask();
    }
}
