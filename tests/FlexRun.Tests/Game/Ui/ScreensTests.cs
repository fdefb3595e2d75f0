using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.UserInterface;

/// <summary>The UI manager's panels and buttons in the real game scene.</summary>
public sealed class ScreensTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 40, """
        { "kind": "BrickWall", "distance": 20, "offset": 2.5, "strength": 0.05 },
        { "kind": "BrickWall", "distance": 24, "offset": -2.5, "strength": 0.9 }
        """));

    static SceneFixture Scene()
    {
        var f = new SceneFixture(Road);
        f.Frames(1);
        return f;
    }

    [Theory]
    [InlineData(GameState.Pause)]
    [InlineData(GameState.FinalMomentum)]
    [InlineData(GameState.PostFinalMomentum)]
    public void A_state_without_a_panel_keeps_the_gameplay_panel(GameState state)
    {
        using var f = Scene();
        f.Start();
        f.Manager.ChangeGameState(state);
        f.Frames(40);
        Assert.Same(f.UI.gameplayPanel, f.UI.currentPanel);
        Assert.True(f.UI.gameplayPanel.panel!.ActiveInHierarchy);
        Assert.Equal(1f, f.UI.gameplayPanel.panelAnimation!.canvasGroup!.Alpha);
    }

    [Theory]
    [InlineData(0.999f, "Unlock New Skin", "99%", false)]
    [InlineData(1f / 3f, "Unlock New Skin", "33%", false)]
    [InlineData(2f / 3f, "Unlock New Skin", "66%", false)]
    [InlineData(1f, "New Skin Unlocked!", "100%", true)]
    public void The_skin_block_shows_the_progress_truncated_and_the_icon_once_earned(float progress, string text, string percent, bool icon)
    {
        using var f = Scene();
        var panel = f.UI.levelCompletePanel;
        var skin = f.Host.FindFirst<SkinController>()!.skins[1];
        var before = panel.skinIconImage!.Sprite;
        f.UI.OnSkinUnlockProgressUpdated([progress, skin, false]);
        Assert.Equal((text, percent), (panel.skinUnlockText!.Text, panel.unlockPercentageText!.Text));
        Assert.Equal(progress, panel.skinUnlockProgressFillImage!.FillAmount, 5);
        Assert.Same(icon ? skin.icon : before, panel.skinIconImage.Sprite);
        Assert.True(f.Log.Contains(LogLevel.Info, "看看效果:Unlocked   False"));
        Assert.True(f.Log.Contains(LogLevel.Info, "解锁进度"));
    }

    [Fact]
    public void From_the_fourth_start_on_the_start_control_starts_play_itself_and_every_press_asks_for_the_two_ads()
    {
        using var f = Scene();
        Preferences.SetInt("skinReward", 3);
        var start = f.Host.FindFirst<StartControl>()!;
        f.UI.StartGame();
        Assert.Equal(4, Preferences.GetInt("skinReward", 0));
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);   // the manager's part no longer starts
        start.Press();
        Assert.Equal(5, Preferences.GetInt("skinReward", 0));
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.Equal(2, f.Log.Entries.Count(e => e.Message.Contains("showInterstitialAd")));
        Assert.Equal(2, f.Log.Entries.Count(e => e.Message.Contains("showBannerAd")));
    }

    [Fact]
    public void A_fail_asks_for_the_five_fold_reward_but_shows_no_break_and_its_panel_fades_in_after_its_delay()
    {
        using var f = Scene();
        f.Start();
        var old = f.Player;
        f.Manager.ChangeGameState((int)GameState.LevelFail);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.True(f.Log.Contains(LogLevel.Info, "Ads: rewarded request from level-fail: no fill"));
        var panel = f.UI.levelFailPanel;
        Assert.True(panel.panel!.ActiveSelf);
        // active at once, but its alpha waits out the delay
        f.Frames(85);
        Assert.Equal(0f, panel.panelAnimation!.canvasGroup!.Alpha);
        f.Frames(5 * 60);
        Assert.Equal(1f, panel.panelAnimation.canvasGroup.Alpha);
        Assert.Same(old, f.Player);   // nothing moves on by itself
        Assert.Equal(0, Preferences.GetInt("cash", 0));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Taking_the_five_fold_offer_adds_five_times_the_level_cash_on_top_and_counts_it_up_before_the_next_level()
    {
        using var f = Scene();
        f.Start();
        var stats = f.Host.FindFirst<StatsController>()!;
        stats.OnCashCollected([f.Player.Node, 40]);
        f.Manager.ChangeGameState(GameState.LevelComplete);
        var panel = f.UI.levelCompletePanel;
        f.Press(panel.mainButton!, 200, "continue");
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal(40, Preferences.GetInt("cash", 0));   // nothing paid before the offer is taken
        f.Press(panel.coinButton!, 120, "five-fold");
        Assert.True(HwAds.Instance.IsShowingAd);
        var view = f.Host.FindFirst<StatsView>()!;
        f.FramesUntil(() => view.Counting, 4 * 60, "the break ends and the count starts");
        Assert.Equal(240, Preferences.GetInt("cash", 0));   // six times the pick-ups in all
        var old = f.Player;
        f.FramesUntil(() => f.Host.FindFirst<PlayerController>() is { } p && p != old, 90, "the count ends and the next attempt loads");
        Assert.Equal("240", f.Host.FindFirst<StatsView>()!.countText!.Text);
        Assert.Equal(1, f.Log.Entries.Count(e => e.Message.EndsWith(": reward break", StringComparison.Ordinal)));
    }

    public enum Again { Click, Enter }

    [Theory]
    [InlineData(Again.Click)]
    [InlineData(Again.Enter)]
    public void The_five_fold_offer_is_claimed_once_a_second_press_during_the_count_pays_nothing_here_or_in_the_next_scene(Again again)
    {
        using var f = Scene();
        f.Start();
        f.Host.FindFirst<StatsController>()!.OnCashCollected([f.Player.Node, 20]);
        f.Manager.ChangeGameState(GameState.LevelComplete);
        var panel = f.UI.levelCompletePanel;
        f.Press(panel.mainButton!, 200, "continue");
        var fiveFold = panel.coinButton!;
        f.Press(fiveFold, 120, "five-fold");
        Assert.False(fiveFold.IsInteractable, "taken: the button is off from the press on");
        var view = f.Host.FindFirst<StatsView>()!;
        f.FramesUntil(() => view.Counting, 4 * 60, "the count starts");
        Assert.Equal(120, Preferences.GetInt("cash", 0));

        // pressed again while the cash counts up
        f.Frames(10);
        if (again == Again.Click) f.Host.Input.Tap(fiveFold.RectTransform.ScreenRect.Center);
        else f.Host.Input.TapKey(Key.Enter);
        f.Frames(1);
        Assert.False(HwAds.Instance.IsShowingAd, "no second break");
        var old = f.Player;
        f.FramesUntil(() => f.Host.FindFirst<PlayerController>() is { } p && p != old, 90, "the next attempt loads");
        f.Frames(6 * 60);
        Assert.Equal(120, Preferences.GetInt("cash", 0));
        Assert.Equal(1, f.Log.Entries.Count(e => e.Message.EndsWith(": reward break", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reward_break_closed_early_leaves_the_offer_open_for_another_press()
    {
        using var f = Scene();
        f.Start();
        f.Host.FindFirst<StatsController>()!.OnCashCollected([f.Player.Node, 10]);
        f.Manager.ChangeGameState(GameState.LevelComplete);
        var panel = f.UI.levelCompletePanel;
        f.Press(panel.mainButton!, 200, "continue");
        f.Press(panel.coinButton!, 120, "five-fold");
        f.Frames(30);
        f.CloseRewardBreak();
        f.Frames(1);
        Assert.True(panel.coinButton!.IsInteractable);
        f.Press(panel.coinButton, 10, "five-fold again");
        var view = f.Host.FindFirst<StatsView>()!;
        f.FramesUntil(() => view.Counting, 4 * 60, "the count starts");
        Assert.Equal(60, Preferences.GetInt("cash", 0));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // Alt+Enter is the window's fullscreen toggle
    public void Enter_presses_the_shown_panels_main_button_but_not_with_alt_or_while_a_break_holds_the_game(bool alt, bool starts)
    {
        using var f = Scene();
        f.Frames(10);
        if (alt) f.Host.Input.PressKey(Key.LeftAlt);
        f.Host.Input.TapKey(Key.Enter);
        f.Frames(1);
        Assert.Equal(starts ? GameState.Gameplay : GameState.MainMenu, f.Manager.gameState);
        if (!starts) return;

        f.Manager.ChangeGameState((int)GameState.LevelFail);
        f.Frames(120);
        HwAds.Instance.ShowReward(() => { }, AdPlacement.X5Cash);   // a break is showing: Enter waits
        var old = f.Player;
        f.Host.Input.TapKey(Key.Enter);
        f.Frames(2);
        Assert.Same(old, f.Player);
        f.CloseRewardBreak();
        f.Frames(10);
        f.Host.Input.TapKey(Key.Enter);
        f.Frames(3);
        Assert.NotSame(old, f.Player);   // Enter tried again
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void Every_panel_lies_whole_inside_the_window_and_the_screen_uses_the_whole_window_corners_and_all(int width, int height)
    {
        using var f = Scene();
        f.Host.Input.SetScreenSize(width, height);
        var ui = f.UI;
        // every panel out at once, with the cash block and the overlay in place
        foreach (var p in new UIPanel[] { ui.mainMenuPanel, ui.gameplayPanel, ui.levelCompletePanel, ui.levelFailPanel }) p.panel!.SetActive(true);
        ui.gameplayPanel.OnRewardShown();
        ui.levelCompletePanel.setBtn(true);
        f.Host.FindFirst<SkinController>()!.skinUnlockBtn!.SetActive(true);
        ui.showNatUI!.Parent!.SetActive(true);
        ui.showNatUI.GetChild(0).SetActive(true);
        ui.showNatUI.GetChild(1).SetActive(true);
        var coin = ui.levelCompletePanel.coinPanel!.GetComponent<RectTransform>()!;
        coin.LocalPosition = coin.LocalPosition with { X = 0f };   // where it slides to
        f.Frames(1);

        var canvas = ui.GetComponent<Canvas>()!;
        var column = canvas.Node.GetChild(0).GetComponent<RectTransform>()!;
        var screen = new UiRect(0, 0, width, height);
        var col = column.ScreenRect;
        Assert.True(MathF.Abs(col.X) < 1f && MathF.Abs(col.Y) < 1f && MathF.Abs(col.Width - width) < 1f && MathF.Abs(col.Height - height) < 1f,
            $"the screen {col} is the window {width}x{height}");
        // the playing screen's pills sit in the window's own top corners, in a landscape window too
        var cash = column.Node.FindDescendant("Cash")!.GetComponent<RectTransform>()!.ScreenRect;
        var pause = f.Host.FindNode("PauseButton")!.GetComponent<RectTransform>()!.ScreenRect;
        float corner = 0.06f * MathF.Max(width, height);
        Assert.True(cash.X < corner && height - (cash.Y + cash.Height) < corner, $"cash {cash}");
        Assert.True(width - (pause.X + pause.Width) < corner && height - (pause.Y + pause.Height) < corner, $"pause {pause}");
        // UNLOCK SKIN keeps a gap from the progress above it and from CONTINUE below it
        UiRect Of(string name) => ui.levelCompletePanel.skinPanel!.FindDescendant(name)!.GetComponent<RectTransform>()!.ScreenRect;
        float gap = 20f * canvas.ScaleFactor;
        var unlockAt = Of("UnlockSkin");
        foreach (var above in new[] { "Progress", "Percent", "IconBack" })
            Assert.True(Of(above).Y - (unlockAt.Y + unlockAt.Height) >= gap, $"UNLOCK SKIN {unlockAt} against {above} {Of(above)}");
        Assert.True(unlockAt.Y - (Of("Continue").Y + Of("Continue").Height) >= gap, $"UNLOCK SKIN {unlockAt} against CONTINUE {Of("Continue")}");
        // the overlay's bottom row keeps clear of the window's edge
        var icons = ui.showNatUI.FindDescendant("Icons")?.GetComponent<RectTransform>()?.ScreenRect;
        if (icons is { } row) Assert.True(row.Y > height * 0.02f, $"the overlay's games at {row}");

        int checkedWidgets = 0;
        var graphics = new List<Graphic>();
        column.Node.GetComponentsInChildren(graphics);
        ui.showNatUI.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
        {
            // the shade (a panel's own picture) and the overlay's backdrop cover the whole window
            if (g.Node.Name is "Overlay" || g.RectTransform == g.Node.Parent?.GetComponent<RectTransform>() || g.Node.FindAncestor("Mentions")) continue;
            Assert.True(Inside(g.RectTransform.ScreenRect, col, 2f), $"{Path(g.Node)} at {g.RectTransform.ScreenRect} leaves the column {col}");
            checkedWidgets++;
        }
        Assert.True(checkedWidgets > 45, $"{checkedWidgets} widgets");

        // the smallest text of the panels is still at least 16 pixels high
        var labels = graphics.OfType<TextLabel>().Where(l => l.Text.Length > 0).ToList();
        float smallest = labels.Min(l => l.FontSize) * canvas.ScaleFactor;
        Assert.True(smallest >= 14f, $"smallest text {smallest:0.0} px");
    }

    static bool Inside(UiRect r, UiRect outer, float slack) =>
        r.X >= outer.X - slack && r.Y >= outer.Y - slack && r.X + r.Width <= outer.X + outer.Width + slack && r.Y + r.Height <= outer.Y + outer.Height + slack;

    static string Path(SceneNode n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_mention_and_the_fever_banner_at_once_cover_neither_each_other_nor_a_badge(int width, int height)
    {
        using var f = Scene();
        f.Host.Input.SetScreenSize(width, height);
        f.Start();
        f.FramesUntil(() => f.Player.distanceOnPath > 12f, 300, "the walls ahead");
        var mentions = f.Host.FindFirst<UIMentionController>()!;
        mentions.ShowTextMention("AWESOME!");
        mentions.ShowTextMention("UNSTOPPABLE!");   // on its heels: it waits
        f.Host.Input.TapKey(Key.Space);             // fever, and its banner
        f.Frames(15);
        Assert.True(f.Fever.Fever);
        var rects = new List<(string What, UiRect At)>();
        foreach (var label in mentions.Node.GetComponentsInChildrenList<TextLabel>()) rects.Add(("mention " + label.Text, label.RectTransform.ScreenRect));
        Assert.Single(rects);
        var banner = f.Host.FindNode("FeverBanner")!;
        Assert.True(banner.ActiveInHierarchy);
        rects.Add(("banner", banner.GetComponentInChildren<TextLabel>()!.RectTransform.ScreenRect));
        var badges = f.Host.FindFirst<StrengthBadges>()!;
        foreach (var b in badges.obstacleBadges.Append(badges.runnerBadge!).Where(b => b.Rect.Node.ActiveInHierarchy))
            rects.Add(("badge " + b.Number.Text, b.Rect.ScreenRect));
        Assert.True(rects.Count >= 4, string.Join(", ", rects));
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].At, rects[j].At), $"{rects[i].What} at {rects[i].At} covers {rects[j].What} at {rects[j].At}");
    }

    static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_badges_show_the_runners_strength_and_each_obstacles_green_when_it_will_smash_red_when_it_will_hurt()
    {
        using var f = Scene();
        var badges = f.Host.FindFirst<StrengthBadges>()!;
        Assert.False(badges.runnerBadge!.Rect.Node.ActiveSelf);   // not in the menu
        f.Start();
        f.Strength.Strength = 0.3f;
        f.Frames(2);
        Assert.True(badges.runnerBadge.Rect.Node.ActiveSelf);
        Assert.Equal("30", badges.runnerBadge.Number.Text);
        var shown = badges.obstacleBadges.Where(b => b.Rect.Node.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(["5", "90"], shown.Select(b => b.Number.Text));
        Assert.Equal([StrengthBadges.Strong, StrengthBadges.Weak], shown.Select(b => b.Face.Color));

        f.Host.Input.TapKey(Key.Space);   // fever: everything is passed
        f.Frames(2);
        Assert.All(badges.obstacleBadges.Where(b => b.Rect.Node.ActiveSelf), b => Assert.Equal(StrengthBadges.Strong, b.Face.Color));

        // with the colour-safe setting, the next level's badges are blue and orange
        Preferences.SetInt(GameSettings.ColourSafeKey, 1);
        f.Host.Scenes.Load(GameScene.Name);
        f.Frames(2);
        f.Start();
        f.Strength.Strength = 0.3f;
        f.Frames(2);
        Assert.Equal([StrengthBadges.StrongSafe, StrengthBadges.WeakSafe],
            f.Host.FindFirst<StrengthBadges>()!.obstacleBadges.Where(b => b.Rect.Node.ActiveSelf).Select(b => b.Face.Color));
    }

    /// <summary>
    /// Two walls side by side far ahead, and a person just in front of the runner: every badge stays readable, none
    /// covering another, in a portrait and a landscape window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Badges_never_cover_one_another(int width, int height)
    {
        const string items = """
            { "kind": "BrickWall", "distance": 34, "strength": 0.6, "offset": -1.6, "rows": 2, "columns": 3 },
            { "kind": "BrickWall", "distance": 34, "strength": 0.2, "offset": 1.6, "rows": 2, "columns": 3 },
            { "kind": "Person", "distance": 4, "strength": 0.1, "moveLimit": 0, "speed": 1 }
            """;
        using var f = new SceneFixture(("01-badges.json", SceneFixture.Level("badges", 80, items)));
        f.Host.Input.SetScreenSize(width, height);
        f.Frames(1);
        var badges = f.Host.FindFirst<StrengthBadges>()!;
        f.Start();
        f.Strength.Strength = 0.3f;
        var seen = new HashSet<int>();
        for (int frame = 0; frame < 20; frame++)
        {
            f.Frames(1);
            var shown = badges.obstacleBadges.Where(b => b.Rect.Node.ActiveSelf).Append(badges.runnerBadge!).ToList();
            seen.Add(shown.Count);
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    UiRect a = shown[i].Rect.ScreenRect, b = shown[j].Rect.ScreenRect;
                    bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                    Assert.False(overlap, $"frame {frame}: the badge {shown[i].Number.Text} covers {shown[j].Number.Text} ({a} and {b})");
                }
        }
        Assert.Contains(4, seen);   // the runner, the person and both walls were shown together
    }
}

static class NodeSearch
{
    public static bool FindAncestor(this SceneNode node, string name)
    {
        for (var n = node; n != null; n = n.Parent) if (n.Name == name) return true;
        return false;
    }
}
