using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

/// <summary>Textures, textured materials, baked meshes and blob shadows as drawing data.</summary>
public sealed class SurfaceDataTests : HostTest
{
    [Theory]
    [InlineData(WrapMode.Repeat, 1.25f, 1)]    // the picture tiles
    [InlineData(WrapMode.Repeat, -0.25f, 3)]
    [InlineData(WrapMode.Clamp, 1.25f, 3)]     // the edge texel
    [InlineData(WrapMode.Clamp, -3f, 0)]
    public void Samples_wrap_or_clamp_like_the_gpu(WrapMode wrap, float u, int expectedColumn)
    {
        var t = Texture.Generate("Ramp", 4, 1, (x, _) => new Color(x / 3f, 0, 0));
        t.Wrap = wrap;
        Assert.Equal(t.GetPixel(expectedColumn, 0), t.Sample(new Vector2(u, 0.5f)));
    }

    [Fact]
    public void Texels_are_stored_row_by_row_from_v_0_and_every_change_is_versioned()
    {
        var t = Texture.Generate("Rows", 2, 2, (x, y) => y == 0 ? Color.Red : Color.Blue);
        Assert.Equal(Color.Red, t.Sample(new Vector2(0.5f, 0.25f)));
        Assert.Equal(Color.Blue, t.Sample(new Vector2(0.5f, 0.75f)));
        Assert.Equal(255, t.Pixels[0]);                    // texel (0, 0) red first
        int v = t.Version;
        t.SetPixel(1, 1, Color.Green);
        Assert.True(t.Version > v);
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), t.Average(), new ColorComparer());
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("Huge", Texture.MaxSize + 1, 1));
    }

    sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void A_material_copy_keeps_its_texture_tiling_offset_and_fog_switch_and_a_renderer_instance_scrolls_alone()
    {
        var t = Texture.Solid("White", Color.White);
        var shared = new Material("Water") { MainTexture = t, MainTextureScale = new Vector2(2, 3), ReceiveFog = false };
        shared.SetTextureOffset("_MainTex", new Vector2(0.1f, 0));
        var copy = new Material(shared);
        Assert.Same(t, copy.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(new Vector2(0.1f, 0), copy.MainTextureOffset);
        Assert.False(copy.ReceiveFog);

        var a = new SceneNode("A").AddComponent<MeshRenderer>();
        var b = new SceneNode("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        a.Material.MainTextureOffset = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector2(0.1f, 0), b.SharedMaterial!.MainTextureOffset);
    }

    [Fact]
    public void Baked_meshes_keep_each_parts_pose_colour_and_front_faces_even_when_mirrored()
    {
        var m = new MeshCombiner()
            .Add(Mesh.Cube(), Color.Red, new Vector3(0, 0.5f, 0), Vector3.One)
            .Add(Mesh.Cube(), Color.Blue, new Vector3(3, 0, 0), new Vector3(-1, 1, 1))   // mirrored
            .Build("Two cubes");
        Assert.Equal(2 * Mesh.Cube().VertexCount, m.VertexCount);
        Assert.Equal(Color.Red, m.Colors[0]);
        Assert.Equal(Color.Blue, m.Colors[^1]);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(3.5f, 1f, 0.5f), m.Bounds.Max);
        // every triangle faces the way its normals point (outwards from its own cube)
        var v = m.Vertices;
        var n = m.Normals;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0f, $"triangle {t / 3} is inside out");
        }
    }

    [Fact]
    public void A_blob_shadow_lies_on_its_ground_and_shrinks_and_fades_as_its_node_rises()
    {
        var node = new SceneNode("Jumper") { Position = new Vector3(1, 0, 2) };
        var s = node.AddComponent<BlobShadow>();
        s.Radius = 1f;
        s.Opacity = 0.5f;
        s.FadeHeight = 2f;
        Assert.Equal(1, World.ShadowCount);

        s.Evaluate(out var c, out float r, out float o);
        Assert.Equal(new Vector3(1, 0, 2), c);
        Assert.Equal((1f, 0.5f), (r, o));

        s.GroundHeight = 0f;
        node.Position = new Vector3(1, 1, 2);            // half way up to the fade height
        s.Evaluate(out c, out r, out o);
        Assert.Equal(0f, c.Y);
        Assert.Equal(0.8f, r, 4);
        Assert.Equal(0.25f, o, 4);
        node.Position = new Vector3(1, 5, 2);
        s.Evaluate(out _, out _, out o);
        Assert.Equal(0f, o);

        node.SetActive(false);
        Assert.Equal(0, World.ShadowCount);
    }

    [Theory]
    [InlineData(0f, 0f)]       // below the lowest key: its colour
    [InlineData(0.3f, 0.5f)]   // half way between the first two keys
    [InlineData(0.5f, 1f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(1f, 0f)]       // above the highest key: its colour
    public void A_sky_of_many_keys_blends_between_the_two_around_each_height(float height, float red)
    {
        var sky = new SceneNode("Sky").AddComponent<GradientSky>();
        sky.Keys = [new(Color.Black, 0.1f), new(Color.Red, 0.5f), new(Color.Black, 0.9f)];
        Assert.Equal(red, sky.Evaluate(height).R, 3);
        sky.Keys = [new(Color.Red, 0.5f)];   // one key is no gradient: the three colours are back
        Assert.Equal(sky.TopColor.B, sky.Evaluate(1f).B, 3);
    }
}
