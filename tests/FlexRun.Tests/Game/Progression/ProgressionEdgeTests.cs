using System.Globalization;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;

namespace FlexRun.Tests.Game.Progression;

/// <summary>The edges of the skin list and of the cash count, in the real game scene with the shipped skins.</summary>
public sealed class ProgressionEdgeTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 40, ""));

    [Theory]
    [InlineData(3, false, 1, "Win 1 more level")]    // completing level 3 earns the next skin
    [InlineData(1, true, 1, "Win 1 more level")]     // an earned unlock waits: the next win claims it
    [InlineData(2, false, 1, "Win 2 more levels")]
    [InlineData(3, false, 2, "Win 4 more levels")]   // one more unlock of three levels after that
    [InlineData(1, true, 3, "Win 7 more levels")]
    public void A_locked_skin_says_how_many_wins_it_is_away(int level, bool earned, int index, string hint)
    {
        using var f = new SceneFixture(Road);
        var skins = f.Host.FindFirst<SkinController>()!;
        var list = Assert.IsType<SkinUIController>(skins.uiController);   // the list waits closed in the main menu
        Assert.Equal(3, skins.skinUnlockRequirement);
        f.Levels.currentLevel = level;
        PreferenceKeys.SetFlag(PreferenceKeys.IsOk, earned);
        Assert.Equal(hint, list.UnlockHint(index));
    }

    [Fact]
    public void An_unlock_granted_with_every_skin_owned_changes_nothing_and_fails_nothing()
    {
        using var f = new SceneFixture(Road);
        var skins = f.Host.FindFirst<SkinController>()!;
        int all = skins.skins.Length;
        skins.CurrenUnlockableIndex = all;
        skins.SelectionIndex = 2;
        PreferenceKeys.SetFlag(PreferenceKeys.IsOk, true);
        f.Frames(1);

        skins.Unlock_Skin();
        f.FramesUntil(() => !HwAds.Instance.IsShowingAd, 5 * 60, "the break ends");
        f.Frames(2);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("reward granted"));
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal((all, 2), (skins.CurrenUnlockableIndex, skins.SelectionIndex));
    }

    [Fact]
    public void A_second_cash_change_within_the_count_takes_it_over_and_only_its_end_action_runs()
    {
        using var f = new SceneFixture(Road);
        Preferences.SetInt("cash", 100);
        var view = f.Host.FindFirst<StatsView>()!;
        var ended = new List<string>();
        view.ChangeCash(100, () => ended.Add("first"));
        f.Frames(30);
        int halfway = Shown(view);
        Assert.InRange(halfway, 101, 199);

        view.ChangeCash(50, () => ended.Add("second"));
        Assert.Equal(250, Preferences.GetInt("cash", 0));
        var shown = new List<int>();
        for (int i = 0; i < 70; i++)
        {
            f.Frames(1);
            shown.Add(Shown(view));
        }
        Assert.Equal(["second"], ended);
        Assert.Equal(250, shown[^1]);
        Assert.False(view.Counting);
        Assert.True(shown.Prepend(halfway).Zip(shown).All(p => p.First <= p.Second), $"the count never goes back: {string.Join(", ", shown)}");
    }

    static int Shown(StatsView view) => int.Parse(view.countText!.Text, CultureInfo.InvariantCulture);
}
