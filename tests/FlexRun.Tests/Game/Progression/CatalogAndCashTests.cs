using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Progression;

public sealed class CatalogAndCashTests
{
    [Fact]
    public void The_shipped_skins_are_eight_or_more_distinct_looks_on_both_bodies()
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var catalog = SkinCatalog.Load();
        catalog.MakeIcons(32);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        var skins = catalog.Skins;
        Assert.True(skins.Length >= 8, $"{skins.Length} skins");
        Assert.True(skins[0].defaultItem);
        Assert.All(skins.Skip(1), s => Assert.False(s.defaultItem));
        Assert.Contains(skins, s => s.gender == SkinGender.Male);
        Assert.Contains(skins, s => s.gender == SkinGender.Female);
        // each colours its outfit (the skin tone is the player's, never a skin's)
        SkinPart[] worn = [SkinPart.Shorts, SkinPart.Shoes, SkinPart.ShortsStrip, SkinPart.ShoesStrip, SkinPart.Hair];
        Assert.All(skins, s => Assert.Subset(s.skinData.Select(d => d.skinPart).ToHashSet(), worn.ToHashSet()));
        Assert.All(skins, s => Assert.DoesNotContain(s.skinData, d => d.skinPart == SkinPart.Skin));
        Assert.Equal(skins.Length, skins.Select(s => string.Join(",", s.skinData.Select(d => d.color.ToHex()))).Distinct().Count());
        Assert.All(skins, s => Assert.NotNull(s.icon));
        Assert.Equal(SkinCatalog.DefaultSlots(), catalog.MaleSlots);
    }

    public static TheoryData<string, string, int> BadFiles => new()
    {
        { """{ "skins": [ { "name": "A", "gender": "Robot" } ] }""", "skins[0].gender", 0 },
        { """{ "skins": [ { "name": "A" }, { "name": "A", "gender": "Female" } ] }""", "skins[1].name", 1 },
        { """{ "skins": [ { "name": "A", "colors": { "Hair": "red" } } ] }""", "skins[0].colors.Hair", 1 },
        { """{ "skins": [ { "name": "", "gender": "Male" }, { "name": "B" } ] }""", "skins[0].name", 1 },
        { """{ "skins": [ { "name": 5, "gender": "Male" }, { "name": "B" } ] }""", "skins[0].name", 1 },
        { """{ "skins": [ { "name": "A", "gender": 1 }, { "name": "B" } ] }""", "skins[0].gender", 1 },
        { """{ "skinUnlockRequirement": 0, "skins": [ { "name": "A" } ] }""", "skinUnlockRequirement", 1 },
        { """{ "maleSlots": { "Skin": 99 }, "skins": [ { "name": "A" } ] }""", "maleSlots.Skin", 1 },
        { """{ "skins": { "name": "A" } }""", "skins", 0 },
        { """[1, 2]""", "top level", 0 },
        { """{ "skins": [ """, "not valid JSON", 0 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_skin_file_names_the_file_and_field_and_keeps_the_good_entries(string json, string field, int kept)
    {
        using var temp = new TempFolder();
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var path = temp.File("skins.json");
        File.WriteAllText(path, json);
        var catalog = SkinCatalog.Load(path);
        Assert.Equal(kept, catalog.Skins.Length);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("skins.json: ", StringComparison.Ordinal) && e.Message.Contains(field));
        if (kept > 0) Assert.True(catalog.Skins[0].defaultItem, "the first skin left is owned from the start");
        Assert.True(catalog.SkinUnlockRequirement >= 1);
    }

    static readonly (string, string) Coins = ("01-coins.json", SceneFixture.Level("coins", 40, """
        { "kind": "CashPickup", "distance": 8, "amount": 10 },
        { "kind": "CashPickup", "distance": 12, "amount": 15 }
        """));

    [Fact]
    public void Cash_is_saved_at_each_pick_up_counted_per_attempt_and_shown()
    {
        using var f = new SceneFixture(Coins);
        Preferences.SetInt("cash", 100);
        var updates = f.Record(GameChannels.StatsUpdated);
        var stats = f.Host.FindFirst<StatsController>()!;
        var view = f.Host.FindFirst<StatsView>()!;
        Assert.Equal("0", view.countText!.Text);   // raised at creation with the total of then (a fresh install)

        stats.OnCashCollected([f.Player.Node, 10]);
        Assert.Equal(110, Preferences.GetInt("cash", 0));
        stats.OnCashCollected([f.Player.Node, 15]);
        Assert.Equal(125, Preferences.GetInt("cash", 0));
        Assert.Equal([new object[] { 110, 10 }, new object[] { 125, 25 }], updates);
        Assert.Equal(("125", "+25 <sprite=0>"), (view.countText.Text, view.rewardCountText!.Text));
        Assert.Equal(25, f.UI.coin);

        // a new attempt starts from 0 and keeps the total
        f.Host.Scenes.Load(GameScene.Name);
        f.Frames(1);
        Assert.Equal(0, f.Host.FindFirst<StatsController>()!.cashThisRound);
        Assert.Equal("125", f.Host.FindFirst<StatsView>()!.countText!.Text);
    }

    [Theory]
    [InlineData(120, 500, 620)]
    [InlineData(300, 0, 300)]                        // five times nothing still counts for a second, then moves on
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)] // the total saturates
    public void A_reward_is_saved_at_once_and_counted_up_over_a_second_of_real_time(int before, int reward, int after)
    {
        using var f = new SceneFixture(Coins);
        Preferences.SetInt("cash", before);
        var view = f.Host.FindFirst<StatsView>()!;
        int done = 0;
        var shown = new List<string>();
        Time.TimeScale = 0f;   // held by fever or a break: the count keeps its speed
        view.ChangeCash(reward, () => done++);
        Assert.Equal(after, Preferences.GetInt("cash", 0));
        for (int i = 0; i < 58; i++)
        {
            f.Frames(1);
            shown.Add(view.countText!.Text);
        }
        Assert.Equal(0, done);
        Assert.True(view.Counting);
        f.Frames(4);
        Assert.Equal(1, done);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), view.countText!.Text);
        var values = shown.Select(long.Parse).ToList();
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second), "the count never goes back");
        Assert.InRange(values[0], before, after);
    }
}
