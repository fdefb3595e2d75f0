using System.Numerics;
using System.Text.Json;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Game.Scenes;
using Game;

namespace FlexRun.Tests.Game.Progression;

/// <summary>Skins are outfits; the skin tone is the player's own, free, kept apart and worn with every skin.</summary>
public sealed class SkinOutfitTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 40, ""));
    static readonly string ShippedFile = Path.Combine(AppContext.BaseDirectory, "data", "assets", SkinCatalog.FileName);

    /// <summary>The twenty skins the game shipped before they were outfits, by name: a save's owned skins are kept under these.</summary>
    static readonly string[] EarlierNames =
    [
        "Classic", "Sunny", "Forest", "Blaze", "Royal", "Frost", "Shadow", "Candy", "Champion", "Coral",
        "Glacier", "Meadow", "Volcano", "Lilac", "Desert", "Midnight", "Lime", "Ruby", "Ocean", "Gold Rush",
    ];

    [Fact]
    public void The_shipped_skins_are_twenty_outfits_named_by_what_they_wear_and_none_gives_a_skin_tone()
    {
        var catalog = SkinCatalog.Load(ShippedFile);
        Assert.Equal(EarlierNames, catalog.Skins.Select(s => s.name));   // saves keep their worn and owned skins
        Assert.All(catalog.Skins, s => Assert.DoesNotContain(s.skinData, d => d.skinPart == SkinPart.Skin));
        using var doc = JsonDocument.Parse(File.ReadAllText(ShippedFile));
        foreach (var skin in doc.RootElement.GetProperty("skins").EnumerateArray())
            Assert.False(skin.GetProperty("colors").TryGetProperty("Skin", out _), skin.GetProperty("name").GetString());

        Assert.Equal(catalog.Skins.Length, catalog.Skins.Select(s => s.Title).Distinct().Count());
        Assert.All(catalog.Skins, s => Assert.NotEqual(s.name, s.Title));
        Assert.Equal(catalog.Skins.Length, catalog.Skins.Select(s => s.outfit.Shape).Distinct().Count());
        // every kind of top, hair style and headwear is worn by some skin
        Assert.Equal(Enum.GetValues<TopKind>().Except([TopKind.Vest]).Order(), catalog.Skins.Select(s => s.outfit.Top).Distinct().Order());
        Assert.True(catalog.Skins.Select(s => s.outfit.Hair).Distinct().Count() >= 10);
        Assert.True(catalog.Skins.Select(s => s.outfit.Hat).Distinct().Count() >= 7);
    }

    [Fact]
    public void The_tone_is_the_players_own_kept_over_a_reload_and_worn_with_every_skin()
    {
        using var f = new SceneFixture(Road);
        var skins = f.Host.FindFirst<SkinController>()!;
        var model = f.Host.FindFirst<PlayerModel>()!;
        Assert.Equal(SkinTones.DefaultIndex, SkinTones.Index);
        Tap(f, OpenTones(f).swatches[6]);
        Assert.Equal(SkinTones.At(6), Worn(model.bodies[0]!));

        // kept in the preferences file: a fresh read gives it back, and the next level wears it
        Assert.True(Preferences.Save());
        var dir = Path.GetDirectoryName(Preferences.FilePath)!;
        Preferences.Reset();
        Preferences.Load(dir);
        Assert.Equal(6, SkinTones.Index);
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        skins = f.Host.FindFirst<SkinController>()!;
        model = f.Host.FindFirst<PlayerModel>()!;

        foreach (var s in skins.skins) s.Unlocked = true;
        for (int i = 0; i < skins.skins.Length; i++)
        {
            skins.SelectSkin(i);
            int g = (int)skins.skins[i].gender;
            Assert.Equal(SkinTones.At(6), Worn(model.bodies[g]!));
            Assert.Equal(SkinTones.At(6), Worn(model.ragdollBodies[g]!));
            Assert.Equal(skins.skins[i].outfit.Shape, model.bodies[g]!.Node.GetComponent<CharacterOutfit>()!.outfit.Shape);
        }
        foreach (var s in skins.skins) s.Unlocked = false;
    }

    static Color Worn(Renderer r) => r.GetSharedMaterial(HumanoidBuilder.SlotSkin)!.Color;

    /// <summary>Opens the skin list with the main menu's skins button, as a player does, and gives its row of tones.</summary>
    static SkinToneRow OpenTones(SceneFixture f)
    {
        f.Frames(2);
        f.Press(f.Host.FindNode("SkinsButton")!.GetComponent<Button>()!, 60, "skins button");
        f.FramesUntil(() => f.Host.FindFirst<SkinScreen>() is { IsOpen: true } s && s.fade!.canvasGroup!.Alpha >= 1f, 60, "skin screen shown");
        return f.Host.FindFirst<SkinToneRow>()!;
    }

    static void Tap(SceneFixture f, Button swatch)
    {
        f.Host.Input.Tap(swatch.RectTransform.ScreenRect.Center);
        f.Frames(2);
    }

    [Fact]
    public void Every_tone_is_free_and_picking_one_changes_the_skin_tone_only()
    {
        using var f = new SceneFixture(Road);
        var row = OpenTones(f);
        var skins = f.Host.FindFirst<SkinController>()!;
        var model = f.Host.FindFirst<PlayerModel>()!;
        Assert.True(row.swatches.Length >= 6);
        Assert.All(row.swatches, b => Assert.True(b.Interactable));
        f.Strength.Strength = 0.6f;
        var applied = f.Record(GameChannels.SkinApplied);
        var shorts = model.bodies[0]!.GetSharedMaterial(HumanoidBuilder.SlotShorts)!.Color;

        for (int t = row.swatches.Length - 1; t >= 0; t--)
        {
            Tap(f, row.swatches[t]);
            Assert.Equal(t, SkinTones.Index);
            Assert.Equal(SkinTones.At(t), Worn(model.bodies[0]!));
            Assert.Equal(SkinTones.At(t), Worn(model.ragdollBodies[0]!));
            Assert.Equal(SkinToneRow.Ring, row.rings[t].OutlineColor);
        }
        Assert.Equal(0.6f, f.Strength.Strength);   // not a new skin: the run goes on as it was
        Assert.Empty(applied);
        Assert.Equal(0, skins.SelectionIndex);
        Assert.Equal(shorts, model.bodies[0]!.GetSharedMaterial(HumanoidBuilder.SlotShorts)!.Color);
        SkinTones.Index = SkinTones.DefaultIndex;
    }

    [Fact]
    public void A_skin_that_names_a_tone_or_garments_that_do_not_exist_is_read_with_them_left_out()
    {
        using var temp = new TempFolder();
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });   // a log of its own
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var path = temp.File(SkinCatalog.FileName);
        File.WriteAllText(path, """
            { "skins": [ { "name": "A", "default": true, "title": "Cape",
                           "outfit": { "top": "Cape", "hair": "Afro", "hat": 3, "extras": ["Scarf", "Jetpack", "Sunglasses"], "shoes": "1" },
                           "colors": { "Skin": "#000000", "Top": "#FF0000" } } ] }
            """);
        var skin = Assert.Single(SkinCatalog.Load(path).Skins);
        Assert.Equal(new Outfit { Hair = HairKind.Afro, Extras = Accessories.Scarf | Accessories.Sunglasses }, skin.outfit);
        Assert.Equal([new SkinStorageData(SkinPart.Top, Color.FromHex("#FF0000"))], skin.skinData);
        Assert.Equal("Cape", skin.Title);
        foreach (var field in new[] { "outfit.top", "outfit.hat", "outfit.extras[1]", "outfit.shoes", "colors.Skin" })
            Assert.Contains(sink.Entries, e => e.Message.Contains($"skins[0].{field}\""));
        Assert.Contains(sink.Entries, e => e.Message.Contains("skin tone"));
    }

    [Fact]
    public void No_two_skins_share_a_silhouette()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        var catalog = SkinCatalog.Load(ShippedFile);
        var masks = catalog.Skins.Select(s =>
        {
            var c = HumanoidBuilder.Build(null, s.gender, addAnimator: false, outfit: s.outfit);
            c.Renderer.SetBlendShapeWeight(c.MuscleShape, 20f);
            var posed = new Vector3[c.Renderer.Skin!.VertexCount];
            c.Renderer.GetPosedVertices(posed);
            var idx = c.Renderer.Skin.Mesh.Indices.ToArray();
            return (Front: Silhouette(posed, idx, p => p.X), Side: Silhouette(posed, idx, p => p.Z));
        }).ToArray();
        var same = new List<string>();
        for (int i = 0; i < masks.Length; i++)
            for (int j = i + 1; j < masks.Length; j++)
            {
                // the share of either outline's pixels that the other does not cover, front or side, whichever is more
                float d = MathF.Max(Difference(masks[i].Front, masks[j].Front), Difference(masks[i].Side, masks[j].Side));
                if (d < MinDifference) same.Add($"{catalog.Skins[i].Title} / {catalog.Skins[j].Title}: {d:P1}");
            }
        Assert.True(same.Count == 0, string.Join("; ", same));
    }

    const float MinDifference = 0.015f;
    const int Wide = 64, High = 128;
    const float Pixel = 1.9f / High;

    /// <summary>Which pixels of an orthographic picture (across by <paramref name="across"/>, height up) the triangles cover.</summary>
    static bool[] Silhouette(Vector3[] p, int[] idx, Func<Vector3, float> across)
    {
        var mask = new bool[Wide * High];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = new Vector2(across(p[idx[t]]), p[idx[t]].Y) / Pixel + new Vector2(Wide / 2f, 0);
            var b = new Vector2(across(p[idx[t + 1]]), p[idx[t + 1]].Y) / Pixel + new Vector2(Wide / 2f, 0);
            var c = new Vector2(across(p[idx[t + 2]]), p[idx[t + 2]].Y) / Pixel + new Vector2(Wide / 2f, 0);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(Wide - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(High - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    float u = Cross(b - q, c - q) / area, v = Cross(c - q, a - q) / area;
                    if (u >= 0 && v >= 0 && u + v <= 1) mask[x + Wide * y] = true;
                }
        }
        return mask;

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
    }

    static float Difference(bool[] a, bool[] b)
    {
        int onlyA = 0, onlyB = 0, inA = 0, inB = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i]) inA++;
            if (b[i]) inB++;
            if (a[i] && !b[i]) onlyA++;
            if (b[i] && !a[i]) onlyB++;
        }
        return MathF.Max(onlyA / (float)Math.Max(1, inA), onlyB / (float)Math.Max(1, inB));
    }
}
