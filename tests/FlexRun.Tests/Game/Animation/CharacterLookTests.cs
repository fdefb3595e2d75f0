using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Rendering;

namespace FlexRun.Tests.Game.Animation;

/// <summary>
/// What the characters are made of: one closed body that bends at every joint without tearing, weights that add up,
/// a muscle morph where muscles are, a face and hair, and people built and dressed unlike the runner.
/// </summary>
public sealed class CharacterLookTests : IDisposable
{
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });

    public void Dispose() => host.Dispose();

    public static TheoryData<BodyBuild> Builds => new(Enum.GetValues<BodyBuild>());

    [Theory]
    [MemberData(nameof(Builds))]
    public void Every_body_is_one_closed_surface_and_stays_closed_when_dressed(BodyBuild build)
    {
        var body = CharacterMeshes.BodyOf(build);
        Assert.InRange(body.Positions.Length, 6000, 30000);
        Assert.Equal((0, 0), SurfaceNetsTests.Closure(body.Positions, body.Indices));

        // dressed: the body's part (before the hair, headwear and face) is cut along its hems, never opened
        var outfit = new Outfit { Top = TopKind.Hoodie, Bottom = BottomKind.TrackPants, Hair = HairKind.Ponytail, Extras = Accessories.Wristbands | Accessories.Backpack };
        var dressed = CharacterMeshes.Dressed(build, outfit);
        Assert.True(dressed.VertexCount <= GpuLimit);
        var positions = dressed.Mesh.Vertices.ToArray();
        var bodyTriangles = ComponentOf(positions, dressed.Mesh.Indices.ToArray(), 0, weld: 2e-4f);
        // the stand-off of cloth lifts whole garments; the cut edges stand at the lower side, so welding them closes it
        Assert.True(bodyTriangles.Length > body.Indices.Length);
        Assert.Equal(0, SurfaceNetsTests.Closure(positions, bodyTriangles, weld: 2e-4f).OpenEdges);
    }

    /// <summary>The triangles joined (through shared corners, vertices at one place taken as one) to vertex <paramref name="start"/>'s.</summary>
    static int[] ComponentOf(Vector3[] positions, int[] indices, int start, float weld)
    {
        var canon = new int[positions.Length];
        var byPlace = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = ((long)MathF.Round(p.X / weld), (long)MathF.Round(p.Y / weld), (long)MathF.Round(p.Z / weld));
            if (!byPlace.TryGetValue(key, out int c)) byPlace[key] = c = i;
            canon[i] = c;
        }
        var parent = Enumerable.Range(0, positions.Length).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = Find(canon[indices[t]]);
            parent[Find(canon[indices[t + 1]])] = a;
            parent[Find(canon[indices[t + 2]])] = a;
        }
        int root = Find(canon[start]);
        return indices.Chunk(3).Where(t => Find(canon[t[0]]) == root).SelectMany(t => t).ToArray();
    }

    const int GpuLimit = 65535;

    [Theory]
    [MemberData(nameof(Builds))]
    public void Bone_weights_sum_to_one_and_every_joint_is_shared_by_the_bones_either_side(BodyBuild build)
    {
        var m = CharacterMeshes.Dressed(build, new Outfit());
        var shared = new HashSet<(int, int)>();
        foreach (var w in m.Weights)
        {
            Assert.Equal(1f, w.Sum, 5);
            for (int i = 0; i < 4; i++)
            {
                Assert.InRange(w.WeightAt(i), 0f, 1f);
                if (w.WeightAt(i) > 0f) Assert.InRange(w.BoneAt(i), 0, BodyPlan.Bones - 1);
                for (int j = 0; j < 4; j++)
                    if (w.WeightAt(i) > 0.2f && w.WeightAt(j) > 0.2f && i != j) shared.Add((w.BoneAt(i), w.BoneAt(j)));
            }
        }
        // the joints that bend in play: a band of vertices moves with both bones at each
        foreach (var (a, b) in new[] { (HumanBone.Neck, HumanBone.Head), (HumanBone.Chest, HumanBone.LeftUpperArm), (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm),
            (HumanBone.Hips, HumanBone.RightUpperLeg), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg), (HumanBone.Spine, HumanBone.Chest), (HumanBone.LeftLowerLeg, HumanBone.LeftFoot) })
            Assert.True(shared.Contains(((int)a, (int)b)), $"{a}–{b}");
    }

    [Theory]
    [InlineData(BodyBuild.Male)]
    [InlineData(BodyBuild.Female)]
    public void The_muscle_morph_grows_shoulders_chest_arms_and_thighs_and_leaves_head_hands_and_feet(BodyBuild build)
    {
        var body = CharacterMeshes.BodyOf(build);
        var moves = new Dictionary<HumanBone, List<float>>();
        for (int v = 0; v < body.Positions.Length; v++)
        {
            var bone = (HumanBone)body.Owner[v];
            if (!moves.TryGetValue(bone, out var list)) moves[bone] = list = new List<float>();
            // outwards, along the surface's normal
            list.Add(Vector3.Dot(body.MorphPositions[v], body.Normals[v]));
        }
        float Mean(HumanBone b) => moves[b].Average();
        foreach (var (grows, least) in new[] { (HumanBone.Chest, 0.01f), (HumanBone.LeftUpperArm, 0.01f), (HumanBone.RightUpperArm, 0.01f), (HumanBone.LeftUpperLeg, 0.01f), (HumanBone.RightLowerArm, 0.006f) })
            Assert.True(Mean(grows) > least, $"{grows} grows {Mean(grows):0.000} m");
        foreach (var stays in new[] { HumanBone.Head, HumanBone.LeftHand, HumanBone.RightFoot })
            Assert.True(MathF.Abs(Mean(stays)) < 0.002f, $"{stays} moves {Mean(stays):0.000} m");
    }

    /// <summary>The width across the shoulders and arms, and the girth of the right upper arm, as posed now.</summary>
    static (float Span, float Arm) Measure(HumanoidCharacter c)
    {
        var p = new Vector3[c.Renderer.Skin!.VertexCount];
        c.Renderer.GetPosedVertices(p);
        var skin = c.Renderer.Skin;
        float min = float.MaxValue, max = float.MinValue, armMin = float.MaxValue, armMax = float.MinValue;
        float shoulderY = c.Bones[HumanBone.RightUpperArm]!.Position.Y;
        float elbowY = c.Bones[HumanBone.RightLowerArm]!.Position.Y;
        for (int v = 0; v < p.Length; v++)
        {
            if (p[v].Y > shoulderY - 0.25f && p[v].Y < shoulderY + 0.05f) { min = MathF.Min(min, p[v].X); max = MathF.Max(max, p[v].X); }
            var w = skin.Weights[v];
            if (w.MainBone == (int)HumanBone.RightUpperArm && MathF.Abs(p[v].Y - (shoulderY + elbowY) / 2) < 0.03f)
            {
                armMin = MathF.Min(armMin, p[v].Z);
                armMax = MathF.Max(armMax, p[v].Z);
            }
        }
        return (max - min, armMax - armMin);
    }

    [Theory]
    [InlineData(SkinGender.Male)]
    [InlineData(SkinGender.Female)]
    public void Strength_reads_at_a_glance_thin_fit_and_huge_are_each_clearly_apart(SkinGender gender)
    {
        var c = HumanoidBuilder.Build(null, gender, addAnimator: false);
        var sizes = new[] { 0f, 0.5f, 1f }.Select(s =>
        {
            c.Renderer.SetBlendShapeWeight(c.MuscleShape, -25f + 125f * s);
            return Measure(c);
        }).ToArray();
        for (int i = 1; i < sizes.Length; i++)
        {
            Assert.True(sizes[i].Span > sizes[i - 1].Span * 1.1f, $"shoulders {sizes[i - 1].Span:0.000} → {sizes[i].Span:0.000}");
            Assert.True(sizes[i].Arm > sizes[i - 1].Arm * 1.2f, $"arm {sizes[i - 1].Arm:0.000} → {sizes[i].Arm:0.000}");
        }
    }

    [Theory]
    [InlineData("run")]
    [InlineData("jump")]
    [InlineData("punch")]
    [InlineData("dance")]
    [InlineData("limp")]
    public void No_pose_tears_the_skin_at_a_joint(string pose)
    {
        var c = HumanoidBuilder.Build(null, SkinGender.Male);
        c.Renderer.SetBlendShapeWeight(c.MuscleShape, 100f);
        var a = c.Animator!;
        a.footstepEvents = false;
        switch (pose)
        {
            case "run": a.SetFloat(Animator.MoveSpeed, 1f); break;
            case "jump": a.SetBool(Animator.Jump, true); a.SetFloat(Animator.JumpRatio, 0.5f); break;
            case "punch": a.SetInteger(Animator.LayerIndex, 2); a.SetBool(Animator.Punch0, true); break;
            case "dance": a.SetInteger(Animator.LayerIndex, 1); a.SetBool(Animator.Dance, true); break;
        }
        var skin = c.Renderer.Skin!;
        // the reference: the bind pose with the same muscle
        var rest = skin.Mesh.Vertices.ToArray();
        for (int v = 0; v < rest.Length; v++) rest[v] += skin.Morphs[0].PositionDeltas[v];
        var posed = new Vector3[skin.VertexCount];
        var idx = skin.Mesh.Indices;
        float worst = 0f;
        int stretched = 0, edges = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            if (pose == "limp") { a.Enabled = false; PlayerModel.PoseLimp(c.Bones); }
            else a.Step(1f / 30f);
            c.Renderer.GetPosedVertices(posed);
            for (int t = 0; t < idx.Length; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    int i = idx[t + e], j = idx[t + (e + 1) % 3];
                    float bind = Vector3.Distance(rest[i], rest[j]);
                    if (bind < 0.004f) continue;   // the slivers along a cut hem

                    float ratio = Vector3.Distance(posed[i], posed[j]) / bind;
                    worst = MathF.Max(worst, ratio);
                    edges++;
                    if (ratio > 1.8f) stretched++;
                }
        }
        // one surface bends: no edge is pulled open (a skin vertex bound to the wrong bone would stretch its edges 20×
        // and more; the most here are a few short ones in the armpit with the arms overhead), few even to double
        Assert.True(worst < 15f, $"an edge stretched {worst:0.0}×");
        Assert.True(stretched < edges / 40, $"{stretched} of {edges} edges stretched past 1.8×");
    }

    [Fact]
    public void The_runner_has_a_face_hair_and_shoes_and_the_people_wear_clothes_of_their_own_over_builds_of_their_own()
    {
        var runner = HumanoidBuilder.Build(null, SkinGender.Male, addAnimator: false);
        var worker = HumanoidBuilder.Build(null, SkinGender.Male, addAnimator: false, outfit: PeopleLooks.Worker);
        var sprinter = HumanoidBuilder.Build(null, SkinGender.Male, addAnimator: false, outfit: PeopleLooks.Sprinter);

        int Count(HumanoidCharacter c, int slot) => c.Renderer.Skin!.Slots.Count(s => s == slot);
        foreach (int slot in new[] { HumanoidBuilder.SlotEyeWhite, HumanoidBuilder.SlotDark, HumanoidBuilder.SlotLips, HumanoidBuilder.SlotHair, HumanoidBuilder.SlotShoes, HumanoidBuilder.SlotShorts })
            Assert.True(Count(runner, slot) > 20, $"slot {slot}");
        Assert.Equal(0, Count(runner, HumanoidBuilder.SlotShirt));
        Assert.True(Count(worker, HumanoidBuilder.SlotShirt) > 500 && Count(worker, HumanoidBuilder.SlotHat) > 200 && Count(worker, HumanoidBuilder.SlotLens) > 20);
        Assert.True(Count(sprinter, HumanoidBuilder.SlotShirt) > 500 && Count(sprinter, HumanoidBuilder.SlotHat) > 200);
        // the eyes look out of the front of the head
        var skin = runner.Renderer.Skin!;
        var head = runner.Bones[HumanBone.Head]!.Position;
        for (int v = 0; v < skin.VertexCount; v++)
            if (skin.Slots[v] == HumanoidBuilder.SlotDark) Assert.True(skin.Mesh.Vertices[v].Z > head.Z + 0.06f);

        // silhouettes: the worker broad, the sprinter tall
        float Height(HumanoidCharacter c) => c.Bones[HumanBone.Head]!.Position.Y;
        float Shoulders(HumanoidCharacter c) => c.Bones[HumanBone.RightUpperArm]!.Position.X - c.Bones[HumanBone.LeftUpperArm]!.Position.X;
        Assert.True(Shoulders(worker) > Shoulders(runner) * 1.1f);
        Assert.True(Height(sprinter) > Height(runner) * 1.05f);
    }
}
