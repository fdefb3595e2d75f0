using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// Makes the characters' skinned meshes. A body (one per <see cref="BodyBuild"/>) is the zero surface of its blended
/// primitives, meshed once with surface nets: one closed surface from head to shoes, weighted to the bones across
/// each joint, with a muscle morph (every vertex moved onto the full-muscle surface). An outfit dresses a copy of it:
/// each vertex takes the material slot of what covers it and stands a little proud where cloth is, and the hair,
/// headwear, hood, bags and the face (eyes, brows, mouth) are meshed from their own primitives and carried rigidly by
/// the head or the chest. Bodies and outfits are kept, so each look is made once.
/// </summary>
public static class CharacterMeshes
{
    public const float BodyCell = 0.0155f;
    public const float GearCell = 0.0095f;
    public const float FaceCell = 0.003f;
    public const string MuscleMorph = HumanoidBuilder.MuscleShapeName;

    /// <summary>A body meshed and weighted, before it is dressed.</summary>
    public sealed class Body
    {
        public required BodyPlan Plan { get; init; }
        public required Vector3[] Positions { get; init; }
        public required Vector3[] Normals { get; init; }
        public required int[] Indices { get; init; }
        public required BoneWeights4[] Weights { get; init; }
        public required Vector3[] MorphPositions { get; init; }
        public required Vector3[] MorphNormals { get; init; }
        public required float[] Occlusion { get; init; }
        /// <summary>The bone whose primitives each vertex lies on, and the vertex in that bone's bind space.</summary>
        public required byte[] Owner { get; init; }
        public required Vector3[] Local { get; init; }
        public required DistanceShapes RestField { get; init; }
        public required DistanceShapes MuscleField { get; init; }
        public double BuildMilliseconds { get; init; }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<BodyBuild, Lazy<Body>> bodies = new();
    static readonly Dictionary<(BodyBuild, Outfit), SkinnedMesh> dressed = new();
    static long spentTicks;

    /// <summary>Milliseconds of work spent making bodies and outfits in this process so far (summed over threads).</summary>
    public static double MillisecondsSpent => Interlocked.Read(ref spentTicks) * 1000.0 / Stopwatch.Frequency;

    static T Timed<T>(Func<T> make)
    {
        long t = Stopwatch.GetTimestamp();
        try { return make(); }
        finally { Interlocked.Add(ref spentTicks, Stopwatch.GetTimestamp() - t); }
    }

    /// <summary>The body of <paramref name="build"/>, meshed on first use.</summary>
    public static Body BodyOf(BodyBuild build)
    {
        return bodies.GetOrAdd(build, b => new Lazy<Body>(() => Timed(() => MakeBody(BodyPlan.For(b))))).Value;
    }

    /// <summary>The skinned mesh of <paramref name="build"/> dressed in <paramref name="outfit"/> (its garments; colours do not matter).</summary>
    public static SkinnedMesh Dressed(BodyBuild build, Outfit outfit)
    {
        var key = (build, outfit.Shape);
        lock (dressed)
        {
            if (dressed.TryGetValue(key, out var m)) return m;
        }
        var body = BodyOf(build);
        var made = Timed(() => Dress(body, key.Item2));
        lock (dressed)
        {
            if (dressed.TryGetValue(key, out var m)) return m;
            return dressed[key] = made;
        }
    }

    /// <summary>Makes the given looks ahead of use, on worker threads (the loading screen waits for this).</summary>
    public static void Prepare(IEnumerable<(BodyBuild Build, Outfit Outfit)> looks)
    {
        var list = looks.Select(l => (l.Build, l.Outfit.Shape)).Distinct().ToArray();
        Parallel.ForEach(list.Select(l => l.Build).Distinct(), b => BodyOf(b));
        Parallel.ForEach(list, l => Dressed(l.Build, l.Shape));
    }

    /// <summary>
    /// What a level shows from its first frame: both runners as they are built, the worn skin's look, and the two
    /// kinds of people on the road.
    /// </summary>
    public static IEnumerable<(BodyBuild, Outfit)> StartUpLooks(Outfit? worn = null, SkinGender wornGender = SkinGender.Male)
    {
        foreach (var g in new[] { SkinGender.Male, SkinGender.Female })
            yield return (BodyPlan.BuildOf(g, Physique.Regular), Outfit.Default(g));
        if (worn != null) yield return (BodyPlan.BuildOf(wornGender, Physique.Regular), worn);
        yield return (BodyBuild.Broad, PeopleLooks.Worker);
        yield return (BodyBuild.Lanky, PeopleLooks.Sprinter);
    }

    /// <summary>A body made afresh, not kept (for measuring).</summary>
    public static Body MakeBodyUncached(BodyBuild build) => MakeBody(BodyPlan.For(build));

    /// <summary>A look dressed afresh on a kept body, not kept itself (for measuring).</summary>
    public static SkinnedMesh DressUncached(BodyBuild build, Outfit outfit) => Dress(BodyOf(build), outfit.Shape);

    // ------------------------------------------------------------------ body

    static Body MakeBody(BodyPlan plan)
    {
        var watch = Stopwatch.StartNew();
        var rest = new DistanceShapes();
        rest.AddRange(plan.Rest);
        var muscle = new DistanceShapes();
        muscle.AddRange(plan.Muscular);
        var surface = SurfaceNets.Build(rest, BodyCell * plan.H);
        double tSurface = watch.Elapsed.TotalMilliseconds;
        int n = surface.Positions.Length;
        var weights = new BoneWeights4[n];
        var owner = new byte[n];
        var local = new Vector3[n];
        var dp = new Vector3[n];
        var dn = new Vector3[n];
        var ao = new float[n];
        muscle.Freeze();
        var work = new VertexWork(plan, rest, muscle, surface, weights, owner, local, dp, dn, ao);
        Parallel.For(0, (n + 255) / 256, work.Chunk);
        double tVerts = watch.Elapsed.TotalMilliseconds;
        SmoothWeights(weights, surface.Indices, 4);
        if (Environment.GetEnvironmentVariable("FLEXRUN_MESH_TIMES") != null) Console.WriteLine($"  {plan.Build}: surface {tSurface:0.0} verts {tVerts - tSurface:0.0} smooth {watch.Elapsed.TotalMilliseconds - tVerts:0.0} samples {surface.Samples}");
        return new Body
        {
            Plan = plan, Positions = surface.Positions, Normals = surface.Normals, Indices = surface.Indices, Weights = weights,
            MorphPositions = dp, MorphNormals = dn, Occlusion = ao, Owner = owner, Local = local,
            RestField = rest, MuscleField = muscle, BuildMilliseconds = watch.Elapsed.TotalMilliseconds,
        };
    }

    /// <summary>Weights, morph and shading of a chunk of a body's vertices (the chunks run in parallel).</summary>
    sealed class VertexWork(BodyPlan plan, DistanceShapes rest, DistanceShapes muscle, SurfaceMesh surface, BoneWeights4[] weights, byte[] owner,
        Vector3[] local, Vector3[] dp, Vector3[] dn, float[] ao)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Chunk(int chunk)
        {
            int n = surface.Positions.Length;
            Span<int> cands = stackalloc int[Math.Max(16, rest.Count)];
            Span<int> mcands = stackalloc int[Math.Max(16, muscle.Count)];
            Span<float> boneDist = stackalloc float[BodyPlan.Bones];
            Span<float> w = stackalloc float[BodyPlan.Bones];
            for (int v = chunk * 256; v < Math.Min(n, chunk * 256 + 256); v++)
            {
                var p = surface.Positions[v];
                var nrm = surface.Normals[v];
                int count = rest.Candidates(new Bounds(p, Vector3.Zero), 0.07f, cands);
                var near = cands[..count];

                // distance to each bone's primitives: the nearest owns the vertex
                boneDist.Fill(float.MaxValue);
                for (int i = 0; i < near.Length; i++)
                {
                    int bone = rest[near[i]].Tag;
                    float d = rest.DistanceTo(near[i], p);
                    if (d < boneDist[bone]) boneDist[bone] = d;
                }
                int o = 0;
                for (int bone = 1; bone < BodyPlan.Bones; bone++) if (boneDist[bone] < boneDist[o]) o = bone;
                owner[v] = (byte)o;
                local[v] = Vector3.Transform(p, plan.InverseBindMatrices[o]);
                Weigh(plan, o, p, boneDist, w);
                weights[v] = Top4(w);

                // muscle: onto the full-muscle surface along its gradient
                int mc = muscle.Candidates(new Bounds(p, Vector3.Zero), 0.06f, mcands);
                var mnear = mcands[..mc];
                var q = p;
                var gq = nrm;
                for (int it = 0; it < 4; it++)
                {
                    float d = muscle.Distance(q, mnear);
                    if (MathF.Abs(d) < 3e-4f) break;
                    gq = muscle.Gradient(q, d, mnear, 0.002f);
                    float g2 = gq.LengthSquared();
                    if (g2 < 1e-12f) break;
                    q -= gq * (d / g2);
                }
                var move = q - p;
                if (move.Length() > 0.08f) move = Vector3.Zero;   // a projection that ran off: leave the vertex
                dp[v] = move;
                if (move != Vector3.Zero) gq = muscle.Gradient(q, muscle.Distance(q, mnear), mnear, 0.002f);
                dn[v] = move == Vector3.Zero || gq.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(gq) - nrm;

                // ambient occlusion from the field: how much body lies just outside the surface
                float occ = 0f;
                for (int k = 1; k <= 3; k++)
                {
                    float step = 0.022f * k;
                    float d = rest.Distance(p + nrm * step, near);
                    occ += (step - MathF.Max(d, 0f)) / step / (1 << k);
                }
                float a = Math.Clamp(1f - 1.5f * occ, 0.5f, 1f);
                ao[v] = o == (int)HumanBone.Head ? 1f - (1f - a) * 0.35f : a;
            }
        }
    }

    static float Smooth01(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Weights of a vertex owned by bone <paramref name="o"/>: shared with the parent across its joint and with each child
    /// across theirs, by how far along the bone's axis it lies from the joint (a blend band the joint's width), and only
    /// where the other bone's own primitives are near too (so a ribcage is never moved by an arm).
    /// </summary>
    static void Weigh(BodyPlan plan, int o, Vector3 p, ReadOnlySpan<float> boneDist, Span<float> w)
    {
        w.Clear();
        w[o] = 1f;
        const float reach = 0.045f;
        int parent = BodyPlan.ParentOf(o);
        if (parent >= 0)
        {
            float delta = plan.JointBlend[o];
            float t = Vector3.Dot(p - plan.Joints[o], plan.Axes[o]);
            float s = Smooth01((t + delta) / (2f * delta));
            if (parent == (int)HumanBone.Hips && o is (int)HumanBone.LeftUpperLeg or (int)HumanBone.RightUpperLeg)
            {
                // towards the crotch the hips keep a share further down the thigh, so the legs pull it open gradually
                float lateral = Smooth01(p.X * MathF.Sign(plan.Joints[o].X) / MathF.Abs(plan.Joints[o].X));
                s *= lateral + (1f - lateral) * Smooth01((t - 0.04f) / 0.14f);
            }
            float near = Math.Clamp(1f - (boneDist[parent] - boneDist[o]) / reach, 0f, 1f);
            float share = (1f - s) * near;
            w[o] = 1f - share;
            w[parent] = share;
        }
        for (int c = 0; c < BodyPlan.Bones; c++)
        {
            if (BodyPlan.ParentOf(c) != o) continue;
            float delta = plan.JointBlend[c];
            float t = Vector3.Dot(p - plan.Joints[c], plan.Axes[c]);
            float s = Smooth01((t + delta) / (2f * delta));
            float near = Math.Clamp(1f - (boneDist[c] - boneDist[o]) / reach, 0f, 1f);
            float share = s * near;
            // between the legs the hips keep the skin: a leg takes it towards its own side, or further down
            if (o == (int)HumanBone.Hips && c is (int)HumanBone.LeftUpperLeg or (int)HumanBone.RightUpperLeg)
            {
                float lateral = Smooth01(p.X * MathF.Sign(plan.Joints[c].X) / MathF.Abs(plan.Joints[c].X));
                share *= lateral + (1f - lateral) * Smooth01((t - 0.04f) / 0.14f);
            }
            if (share <= 0f) continue;
            for (int b = 0; b < w.Length; b++) w[b] *= 1f - share;
            w[c] += share;
        }
    }

    /// <summary>
    /// Evens out the weights over the surface (each vertex takes the mean of itself and its neighbours), so no edge
    /// runs between two very different blends, which is what would stretch it when a joint bends.
    /// </summary>
    static void SmoothWeights(BoneWeights4[] weights, int[] indices, int passes)
    {
        int n = weights.Length;
        // each vertex's neighbours, packed: the ones of vertex v are at start[v] .. start[v + 1]
        var start = new int[n + 1];
        foreach (int i in indices) start[i + 1]++;
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = (int[])start.Clone();
        var around = new int[indices.Length];
        for (int t = 0; t < indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
                around[fill[indices[t + e]]++] = indices[t + (e + 1) % 3];
        var next = new BoneWeights4[n];
        for (int pass = 0; pass < passes; pass++)
        {
            Parallel.For(0, (n + 1023) / 1024, chunk =>
            {
                Span<float> w = stackalloc float[BodyPlan.Bones];
                for (int v = chunk * 1024; v < Math.Min(n, chunk * 1024 + 1024); v++)
                {
                    w.Clear();
                    Add(w, weights[v]);
                    for (int k = start[v]; k < start[v + 1]; k++) Add(w, weights[around[k]]);
                    next[v] = Top4(w);
                }
            });
            Array.Copy(next, weights, n);
        }

        static void Add(Span<float> w, in BoneWeights4 b)
        {
            w[b.Bone0] += b.Weight0;
            w[b.Bone1] += b.Weight1;
            w[b.Bone2] += b.Weight2;
            w[b.Bone3] += b.Weight3;
        }
    }

    static BoneWeights4 Top4(ReadOnlySpan<float> w)
    {
        Span<int> best = [-1, -1, -1, -1];
        for (int b = 0; b < w.Length; b++)
        {
            if (w[b] <= 1e-4f) continue;
            for (int k = 0; k < 4; k++)
            {
                if (best[k] >= 0 && w[best[k]] >= w[b]) continue;
                for (int j = 3; j > k; j--) best[j] = best[j - 1];
                best[k] = b;
                break;
            }
        }
        float sum = 0f;
        for (int k = 0; k < 4; k++) if (best[k] >= 0) sum += w[best[k]];
        Span<float> ws = stackalloc float[4];
        Span<byte> bs = stackalloc byte[4];
        for (int k = 0; k < 4; k++)
        {
            ws[k] = best[k] >= 0 ? w[best[k]] / sum : 0f;
            bs[k] = (byte)Math.Max(best[k], 0);
        }
        var r = new BoneWeights4
        {
            Bone0 = bs[0], Weight0 = ws[0], Bone1 = bs[1], Weight1 = ws[1], Bone2 = bs[2], Weight2 = ws[2], Bone3 = bs[3], Weight3 = ws[3],
        };
        // what rounding left goes to the main bone, so the four always sum to exactly 1
        r.Weight0 += 1f - (r.Weight0 + r.Weight1 + r.Weight2 + r.Weight3);
        return r;
    }

    // ------------------------------------------------------------------ dressing

    static SkinnedMesh Dress(Body body, Outfit outfit)
    {
        var plan = body.Plan;
        int n = body.Positions.Length;
        var pos = new List<Vector3>(n + 8000);
        var nor = new List<Vector3>(n + 8000);
        var shade = new List<Color>(n + 8000);
        var slots = new List<byte>(n + 8000);
        var weights = new List<BoneWeights4>(n + 8000);
        var dp = new List<Vector3>(n + 8000);
        var dn = new List<Vector3>(n + 8000);
        var idx = new List<int>(body.Indices.Length + 16000);
        var cover = new Garments(plan, outfit);
        var slotOf = new byte[n];
        var liftOf = new float[n];
        for (int v = 0; v < n; v++)
        {
            var (slot, lift) = cover.At(body.Owner[v], body.Local[v], body.Positions[v]);
            slotOf[v] = (byte)slot;
            liftOf[v] = lift;
        }
        for (int v = 0; v < n; v++)
        {
            pos.Add(body.Positions[v] + body.Normals[v] * liftOf[v]);
            nor.Add(body.Normals[v]);
            float a = body.Occlusion[v];
            shade.Add(new Color(a, a, a));
            slots.Add(slotOf[v]);
            weights.Add(body.Weights[v]);
            dp.Add(body.MorphPositions[v]);
            dn.Add(body.MorphNormals[v]);
        }
        CutHems(body, cover, slotOf, liftOf, pos, nor, shade, slots, weights, dp, dn, idx);

        void Append(SurfaceMesh m, DistanceShapes field, HumanBone bone, bool followMuscle)
        {
            int first = pos.Count;
            Span<int> c = stackalloc int[Math.Max(16, field.Count)];
            for (int i = 0; i < m.Positions.Length; i++)
            {
                var p = m.Positions[i];
                int count = field.Candidates(new Bounds(p, new Vector3(0.004f)), 0.01f, c);
                int slot = 0;
                float best = float.MaxValue;
                for (int k = 0; k < count; k++)
                {
                    float d = MathF.Abs(field[c[k]].Distance(p));
                    if (d < best) { best = d; slot = field[c[k]].Tag; }
                }
                pos.Add(p);
                nor.Add(m.Normals[i]);
                shade.Add(Color.White);
                slots.Add((byte)slot);
                weights.Add(BoneWeights4.Rigid((int)bone));
                var move = Vector3.Zero;
                if (followMuscle)
                {
                    // carried out with the body's surface underneath as it grows
                    float d0 = body.RestField.Distance(p), d1 = body.MuscleField.Distance(p);
                    move = body.RestField.Normal(p, 0.003f) * MathF.Max(0f, d0 - d1);
                }
                dp.Add(move);
                dn.Add(Vector3.Zero);
            }
            foreach (var i in m.Indices) idx.Add(first + i);
        }

        var head = HeadGear.Shapes(plan, outfit);
        if (head.Count > 0) Append(SurfaceNets.Build(head, GearCell), head, HumanBone.Head, false);
        var chest = HeadGear.ChestShapes(plan, outfit);
        if (chest.Count > 0) Append(SurfaceNets.Build(chest, GearCell), chest, HumanBone.Chest, true);
        var face = HeadGear.FaceShapes(plan, outfit);
        Append(SurfaceNets.Build(face, FaceCell), face, HumanBone.Head, false);

        var mesh = new Mesh($"{plan.Build} {Describe(outfit)}");
        mesh.SetData(pos.ToArray(), nor.ToArray(), default, shade.ToArray(), idx.ToArray());
        var inverse = plan.InverseBindMatrices.ToArray();
        return new SkinnedMesh(mesh.Name, mesh, weights.ToArray(), slots.ToArray(), inverse, [new MeshMorph(MuscleMorph, dp.ToArray(), dn.ToArray())]);
    }

    /// <summary>
    /// Cuts the body's triangles along every change of garment, so a hem, a stripe or a collar is a clean line and not
    /// the grid's steps: each edge between two slots is searched for the point where the slot changes, and gets two
    /// vertices there (one of each slot, at the same place and moving alike); a triangle with two slots is split along
    /// the line between its two cut edges. The cut stands at the lower of the two sides' stand-offs, so thicker cloth
    /// rises from it in a small bevel, the edge of the cloth.
    /// </summary>
    static void CutHems(Body body, Garments cover, byte[] slotOf, float[] liftOf, List<Vector3> pos, List<Vector3> nor, List<Color> shade,
        List<byte> slots, List<BoneWeights4> weights, List<Vector3> dp, List<Vector3> dn, List<int> idx)
    {
        var plan = body.Plan;
        var cuts = new Dictionary<long, (int Low, int High)>();
        var w = new float[BodyPlan.Bones];

        // the two vertices at the cut of edge a–b: the first of a's slot, the second of b's
        (int ForA, int ForB) Cut(int a, int b)
        {
            long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
            if (cuts.TryGetValue(key, out var c)) return a < b ? (c.Low, c.High) : (c.High, c.Low);
            var pa = body.Positions[a];
            var pb = body.Positions[b];
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                var p = Vector3.Lerp(pa, pb, mid);
                int owner = mid < 0.5f ? body.Owner[a] : body.Owner[b];
                var local = Vector3.Transform(p, plan.InverseBindMatrices[owner]);
                if (cover.At(owner, local, p).Slot == slotOf[a]) lo = mid;
                else hi = mid;
            }
            float t = Math.Clamp((lo + hi) * 0.5f, 0.02f, 0.98f);
            var n = Vector3.Normalize(Vector3.Lerp(body.Normals[a], body.Normals[b], t));
            var at = Vector3.Lerp(pa, pb, t) + n * MathF.Min(liftOf[a], liftOf[b]);
            Array.Clear(w);
            for (int k = 0; k < 4; k++)
            {
                w[body.Weights[a].BoneAt(k)] += body.Weights[a].WeightAt(k) * (1f - t);
                w[body.Weights[b].BoneAt(k)] += body.Weights[b].WeightAt(k) * t;
            }
            var bw = Top4(w);
            float ao = body.Occlusion[a] + (body.Occlusion[b] - body.Occlusion[a]) * t;
            var morphP = Vector3.Lerp(body.MorphPositions[a], body.MorphPositions[b], t);
            var morphN = Vector3.Lerp(body.MorphNormals[a], body.MorphNormals[b], t);
            int first = pos.Count;
            foreach (var slot in new[] { slotOf[a], slotOf[b] })
            {
                pos.Add(at);
                nor.Add(n);
                shade.Add(new Color(ao, ao, ao));
                slots.Add(slot);
                weights.Add(bw);
                dp.Add(morphP);
                dn.Add(morphN);
            }
            cuts[key] = a < b ? (first, first + 1) : (first + 1, first);
            return (first, first + 1);
        }

        // the middle of a triangle where three garments meet: one vertex of each corner's slot
        int Middle(int a, int b, int c)
        {
            var at = (body.Positions[a] + body.Positions[b] + body.Positions[c]) / 3f;
            var n = Vector3.Normalize(body.Normals[a] + body.Normals[b] + body.Normals[c]);
            at += n * MathF.Min(liftOf[a], MathF.Min(liftOf[b], liftOf[c]));
            Array.Clear(w);
            foreach (int v in new[] { a, b, c })
                for (int k = 0; k < 4; k++) w[body.Weights[v].BoneAt(k)] += body.Weights[v].WeightAt(k) / 3f;
            var bw = Top4(w);
            float ao = (body.Occlusion[a] + body.Occlusion[b] + body.Occlusion[c]) / 3f;
            int first = pos.Count;
            foreach (int v in new[] { a, b, c })
            {
                pos.Add(at);
                nor.Add(n);
                shade.Add(new Color(ao, ao, ao));
                slots.Add(slotOf[v]);
                weights.Add(bw);
                dp.Add((body.MorphPositions[a] + body.MorphPositions[b] + body.MorphPositions[c]) / 3f);
                dn.Add((body.MorphNormals[a] + body.MorphNormals[b] + body.MorphNormals[c]) / 3f);
            }
            return first;
        }

        var src = body.Indices;
        idx.Clear();
        for (int t = 0; t < src.Length; t += 3)
        {
            int v0 = src[t], v1 = src[t + 1], v2 = src[t + 2];
            byte s0 = slotOf[v0], s1 = slotOf[v1], s2 = slotOf[v2];
            if (s0 == s1 && s1 == s2)
            {
                idx.Add(v0); idx.Add(v1); idx.Add(v2);
                continue;
            }
            if (s0 != s1 && s1 != s2 && s0 != s2)
            {
                // three garments meet: each corner keeps the quarter up to its two edges' cuts and the middle
                var (c01, c10) = Cut(v0, v1);
                var (c12, c21) = Cut(v1, v2);
                var (c20, c02) = Cut(v2, v0);
                int m = Middle(v0, v1, v2);
                idx.Add(v0); idx.Add(c01); idx.Add(m);
                idx.Add(v0); idx.Add(m); idx.Add(c02);
                idx.Add(v1); idx.Add(c12); idx.Add(m + 1);
                idx.Add(v1); idx.Add(m + 1); idx.Add(c10);
                idx.Add(v2); idx.Add(c20); idx.Add(m + 2);
                idx.Add(v2); idx.Add(m + 2); idx.Add(c21);
                continue;
            }
            // turn the triangle (keeping its winding) so that its lone-slot corner comes first
            int lone, x, y;
            if (s1 == s2) (lone, x, y) = (v0, v1, v2);
            else if (s0 == s2) (lone, x, y) = (v1, v2, v0);
            else (lone, x, y) = (v2, v0, v1);
            var (lx, xl) = Cut(lone, x);
            var (ly, yl) = Cut(lone, y);
            idx.Add(lone); idx.Add(lx); idx.Add(ly);
            idx.Add(xl); idx.Add(x); idx.Add(y);
            idx.Add(xl); idx.Add(y); idx.Add(yl);
        }
    }

    static string Describe(Outfit o) => $"{o.Top} {o.Bottom} {o.Shoes} {o.Hair} {o.Hat} {o.Extras}";
}
