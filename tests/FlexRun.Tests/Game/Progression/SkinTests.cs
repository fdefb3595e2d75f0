using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Progression;

/// <summary>Skins and their unlocks in the real game scene, with the shipped skin list.</summary>
public sealed class SkinTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 40, ""));

    static SkinController Skins(SceneFixture f) => f.Host.FindFirst<SkinController>()!;
    static PlayerModel Model(SceneFixture f) => f.Host.FindFirst<PlayerModel>()!;

    static Color SlotColor(SkinnedCharacterRenderer r, SkinPart part) => r.GetSharedMaterial((int)part)!.GetColor(Material.BaseColorProperty);

    static void AssertWears(SkinnedCharacterRenderer r, SkinItem skin)
    {
        foreach (var d in skin.skinData) Assert.Equal(d.color, SlotColor(r, d.skinPart));
    }

    [Fact]
    public void A_fresh_installation_wears_the_first_skin_and_the_second_is_the_next_to_unlock()
    {
        using var f = new SceneFixture(Road);
        var skins = Skins(f);
        Assert.Equal((0, 1), (skins.SelectionIndex, skins.CurrenUnlockableIndex));
        var male = Model(f).bodies[0]!;
        Assert.True(male.Node.ActiveSelf);
        Assert.False(Model(f).bodies[1]!.Node.ActiveSelf);
        AssertWears(male, skins.skins[0]);
        Assert.Same(male, skins.playerRend);
        Assert.True(skins.skins[0].Unlocked);
        Assert.False(skins.skins[1].Unlocked);
    }

    [Fact]
    public void Picking_a_female_skin_colours_and_shows_the_female_body_and_her_ragdoll_in_the_same_call()
    {
        using var f = new SceneFixture(Road);
        var skins = Skins(f);
        var applied = f.Record(GameChannels.SkinApplied);
        int female = Array.FindIndex(skins.skins, s => s.gender == SkinGender.Female);
        f.Strength.Strength = 0.5f;

        skins.SelectSkin(female);
        var model = Model(f);
        Assert.False(model.bodies[0]!.Node.ActiveSelf);
        Assert.True(model.bodies[1]!.Node.ActiveSelf);
        AssertWears(model.bodies[1]!, skins.skins[female]);
        AssertWears(model.ragdollBodies[1]!, skins.skins[female]);
        Assert.Same(skins.skins[female], Assert.Single(applied)[0]);
        Assert.Equal(0f, f.Strength.Strength);                          // a new skin starts from no strength
        Assert.Same(model.bodies[1], f.Strength.body);
        Assert.Equal(female, skins.SelectionIndex);
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 4, 5, 6, 7 }, new[] { 1 / 3f, 2 / 3f, 1f, 1f, 1f, 1f, 1f })]   // unclaimed, the unlock stays offered
    [InlineData(1, new[] { 1, 2 }, new[] { 1f, 1f })]
    public void Completions_publish_the_progress_to_the_next_skin_and_an_earned_one_waits_to_be_claimed(int requirement, int[] levels, float[] progress)
    {
        using var f = new SceneFixture(Road);
        var skins = Skins(f);
        skins.skinUnlockRequirement = requirement;
        var published = f.Record(GameChannels.SkinUnlockProgressUpdated);
        for (int i = 0; i < levels.Length; i++)
        {
            f.Levels.currentLevel = levels[i];
            skins.OnGameStateChanged(GameState.LevelComplete);
            Assert.Equal(progress[i], (float)published[^1][0], 5);
            Assert.Same(skins.skins[1], published[^1][1]);
            Assert.False((bool)published[^1][2]);
            Assert.Equal(progress[i] >= 1f, skins.skinUnlockBtn!.ActiveSelf);
            Assert.Equal(progress[i] >= 1f ? 1 : 0, Preferences.GetInt("isOk", 0));
        }
        skins.OnGameStateChanged(GameState.Gameplay);   // other states publish nothing
        Assert.Equal(levels.Length, published.Count);
    }

    [Fact]
    public void With_every_skin_unlocked_a_completion_publishes_none_and_the_cash_block_slides_in_by_itself()
    {
        using var f = new SceneFixture(Road);
        var skins = Skins(f);
        skins.CurrenUnlockableIndex = skins.skins.Length;
        var published = f.Record(GameChannels.SkinUnlockProgressUpdated);
        var panel = f.UI.levelCompletePanel;
        f.Frames(1);
        f.Manager.ChangeGameState(GameState.LevelComplete);
        Assert.Equal(new object?[] { 0f, null, true }, published.Single());
        Assert.False(panel.skinPanel!.ActiveSelf);
        Assert.True(panel.CoinPanelShown);
        // the way on without the offer shows as soon as the cash block is in: nobody waits to decline
        f.Frames(40);
        Assert.False(panel.panel!.GetChild(0).ActiveSelf);
        f.Frames(5);
        Assert.Equal(0f, panel.coinPanel!.GetComponent<RectTransform>()!.LocalPosition.X, 2);
        Assert.True(panel.panel.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void An_earned_skin_is_claimed_by_waiting_out_the_reward_break_and_is_worn_on_the_next_level()
    {
        using var f = new SceneFixture(Road);
        var skins = Skins(f);
        skins.skinUnlockRequirement = 1;
        f.Frames(1);
        f.Manager.ChangeGameState(GameState.LevelComplete);
        var unlock = skins.skinUnlockBtn!.GetComponent<Button>()!;

        // closing the break early leaves the earned unlock waiting
        f.Press(unlock, 200, "unlock");
        f.CloseRewardBreak();
        Assert.Equal((1, 0, 1), (Preferences.GetInt("isOk", 0), skins.SelectionIndex, skins.CurrenUnlockableIndex));

        f.Press(unlock, 60, "unlock again");
        var old = f.Player;
        f.FramesUntil(() => f.Host.FindFirst<PlayerController>() is { } p && p != old, 4 * 60, "the unlock moves on");
        // one break per press of UNLOCK SKIN; the five-fold request on the way on fills nothing
        Assert.Equal(2, f.Log.Entries.Count(e => e.Message == "Ads: rewarded request from skin-unlock: reward break"));
        Assert.Equal(2, f.Log.Entries.Count(e => e.Message.EndsWith(": reward break", StringComparison.Ordinal)));
        Assert.Contains(f.Log.Entries, e => e.Message == "Ads: rewarded request from next: no fill");
        Assert.Equal(0, Preferences.GetInt("isOk", -1));
        Assert.Equal((1, 2), (Preferences.GetInt("index-skinSelection", -1), Preferences.GetInt("index-unlockable", -1)));
        Assert.Equal(1, Preferences.GetInt("item-" + Skins(f).skins[1].name + "-unlocked", 0));
        var worn = Skins(f).skins[1];
        AssertWears(Model(f).bodies[(int)worn.gender]!, worn);
        Assert.True(Model(f).bodies[(int)worn.gender]!.Node.ActiveSelf);
    }

    [Fact]
    public void A_stored_skin_outside_the_list_wears_the_first_and_says_so_once()
    {
        using var f = new SceneFixture(Road);
        Preferences.SetInt("index-skinSelection", 99);
        var skins = Skins(f);
        skins.OnLevelLayoutLoaded([f.Levels.CurrentLayout!]);
        skins.OnLevelLayoutLoaded([f.Levels.CurrentLayout!]);
        AssertWears(Model(f).bodies[0]!, skins.skins[0]);
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("stored skin 99"));
        Assert.Equal(99, Preferences.GetInt("index-skinSelection", 0));   // not overwritten: nothing valid is lost
    }

    [Fact]
    public void Unlock_state_lives_in_the_preferences_and_a_default_item_is_always_owned()
    {
        using var f = new SceneFixture(Road);
        var item = new SkinItem { name = "Test", skinData = [new SkinStorageData(SkinPart.Hair, Color.Red)] };
        Assert.False(item.Unlocked);
        item.Unlocked = true;
        Preferences.Save();
        Preferences.Reset();
        Assert.True(item.Unlocked);   // read back from the file

        var first = new SkinItem { name = "First", defaultItem = true };
        Preferences.SetInt(first.Key, 0);
        Assert.True(first.Unlocked);
        first.Unlocked = false;
        Assert.Equal(1, Preferences.GetInt("item-First-unlocked", 0));   // stored as owned on any write

        Assert.Equal(new SkinStorageData(SkinPart.Skin, new Color(0f, 0f, 0f, 0f)), item.GetSkinPart(SkinPart.Shoes));
        Assert.Equal(Color.Red, item.GetSkinPart(SkinPart.Hair).color);
    }
}
