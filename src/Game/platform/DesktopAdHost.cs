using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The ad host of the desktop. It fills a rewarded request only for the offers a player pressed (the ×5 CASH and
/// UNLOCK SKIN buttons, <see cref="AdPlacement.PressedOffer"/>): the <see cref="RewardBreakCard"/>, a full-window card
/// with a countdown of <see cref="RewardBreakCard.Seconds"/> seconds of real time and a close button, holds the game
/// underneath; when the countdown runs out the host sends "onMessage" "onReward" to the node "AdMgr"; closing early
/// sends nothing. Every other rewarded request is answered as an ad network with nothing to show answers: nothing is
/// shown and no reward comes. Interstitial, banner and native requests are only logged (the player paid nothing to be
/// interrupted). Store navigation shows a short notice and opens nothing outside the game.
/// </summary>
public sealed class DesktopAdHost : IHostAdBridge
{
    RewardBreakCard? card;

    public bool IsShowingAd => card is { IsAlive: true, Showing: true };

    /// <summary>The card (made on the first rewarded request or notice; it survives scene loads).</summary>
    public RewardBreakCard? Card => card is { IsAlive: true } ? card : null;

    public void CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            case HuaWeiManager.ShowRewardAdMethod:
                string placement = args is [string { Length: > 0 } p, ..] ? p : "an unnamed place";
                if (!AdPlacement.PressedOffer(placement))
                {
                    Log.Info($"Ads: rewarded request from {placement}: no fill");
                    break;
                }
                Log.Info($"Ads: rewarded request from {placement}: reward break");
                EnsureCard().ShowBreak();
                break;
            case HuaWeiManager.ShowInterstitialAdMethod: Log.Info("Ads: showInterstitialAd (nothing is shown on the desktop)"); break;
            case HuaWeiManager.ShowBannerAdMethod: Log.Info("Ads: showBannerAd (nothing is shown on the desktop)"); break;
            case HuaWeiManager.HideBannerAdMethod: Log.Info("Ads: hideBannerAd (nothing is shown on the desktop)"); break;
            case HuaWeiManager.ShowNativeAdMethod: Log.Info("Ads: showNativeAd (nothing is shown on the desktop)"); break;
            case HuaWeiManager.HideNativeAdMethod: Log.Info("Ads: hideNativeAd (nothing is shown on the desktop)"); break;
            case "navigateToAG":
                Log.Info($"Ads: navigateToAG {string.Join(", ", args)}: store pages open on the phone only");
                EnsureCard().ShowNotice(args is [_, string { Length: > 0 } name, ..] ? name + ": its store page opens on the phone" : "Store pages open on the phone only");
                break;
            default:
                Log.Warning($"Ads: the host has no method \"{method}\"");
                break;
        }
    }

    public void CallActivity(string method, int argument)
    {
        if (method != "vibrate")
        {
            Log.Warning($"Ads: the host activity has no method \"{method}\"");
            return;
        }
        if (PreferenceKeys.GetFlag(PreferenceKeys.MuteVibration)) return;
        Log.Info($"Ads: vibrate {argument} ms (no motor on the desktop)");
    }

    RewardBreakCard EnsureCard()
    {
        if (card is { IsAlive: true }) return card;
        card = RewardBreakCard.Build();
        return card;
    }
}

/// <summary>
/// The full-window card of a reward break: a countdown in real time over a dimmed, held game, and a close button.
/// While it shows, the global time scale is 0 and the card takes every pointer press; Escape closes it.
/// </summary>
public sealed class RewardBreakCard : Component
{
    public const float Seconds = 3f;
    public const float NoticeSeconds = 2f;
    const float FadeSeconds = 0.15f;

    public CanvasGroup? group;
    public SceneNode? breakRoot, noticeRoot;
    public TextLabel? countdown, notice;
    public RoundedImage? timer;
    public Button? closeButton;

    float remaining, noticeLeft, fade;
    float heldTimeScale = 1f;
    bool holding;
    int shownSecond = -1;
    Scene? askedIn;

    /// <summary>True while the countdown runs.</summary>
    public bool Showing { get; private set; }

    public float Remaining => remaining;

    /// <summary>Starts (or restarts) the countdown.</summary>
    public void ShowBreak()
    {
        Node.SetActive(true);
        breakRoot?.SetActive(true);
        noticeRoot?.SetActive(false);
        noticeLeft = 0f;
        remaining = Seconds;
        shownSecond = -1;
        if (!Showing) fade = 0f;
        Showing = true;
        askedIn = Host.Scenes.ActiveScene;
        Hold(true);
        Refresh();
    }

    /// <summary>Shows a short line of text over the game, without holding it.</summary>
    public void ShowNotice(string text)
    {
        if (Showing) return;
        Node.SetActive(true);
        breakRoot?.SetActive(false);
        noticeRoot?.SetActive(true);
        if (notice != null) notice.Text = text;
        noticeLeft = NoticeSeconds;
        fade = 0f;
    }

    /// <summary>The close button: ends the break without a reward.</summary>
    public void Close()
    {
        if (!Showing) return;
        Log.Info("Ads: reward break closed early; no reward");
        End();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        fade = MathF.Min(1f, fade + dt / FadeSeconds);
        if (group != null) group.Alpha = fade;
        if (Showing)
        {
            if (Time.TimeScale != 0f) { heldTimeScale = Time.TimeScale; Time.TimeScale = 0f; }   // something let go of the hold
            if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
            if (!ReferenceEquals(askedIn, Host.Scenes.ActiveScene))
            {
                // the scene that offered the reward is gone: its offer went with it
                Log.Info("Ads: reward break ended: the scene that asked for it has been left; no reward");
                End();
                return;
            }
            remaining -= dt;
            if (remaining <= 0f)
            {
                End();
                Log.Info("Ads: reward break over; reward granted");
                GameHost.Current?.FindNode(AdMgr.NodeName)?.SendMessage("onMessage", HuaWeiManager.RewardMessage);
                return;
            }
            Refresh();
        }
        else if (noticeLeft > 0f)
        {
            noticeLeft -= dt;
            if (noticeLeft <= 0f) Node.SetActive(false);
        }
    }

    void End()
    {
        Showing = false;
        Hold(false);
        Node.SetActive(false);
    }

    void Hold(bool on)
    {
        if (on == holding) return;
        holding = on;
        if (on)
        {
            heldTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else Time.TimeScale = heldTimeScale;
    }

    void Refresh()
    {
        int second = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        if (second != shownSecond && countdown != null)
        {
            shownSecond = second;
            countdown.SetNumber(second);
        }
        if (timer != null) timer.FillAmount = remaining / Seconds;
    }

    protected override void OnDestroy()
    {
        if (holding) Time.TimeScale = heldTimeScale;
    }

    /// <summary>Builds the card on its own persistent canvas above everything, hidden.</summary>
    public static RewardBreakCard Build()
    {
        var canvas = UiKit.ScreenCanvas("RewardBreak", sortOrder: 1000);
        var root = canvas.Node;
        GameHost.Current!.Scenes.MarkSurvivesLoad(root);
        var card = root.AddComponent<RewardBreakCard>();
        card.group = root.AddComponent<CanvasGroup>();

        var breakRoot = new SceneNode("Break", root).AddComponent<RectTransform>();
        breakRoot.Stretch();
        card.breakRoot = breakRoot.Node;
        // the backdrop takes every press, so nothing below can be touched while the break runs; it is opaque, so no
        // word of the held game (a mention popping, the fever caption) reads through the card
        UiKit.FullScreen(breakRoot.Node, "Backdrop", new Color(0.03f, 0.04f, 0.1f, 1f));
        var body = Ui.CreateRect(breakRoot.Node, "Card", new Vector2(900, 1100));
        body.AddRoundedImage(new Color(0.1f, 0.13f, 0.27f, 1f), 64f, 6f, UiKit.Gold);
        UiKit.Label(body.Node, "Title", new Vector2(820, 130), new Vector2(0.5f, 1f), new Vector2(0, -110), "REWARD BREAK", 100, UiKit.Gold, 8f);
        UiKit.Label(body.Node, "Hint", new Vector2(780, 170), new Vector2(0.5f, 1f), new Vector2(0, -260),
            "Stay until the timer ends to earn your reward", 52, UiKit.Muted, 4f).WordWrap = true;
        var ring = Ui.CreateRect(body.Node, "Timer", new Vector2(380, 380), new Vector2(0.5f, 0.5f), new Vector2(0, -40));
        ring.AddRoundedImage(new Color(0f, 0f, 0f, 0.45f), 190f);
        var timerFill = Ui.CreateStretched(ring.Node, "Fill", 18f).AddRoundedImage(UiKit.Green, 172f);
        card.timer = timerFill;
        card.countdown = UiKit.Label(ring.Node, "Seconds", new Vector2(300, 260), new Vector2(0.5f, 0.5f), Vector2.Zero, "3", 220, UiKit.Ink, 10f);
        card.closeButton = UiKit.Button(body.Node, "Close", new Vector2(520, 140), new Vector2(0.5f, 0f), new Vector2(0, 130),
            UiKit.Red, "CLOSE  ×", 64f);
        card.closeButton.OnClick.AddListener(card.Close);
        UiKit.Label(body.Node, "CloseNote", new Vector2(760, 70), new Vector2(0.5f, 0f), new Vector2(0, 45), "Closing now gives no reward", 40, UiKit.Muted, 3f);

        var noticeRoot = Ui.CreateRect(root, "Notice", new Vector2(960, 200), new Vector2(0.5f, 0.5f), Vector2.Zero);
        noticeRoot.AddRoundedImage(UiKit.PanelFill, 60f, 4f, UiKit.PanelEdge);
        noticeRoot.Node.GetComponent<RoundedImage>()!.RaycastTarget = false;
        card.notice = UiKit.Label(noticeRoot.Node, "Text", new Vector2(900, 160), new Vector2(0.5f, 0.5f), Vector2.Zero, "", 56);
        card.noticeRoot = noticeRoot.Node;

        root.SetActive(false);
        return card;
    }
}
