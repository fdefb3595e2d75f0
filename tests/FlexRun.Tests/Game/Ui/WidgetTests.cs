using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;
using Game.Utilities;

namespace FlexRun.Tests.Game.UserInterface;

/// <summary>The fever meter, mentions and tap texts, the preference toggle and the slider binder.</summary>
public sealed class WidgetTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly TempFolder temp = new();
    readonly GameHost host;
    readonly Canvas canvas;

    public WidgetTests()
    {
        host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path });
        canvas = Ui.CreateCanvas();
    }

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }

    RectTransform Rect(string name) => Ui.CreateRect(canvas.Node, name, new Vector2(100, 100));

    // ------------------------------------------------------------------ fever meter

    (FeverUI Ui, Image Fill, TextLabel Caption, UIScaleAnimation Pulse, SceneNode Banner) Fever()
    {
        var meter = Rect("Fever");
        var fill = Ui.CreateRect(meter.Node, "Fill", new Vector2(100, 10)).AddImage(Color.White);
        var caption = Ui.CreateRect(meter.Node, "Caption", new Vector2(100, 30)).AddLabel("FEVER", 20, Color.White);
        var pulse = meter.Node.AddComponent(new UIScaleAnimation { limits = new Vec3Limits { from = Vector3.One, to = new Vector3(1.2f) }, animateForever = true });
        var banner = Rect("Banner");
        var bannerFade = banner.Node.AddComponent(new UIFadeAnimation { timeLimit = 0.1f });
        bannerFade.events.OnOutEnd.AddListener(() => banner.Node.SetActive(false));
        var helper = banner.Node.AddComponent(new CollectiveAnimationHelper { animateOnEnable = true, animations = [bannerFade] });
        banner.Node.SetActive(false);
        var ui = meter.Node.AddComponent(new FeverUI
        {
            feverProgressFillImage = fill, feverText = caption, scaleAnimation = pulse, banner = helper,
            textGradient = [new GradientColor(new Color(1f, 0.8f, 0.2f)), new GradientColor(new Color(1f, 0.2f, 0f))],
        });
        host.RunFrame(Dt);
        return (ui, fill, caption, pulse, banner.Node);
    }

    [Fact]
    public void The_caption_fades_in_from_transparent_black_as_the_meter_fills()
    {
        var (ui, fill, caption, _, _) = Fever();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), caption.Gradient!.Value.TopLeft);   // created empty
        ui.UpdateUI(0.5f);
        Assert.Equal(0.5f, fill.FillAmount);
        var g = caption.Gradient!.Value;
        Assert.Equal(new Color(0.5f, 0.4f, 0.1f, 0.5f), g.TopLeft);
        Assert.Equal(g.TopLeft, g.TopRight);
        Assert.Equal(new Color(0.5f, 0.1f, 0f, 0.5f), g.BottomLeft);
    }

    [Fact]
    public void In_fever_the_bar_follows_the_meter_with_the_caption_fixed_and_its_end_empties_both_at_once()
    {
        var (ui, fill, caption, pulse, banner) = Fever();
        ui.UpdateUI(1f);
        var atStart = caption.Gradient!.Value;
        ui.OnFeverToggled(true);
        Assert.True(pulse.IsPlaying);
        Assert.True(banner.ActiveSelf);
        ui.UpdateUI(0.4f);
        Assert.Equal(0.4f, fill.FillAmount);
        Assert.Equal(atStart, caption.Gradient!.Value);

        host.RunFrames(10, Dt);
        ui.OnFeverToggled(false);
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(0f, caption.Gradient!.Value.TopLeft.A);
        Assert.False(pulse.IsPlaying);
        Assert.Equal(Vector3.One, pulse.Node.LocalScale);   // back to the pulse's start
        host.RunFrames(20, Dt);
        Assert.False(banner.ActiveSelf);                    // the banner played out and hid itself
    }

    // ------------------------------------------------------------------ mentions and tap texts

    static Template MentionItem() => new("Mention", parent =>
    {
        var node = new SceneNode("Mention", parent);
        node.AddComponent(new UITextMention { text = node.AddComponent<TextLabel>() });
        return node;
    });

    UIMentionController Mentions(bool grow, params (MentionType Type, string Text)[] texts)
    {
        var c = Rect("Mentions").Node.AddComponent(new UIMentionController
        {
            textMentions = texts.Select(t => new TextMentionData { type = t.Type, mentionText = t.Text }).ToArray(),
        });
        c.textMentionPool = c.Node.AddComponent(new TextMentionPool { size = 1, grow = grow, prefab = MentionItem() });
        return c;
    }

    static void Hide(UIMentionController c)
    {
        foreach (var m in c.textMentionPool?.GetList() ?? []) m.Node.SetActive(false);
        foreach (var m in c.imageMentionPool?.GetList() ?? []) m.Node.SetActive(false);
    }

    static List<string> Shown(UIMentionController c) =>
        c.textMentionPool!.GetList()?.Where(m => m.Node.ActiveSelf).Select(m => m.text!.Text).ToList() ?? [];

    [Fact]
    public void A_mention_of_a_kind_is_always_one_of_that_kind_and_nothing_shows_when_there_is_none()
    {
        var c = Mentions(grow: true, (MentionType.Negative, "OUCH"), (MentionType.Positive, "GREAT"), (MentionType.Negative, "OOPS"), (MentionType.Negative, "NO"));
        for (int i = 0; i < 20; i++)
        {
            c.ShowTextMention(MentionType.Positive);
            Assert.Equal(["GREAT"], Shown(c));
            Hide(c);   // as its fade's end does
        }

        var only = Mentions(grow: true, (MentionType.Negative, "OUCH"));
        only.ShowTextMention(MentionType.Positive);
        Assert.Empty(Shown(only));
    }

    [Fact]
    public void An_exhausted_pool_that_may_not_grow_shows_nothing_more()
    {
        var c = Mentions(grow: false, (MentionType.Positive, "A"));
        c.ShowTextMention("first");
        c.ShowTextMention("second");
        Assert.Equal(["first"], Shown(c));
    }

    [Fact]
    public void Mentions_show_one_at_a_time_the_latest_two_wait_their_turn_and_one_kept_waiting_too_long_is_dropped()
    {
        var c = Mentions(grow: true, (MentionType.Positive, "A"));
        host.RunFrame(Dt);
        foreach (var word in new[] { "first", "second", "third", "fourth" }) c.ShowTextMention(word);
        Assert.Equal(["first"], Shown(c));
        Assert.Equal(2, c.Waiting);   // the two latest
        Hide(c);
        host.RunFrame(Dt);
        Assert.Equal(["third"], Shown(c));
        host.RunFrames((int)(c.maxWait * 60) + 5, Dt);   // "fourth" has waited too long by the time "third" is gone
        Hide(c);
        host.RunFrame(Dt);
        Assert.Empty(Shown(c));
        Assert.Equal(0, c.Waiting);
    }

    [Fact]
    public void Releasing_M_shows_a_random_mention()
    {
        var c = Mentions(grow: true, (MentionType.Positive, "A"), (MentionType.Negative, "B"));
        c.imageMentions = [new ImageMentionData { type = MentionType.Positive }, new ImageMentionData { type = MentionType.Negative }];
        c.imageMentionPool = c.Node.AddComponent(new ImageMentionPool
        {
            size = 1, grow = true,
            prefab = new Template("Image", p => { var n = new SceneNode("Image", p); n.AddComponent(new UIImageMention { image = n.AddComponent<Image>() }); return n; }),
        });
        host.RunFrame(Dt);
        int texts = 0, images = 0;
        for (int i = 0; i < 12; i++)
        {
            host.Input.TapKey(Key.M);
            host.RunFrame(Dt);
            texts += Shown(c).Count;
            images += c.imageMentionPool.GetList()?.Count(m => m.Node.ActiveSelf) ?? 0;
            Hide(c);
        }
        Assert.Equal(12, texts + images);
        Assert.InRange(images, 1, 11);
    }

    [Fact]
    public void Tap_texts_spawn_at_their_interval_whatever_their_lifetime_and_drift_up()
    {
        var area = Rect("Taps");
        area.AnchoredPosition = new Vector2(300, 40);
        var item = new Template("TapText", p =>
        {
            var rt = Ui.CreateRect(p!, "TapText", new Vector2(10, 10));
            rt.Node.AddComponent(new TapText { rectTransform = rt, maxSlideOffset = 100f, slideTimeLimit = 0.5f });
            return rt.Node;
        });
        var pool = area.Node.AddComponent(new TapTextPool { size = 0, grow = true, prefab = item });
        var helper = area.Node.AddComponent(new TapTextHelper { pool = pool, radius = 50f, interval = 0f });
        host.RunFrames(10, Dt);
        Assert.Equal(10, pool.GetList()!.Count);   // interval 0: one a frame (none comes back: nothing hides them)

        // each starts at a random height of -5..10 and a sideways scatter within the radius, and rises the whole offset
        var first = pool.GetList()![0];
        var at = first.rectTransform!.AnchoredPosition3D;
        Assert.InRange(at.X, 250f, 350f);
        host.RunFrames(40, Dt);
        var end = first.rectTransform.AnchoredPosition3D;
        Assert.False(first.Sliding);
        Assert.Equal(at.X, end.X);
        Assert.InRange(end.Y, 95f, 110f);
        _ = helper;
    }

    // ------------------------------------------------------------------ toggles and sliders

    [Theory]
    [InlineData(null, 1, true)]    // a fresh installation toggles on
    [InlineData(2, 1, true)]       // 2 reads as off, so the toggle stores 1
    [InlineData(1, 0, false)]
    public void A_toggle_flips_the_stored_flag_swaps_its_icon_and_reports_the_new_state(int? stored, int after, bool reported)
    {
        if (stored is int v) Preferences.SetInt("mute_sfx", v);
        var off = new Sprite("off", 1, 1);
        var on = new Sprite("on", 1, 1);
        var icon = Rect("Icon").AddImage(Color.White);
        var toggle = icon.Node.AddComponent(new ToggleButton { key = "mute_sfx", iconImage = icon, iconSprites = [off, on] });
        var states = new List<bool>();
        toggle.OnToggled.AddListener(states.Add);
        host.RunFrame(Dt);
        Assert.Same(stored == 1 ? on : off, icon.Sprite);
        toggle.Toggle();
        Assert.Equal(after, Preferences.GetInt("mute_sfx", -1));
        Assert.Equal([reported], states);
        Assert.Same(reported ? on : off, icon.Sprite);

        toggle.State = !reported;   // written from code: the icon waits for a refresh
        Assert.Same(reported ? on : off, icon.Sprite);
        toggle.Refresh();
        Assert.Same(reported ? off : on, icon.Sprite);
    }

    [Fact]
    public void A_slider_binder_shows_one_decimal_at_start_and_two_digits_two_decimals_on_change()
    {
        var root = Rect("Binder");
        var slider = Ui.CreateRect(root.Node, "Slider", new Vector2(100, 20)).Node.AddComponent<Slider>();
        var name = Ui.CreateRect(root.Node, "Name", new Vector2(100, 20)).AddLabel("", 10, Color.White);
        var value = Ui.CreateRect(root.Node, "Value", new Vector2(100, 20)).AddLabel("", 10, Color.White);
        var binder = root.Node.AddComponent(new SliderBinder { nameText = name, valueText = value });
        var changes = new List<float>();
        host.RunFrame(Dt);
        binder.Init("Speed", 2.26f, new Vector2(0f, 10f), changes.Add);
        Assert.Same(slider, binder.slider);
        Assert.Equal(("Speed", "2.3"), (name.Text, value.Text));
        Assert.Equal((0f, 10f, 2.26f), (slider.MinValue, slider.MaxValue, slider.Value));
        binder.ValueChange(5.5f);
        Assert.Equal("05.50", value.Text);
        binder.UpdateGivenValue(12.345f);
        Assert.Equal("12.35", value.Text);
        Assert.Equal([5.5f, 12.345f], changes);
    }
}
