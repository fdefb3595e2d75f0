using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Ads;

/// <summary>The ad managers and the desktop host, on a headless host whose scene authors the "AdMgr" node.</summary>
public sealed class AdBridgeTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly TempFolder temp = new();
    readonly MemoryLogSink log = new();
    readonly GameHost host;

    public AdBridgeTests()
    {
        host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path });
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        host.Scenes.Register("Scene", _ =>
        {
            var node = new SceneNode(AdMgr.NodeName);
            node.AddComponent<AdMgr>();
            node.AddComponent<HuaWeiManager>();
            new SceneNode("Other");
        });
        host.Scenes.LoadImmediate("Scene");
    }

    public void Dispose()
    {
        host.Dispose();
        Log.RemoveSink(log);
        temp.Dispose();
    }

    HuaWeiManager Manager => MonoSingleton<HuaWeiManager>.Instance;
    DesktopAdHost Desktop => (DesktopAdHost)Manager.jc!;

    void Reward() => host.FindNode(AdMgr.NodeName)!.SendMessage("onMessage", "onReward");

    [Fact]
    public void A_request_before_the_handle_exists_is_dropped_and_later_ones_store_their_action()
    {
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);   // same frame as the manager's creation: no handle yet
        Assert.Null(Manager.rewardcallback);
        Assert.True(log.Contains(LogLevel.Warning, "showRewardAd dropped"));
        Reward();
        Assert.Equal(0, runs);

        host.RunFrame(Dt);
        Assert.IsType<DesktopAdHost>(Manager.jc);
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        Reward();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Only_the_last_request_is_rewarded_and_every_reward_message_runs_it_again()
    {
        host.RunFrame(Dt);
        var runs = new List<string>();
        HwAds.Instance.ShowReward(() => runs.Add("first"), AdPlacement.X5Cash);
        HwAds.Instance.ShowReward(() => runs.Add("second"), AdPlacement.SkinUnlock);
        Reward();
        Reward();
        host.FindNode(AdMgr.NodeName)!.SendMessage("onMessage", "something else");
        Assert.Equal(["second", "second"], runs);

        // a request with nothing to earn clears the stored action: the break already showing then grants nothing
        HwAds.Instance.ShowReward(null, AdPlacement.Win);
        Reward();
        host.RunFrames(200, Dt);
        Assert.Equal(2, runs.Count);
        Assert.False(HwAds.Instance.IsShowingAd);
        HwAds.Instance.ShowReward(null, AdPlacement.Win);
        Assert.False(HwAds.Instance.IsShowingAd);
    }

    [Fact]
    public void Loading_the_scene_again_leaves_one_AdMgr_and_the_same_manager()
    {
        host.RunFrame(Dt);
        var manager = Manager;
        var first = AdMgr.Instance;
        for (int i = 0; i < 2; i++)
        {
            host.Scenes.Load("Scene");
            host.RunFrames(2, Dt);
        }
        var all = new List<AdMgr>();
        host.FindAll(all);
        Assert.Single(all);
        Assert.Same(first, all[0]);
        Assert.Same(manager, Manager);
        Assert.True(first!.Node.SurvivesSceneLoad);
        var managers = new List<HuaWeiManager>();
        host.FindAll(managers);
        Assert.Single(managers);
    }

    [Fact]
    public void The_reward_break_holds_the_game_for_three_real_seconds_then_sends_the_reward()
    {
        host.RunFrame(Dt);
        Time.TimeScale = 1.5f;
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        var card = Desktop.Card!;
        Assert.True(HwAds.Instance.IsShowingAd);
        Assert.Equal(0f, Time.TimeScale);

        // a press anywhere lands on the card, not on the game
        host.Input.PressPointer(new Vector2(100, 100));
        host.RunFrame(Dt);
        Assert.True(UiEventSystem.IsPointerOverUi);
        host.Input.ReleasePointer();

        host.RunFrames((int)(RewardBreakCard.Seconds * 60) - 5, Dt);
        Assert.Equal(0, runs);
        Assert.Equal("1", card.countdown!.Text);
        host.RunFrames(10, Dt);
        Assert.Equal(1, runs);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.False(card.Node.ActiveSelf);
        Assert.Equal(1.5f, Time.TimeScale);
    }

    [Fact]
    public void Closing_the_break_early_grants_nothing_and_lets_the_game_go()
    {
        host.RunFrame(Dt);
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        host.RunFrames(30, Dt);
        var close = Desktop.Card!.closeButton!;
        var centre = close.RectTransform.ScreenRect.Center;
        host.Input.Tap(centre);
        host.RunFrame(Dt);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal(1f, Time.TimeScale);
        host.RunFrames(300, Dt);
        Assert.Equal(0, runs);

        // Escape closes a break too
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        host.Input.TapKey(Key.Escape);
        host.RunFrame(Dt);
        Assert.False(HwAds.Instance.IsShowingAd);
        host.RunFrames(300, Dt);
        Assert.Equal(0, runs);
    }

    [Theory]
    [InlineData(AdPlacement.X5Cash, true)]
    [InlineData(AdPlacement.SkinUnlock, true)]
    [InlineData(AdPlacement.Continue, false)]
    [InlineData(AdPlacement.Next, false)]
    [InlineData(AdPlacement.LevelFail, false)]
    [InlineData(AdPlacement.Win, false)]
    public void The_desktop_fills_only_the_offers_a_player_pressed_and_answers_the_rest_with_no_fill(string placement, bool filled)
    {
        host.RunFrame(Dt);
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, placement);
        Assert.Equal(filled, HwAds.Instance.IsShowingAd);
        Assert.Equal(filled ? 0f : 1f, Time.TimeScale);
        host.RunFrames((int)(RewardBreakCard.Seconds * 60) + 10, Dt);
        Assert.Equal(filled ? 1 : 0, runs);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal([$"Ads: rewarded request from {placement}: {(filled ? "reward break" : "no fill")}"],
            log.Entries.Where(e => e.Message.StartsWith("Ads: rewarded request", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_reward_is_paid_only_in_the_scene_that_asked_for_it_and_its_break_ends_when_that_scene_is_left()
    {
        host.RunFrame(Dt);
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        host.RunFrames(60, Dt);
        host.Scenes.Load("Scene");
        host.RunFrames(2, Dt);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal(1f, Time.TimeScale);
        host.RunFrames(300, Dt);
        Reward();   // a reward message that arrives late pays nothing either
        Assert.Equal(0, runs);
        Assert.True(log.Contains(LogLevel.Info, "a reward for a scene that has been left"));
    }

    [Fact]
    public void A_break_asked_for_while_one_shows_starts_the_countdown_again_and_then_lets_the_game_go_at_its_old_speed()
    {
        host.RunFrame(Dt);
        Time.TimeScale = 1.5f;
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        host.RunFrames(60, Dt);
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.SkinUnlock);
        Assert.Equal(0f, Time.TimeScale);
        host.RunFrames((int)(RewardBreakCard.Seconds * 60) - 10, Dt);
        Assert.True(HwAds.Instance.IsShowingAd);
        host.RunFrames(20, Dt);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.Equal(1, runs);
        Assert.Equal(1.5f, Time.TimeScale);   // not the zero the first break held it at
    }

    [Fact]
    public void A_store_notice_shows_without_the_break_card_for_its_seconds_and_never_over_a_break()
    {
        host.RunFrame(Dt);
        // a break first, waited out: its card is built and its part of the card was the one shown last
        HwAds.Instance.ShowReward(() => { }, AdPlacement.X5Cash);
        host.RunFrames((int)(RewardBreakCard.Seconds * 60) + 5, Dt);
        var card = Desktop.Card!;
        Assert.False(card.Node.ActiveSelf);

        Desktop.CallStatic("navigateToAG", 7, "Honey Hop", "com.example.honey");
        Assert.True(card.Node.ActiveSelf);
        Assert.True(card.noticeRoot!.ActiveSelf);
        Assert.False(card.breakRoot!.ActiveSelf);
        Assert.Equal("Honey Hop: its store page opens on the phone", card.notice!.Text);
        Assert.False(HwAds.Instance.IsShowingAd);   // the game goes on under a notice
        host.RunFrames((int)(RewardBreakCard.NoticeSeconds * 60) - 5, Dt);
        Assert.True(card.Node.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        host.RunFrames(10, Dt);
        Assert.False(card.Node.ActiveSelf);

        // during a break a notice is not shown over it
        HwAds.Instance.ShowReward(() => { }, AdPlacement.X5Cash);
        host.RunFrames(30, Dt);
        Desktop.CallStatic("navigateToAG", 8, "Orbit Otter", "com.example.otter");
        Assert.True(card.breakRoot.ActiveSelf);
        Assert.False(card.noticeRoot.ActiveSelf);
        Assert.NotEqual("Orbit Otter: its store page opens on the phone", card.notice.Text);
        host.RunFrames((int)(RewardBreakCard.Seconds * 60), Dt);
        Assert.False(card.Node.ActiveSelf);
    }

    [Fact]
    public void With_ads_off_every_call_is_a_logged_no_op()
    {
        HostAdBridge.Mode = AdHostMode.None;
        host.RunFrame(Dt);
        int runs = 0;
        HwAds.Instance.ShowReward(() => runs++, AdPlacement.X5Cash);
        HwAds.Instance.ShowChaping();
        HwAds.Instance.ShowBanner();
        host.RunFrames(400, Dt);
        Assert.Equal(0, runs);
        Assert.False(HwAds.Instance.IsShowingAd);
        Assert.IsType<NoAdHost>(Manager.jc);
        Assert.True(log.Contains(LogLevel.Info, "showRewardAd ignored"));
        Assert.True(log.Contains(LogLevel.Info, "showInterstitialAd ignored"));
    }

    [Fact]
    public void A_delayed_call_runs_after_its_scaled_seconds_unless_its_target_is_gone()
    {
        host.RunFrame(Dt);
        var live = new SceneNode("Live").AddComponent<Counter>();
        host.Scenes.MarkSurvivesLoad(live.Node);
        var gone = new SceneNode("Gone").AddComponent<Counter>();
        AdMgr.Instance!.wait(3f, live.Add, "");
        AdMgr.Instance.wait(3f, gone.Add, "");
        Assert.True(log.Contains(LogLevel.Info, "将会在3秒后执行"));
        host.Scenes.Load("Scene");   // the waits run on the persistent AdMgr; the scene's own nodes go
        host.RunFrames(170, Dt);
        Assert.Equal(0, live.count);
        host.RunFrames(20, Dt);
        Assert.Equal(1, live.count);
        Assert.Equal(0, gone.count);
    }

    sealed class Counter : Component
    {
        public int count;
        public void Add() => count++;
    }
}
