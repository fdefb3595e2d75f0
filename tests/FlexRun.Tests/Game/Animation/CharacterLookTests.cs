using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Animation;

/// <summary>What the characters look like: growth with strength, a face, and people dressed unlike the runner.</summary>
public sealed class CharacterLookTests : IDisposable
{
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });

    public void Dispose() => host.Dispose();

    /// <summary>The width across the shoulders and arms, and the girth of an upper arm, as drawn.</summary>
    static (float Span, float Arm) Measure(HumanoidCharacter c)
    {
        var r = c.Renderer;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < r.PartCount; i++)
        {
            var b = r.GetPart(i).Mesh.Bounds.Transform(r.GetPartWorldMatrix(i));
            if (b.Center.Y < 1.1f || b.Center.Y > 1.5f) continue;   // the shoulder band
            min = MathF.Min(min, b.Min.X);
            max = MathF.Max(max, b.Max.X);
        }
        return (max - min, r.GetPart(c.PartIndex("LeftUpperArm")).Scale.X);
    }

    [Theory]
    [InlineData(SkinGender.Male)]
    [InlineData(SkinGender.Female)]
    public void Strength_reads_at_a_glance_thin_fit_and_huge_are_each_clearly_apart(SkinGender gender)
    {
        var c = HumanoidBuilder.Build(null, gender);
        var sizes = new[] { 0f, 0.5f, 1f }.Select(s =>
        {
            c.Renderer.SetBlendShapeWeight(c.MuscleShape, -25f + 125f * s);
            return Measure(c);
        }).ToArray();
        for (int i = 1; i < sizes.Length; i++)
        {
            Assert.True(sizes[i].Span > sizes[i - 1].Span * 1.12f, $"shoulders {sizes[i - 1].Span:0.000} → {sizes[i].Span:0.000}");
            Assert.True(sizes[i].Arm > sizes[i - 1].Arm * 1.25f, $"arm {sizes[i - 1].Arm:0.000} → {sizes[i].Arm:0.000}");
        }
        // every grown muscle stays a real shape (no part turned inside out at the thinnest)
        c.Renderer.SetBlendShapeWeight(c.MuscleShape, -25f);
        for (int i = 0; i < c.Renderer.PartCount; i++)
        {
            var s = c.Renderer.GetPart(i).Scale;
            Assert.True(s.X > 0 && s.Y >= 0 && s.Z > 0, $"{c.Renderer.GetPart(i).Name} {s}");
        }
    }

    [Fact]
    public void The_runner_has_a_face_and_hair_front_and_back_in_the_skins_slots()
    {
        var c = HumanoidBuilder.Build(null, SkinGender.Male);
        var head = c.Bones[HumanBone.Head]!;
        Assert.NotNull(head.FindDescendant("Face"));
        var face = new List<MeshRenderer>();
        head.FindDescendant("Face")!.GetComponentsInChildren(face);
        Assert.True(face.Count >= 3);   // pupils, eye whites, mouth
        foreach (var part in new[] { "Hair", "HairBack", "Quiff", "Brow" }) Assert.Equal(HumanoidBuilder.SlotHair, c.Renderer.GetPart(c.PartIndex(part)).MaterialIndex);
        Assert.Equal(HumanoidBuilder.SlotSkin, c.Renderer.GetPart(c.PartIndex("Nose")).MaterialIndex);
        Assert.Equal(HumanoidBuilder.SlotCount, c.Renderer.MaterialCount);   // the skins' six slots, nothing more
    }

    [Fact]
    public void People_wear_clothes_of_their_own_over_a_build_of_their_own_and_the_clothes_grow_with_them()
    {
        var worker = HumanoidBuilder.Build(null, SkinGender.Male, outfit: Shapes.Worker);
        var sprinter = HumanoidBuilder.Build(null, SkinGender.Male, outfit: Shapes.Sprinter);
        var runner = HumanoidBuilder.Build(null, SkinGender.Male);
        Assert.Equal(HumanoidBuilder.DressedSlotCount, worker.Renderer.MaterialCount);

        int Covers(HumanoidCharacter c, int slot) => Enumerable.Range(0, c.Renderer.PartCount).Count(i => c.Renderer.GetPart(i).MaterialIndex == slot);
        Assert.True(Covers(worker, HumanoidBuilder.SlotShirt) >= 2 && Covers(worker, HumanoidBuilder.SlotTrousers) == 4 && Covers(worker, HumanoidBuilder.SlotHat) >= 2);
        Assert.True(Covers(sprinter, HumanoidBuilder.SlotShirt) >= 4);      // long sleeves
        Assert.Equal(0, Covers(runner, HumanoidBuilder.SlotShirt));
        // silhouettes: the worker broad, the sprinter tall
        float Height(HumanoidCharacter c) => c.Bones[HumanBone.Head]!.Position.Y;
        float Shoulders(HumanoidCharacter c) => c.Bones[HumanBone.RightUpperArm]!.Position.X - c.Bones[HumanBone.LeftUpperArm]!.Position.X;
        Assert.True(Shoulders(worker) > Shoulders(runner) * 1.1f);
        Assert.True(Height(sprinter) > Height(runner) * 1.05f);

        // a shirt stays over the chest whatever the strength
        int chest = worker.PartIndex("Chest"), cover = worker.PartIndex("ChestCover");
        foreach (float w in new[] { -25f, 100f })
        {
            worker.Renderer.SetBlendShapeWeight(0, w);
            Assert.True(worker.Renderer.GetPart(cover).Scale.Z > worker.Renderer.GetPart(chest).Scale.Z);
        }
    }
}
