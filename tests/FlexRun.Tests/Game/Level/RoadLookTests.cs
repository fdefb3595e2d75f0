using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game;

namespace FlexRun.Tests.Game.Level;

/// <summary>The road's look: its painted texture, its smooth surface and the restyling a zone does.</summary>
public sealed class RoadLookTests : IDisposable
{
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });

    public void Dispose() => host.Dispose();

    static readonly Color Yellow = new(1f, 0.8f, 0.1f);

    static Color At(Texture t, float u, float v) => t.Sample(new Vector2(u, v));

    static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [Theory]
    [InlineData(CenterLine.Dashed, 0.2f, true)]    // on a dash
    [InlineData(CenterLine.Dashed, 0.75f, false)]  // in the gap
    [InlineData(CenterLine.Solid, 0.75f, true)]
    [InlineData(CenterLine.None, 0.2f, false)]
    public void The_centre_marking_is_painted_into_the_road_texture(CenterLine center, float v, bool painted)
    {
        var style = RoadStyle.Default with { Center = center, CenterColor = Yellow, Grain = 0f };
        var t = ProceduralTextures.Road(style);
        Assert.Equal(painted, Near(At(t, 0.5f, v), Yellow, 0.2f));
        // the edge lines run the whole way on both sides; the asphalt between is plain
        Assert.True(Near(At(t, 0.036f, 0.75f), RoadStyle.Default.EdgeLines!.Value, 0.2f));
        Assert.True(Near(At(t, 0.964f, 0.75f), RoadStyle.Default.EdgeLines!.Value, 0.2f));
        Assert.True(Near(At(t, 0.3f, 0.5f), RoadStyle.Default.Asphalt, 0.05f));
    }

    [Fact]
    public void A_double_line_leaves_asphalt_between_its_two_lines_and_each_look_is_made_once()
    {
        var style = RoadStyle.Default with { Center = CenterLine.Double, CenterColor = Yellow, Grain = 0f };
        var t = ProceduralTextures.Road(style);
        Assert.True(Near(At(t, 0.5f, 0.5f), RoadStyle.Default.Asphalt, 0.05f));
        Assert.True(Near(At(t, 0.475f, 0.5f), Yellow, 0.25f) && Near(At(t, 0.525f, 0.5f), Yellow, 0.25f));
        Assert.Same(t, ProceduralTextures.Road(style with { }));
        Assert.NotSame(t, ProceduralTextures.Road(style with { Center = CenterLine.Solid }));
    }

    [Fact]
    public void The_road_surface_is_one_smooth_textured_strip_and_a_new_style_only_changes_materials()
    {
        var path = LevelPath.FromAnchors([new Vector3(0, 0, 0), new Vector3(0, 0, 40)]);
        var owner = new SceneNode("Level");
        var root = RoadVisuals.Build(owner, path, 8f);
        var surface = root.Find("Surface")!.GetComponent<MeshRenderer>()!;
        var mesh = surface.Mesh!;

        // no bands: no vertex colours, normals straight up, one texture repeat per 8 m (the road's width)
        Assert.False(mesh.HasColors);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Y, 4);
        Assert.Equal(40f / 8f, mesh.UVs[^1].Y, 3);
        Assert.Equal(1f, mesh.UVs[^1].X);

        var look = root.GetComponent<RoadLook>()!;
        Assert.Same(ProceduralTextures.Road(RoadStyle.Default), surface.SharedMaterial!.MainTexture);
        var field = root.Find("Field")!;
        Assert.Equal((0f + 2 * 120f) / 10f, field.LocalScale.X, 3);

        var snowy = RoadStyle.Default with
        {
            KerbA = Color.Blue,
            KerbGlow = 1f,
            Ground = new GroundStyle { Kind = GroundKind.Snow, Color = Color.White, Margin = 30f, Tile = 5f },
        };
        var meshesBefore = root.Children.Select(c => c.GetComponent<MeshRenderer>()?.Mesh).ToArray();
        look.Apply(snowy);
        Assert.Equal(meshesBefore, root.Children.Select(c => c.GetComponent<MeshRenderer>()?.Mesh).ToArray());
        Assert.Equal(Color.Blue, root.Find("KerbsA")!.GetComponent<MeshRenderer>()!.GetDrawnColor());
        Assert.Equal(Color.Blue, root.Find("KerbsA")!.GetComponent<MeshRenderer>()!.GetDrawnEmission());
        Assert.Equal(60f / 10f, field.LocalScale.X, 3);
        Assert.Equal((40f + 60f) / 10f, field.LocalScale.Z, 1);
        Assert.Equal(new Vector2(60f / 5f, (40f + 60f) / 5f).X, look.Ground.MainTextureScale.X, 2);
        Assert.Same(ProceduralTextures.Ground(snowy.Ground), look.Ground.MainTexture);
    }
}
