/*
 * Builds the game's 2D interface in code and ties it to the runner, the fever mode, the skins and
 * the cash. ScreensBuilder.Build lays out a portrait column, lets one helper per panel fill it,
 * then hands panels and buttons to the UIManager and to the skin, cash and start components. It
 * returns a ScreenRig, whose Wire must run after the trigger has received its channel entries,
 * because it only adds listeners to entries it finds. Clicks go straight from buttons to the
 * manager or component bound here, while game events arrive through the channels. Catalogs and a
 * few sprites live in static fields and are shared by later builds.
 */
using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>What <see cref="ScreensBuilder.Build"/> made: the components the scene's channels and buttons reach.</summary>
public sealed class ScreenRig
{
    public required UIManager UI { get; init; }
    /// <summary>
    /// Cash takes two hops: CashCollected reaches Stats, which is given the StatsUpdated channel,
    /// and that channel reaches StatsView.
    /// </summary>
    public required StatsController Stats { get; init; }
    public required StatsView StatsView { get; init; }
    public required SkinController Skins { get; init; }
    public required StartControl Start { get; init; }
    /// <summary>
    /// Wire binds no channel to this one; the scene hands it to the feedback rig, and only when
    /// feedback is switched on.
    /// </summary>
    public required UIMentionController Mentions { get; init; }
    public required StrengthBadges Badges { get; init; }
    /// <summary>The buttons by role, for tools and the built-in player.</summary>
    public required ScreenButtons Buttons { get; init; }

    /// <summary>Adds the screens' listeners to the lists the scene's trigger binds, as the channel catalog pairs them.</summary>
    public void Wire(GameEventTrigger trigger)
    {
        // Walks the entries already in the trigger, so a channel that is entered later, or not at
        // all, is passed over without any error.
        foreach (var entry in trigger.events)
        {
            var list = entry.response;
            var channel = entry.gameEvent;
            // An entry whose channel has no branch below, such as ObstacleHit or HoleHit, gets no
            // listener from the screens.
            if (channel == GameChannels.LevelLayoutLoaded)
            {
                // The level manager raises this channel in its own creation step, so the scene
                // wires the screens before it makes that manager; wired afterwards, the skins and
                // badges would miss the first level.
                list.AddListener(Skins.OnLevelLayoutLoaded);
                list.AddListener(Badges.OnLevelLayoutLoaded);
            }
            else if (channel == GameChannels.LevelProgressUpdated) list.AddListener(UI.OnLevelPorgressUpdate);
            else if (channel == GameChannels.FeverAmountUpdated) list.AddListener(UI.OnFeverModeProgressUpdate);
            else if (channel == GameChannels.FeverModeToggled) list.AddListener(UI.OnFeverModeToggled);
            else if (channel == GameChannels.InputTapped) list.AddListener(Start.OnInputTapped);
            else if (channel == GameChannels.SkinUnlockProgressUpdated) list.AddListener(UI.OnSkinUnlockProgressUpdated);
            else if (channel == GameChannels.StatsUpdated) list.AddListener(StatsView.OnStatsUpdated);
            else if (channel == GameChannels.RewardPunched) list.AddListener(UI.OnRewardPunched);
            else if (channel == GameChannels.CashCollected) list.AddListener(Stats.OnCashCollected);
        }
    }
}

/// <summary>
/// Sound belongs to the main menu; Continue, UnlockSkin, FiveFold and NoThanks to the level
/// complete panel; TryAgain to the fail panel; NextLevel and Retry to the overlay that follows a
/// level.
/// </summary>
public sealed class ScreenButtons
{
    public required Button Sound { get; init; }
    public required Button Continue { get; init; }
    public required Button UnlockSkin { get; init; }
    public required Button FiveFold { get; init; }
    public required Button NoThanks { get; init; }
    public required Button TryAgain { get; init; }
    public required Button NextLevel { get; init; }
    public required Button Retry { get; init; }
}

/// <summary>
/// The game's screens, built in code: the four panels of <see cref="UIManager"/> in the portrait column (main
/// menu, gameplay with the progress bar, fever meter and chest health bar, level complete with the skin progress and
/// the cash reward, level fail), the overlay after a level, the cash counter, the sound toggle, the mentions, the
/// strength badges and the fade-in of a newly loaded level; the skin and cash components, wired to the panels.
/// </summary>
public static class ScreensBuilder
{
    const float FadeIn = 0.35f, FadeOut = 0.25f;

    /// <summary>
    /// Filled on first use and not cleared by this class, so a scene that is built again gets the
    /// same catalog objects.
    /// </summary>
    static SkinCatalog? skinCatalog;
    static MentionCatalog? mentionCatalog;
    /// <summary>
    /// Each is made by the first panel build that needs it: the hand and both speakers by the main
    /// menu, mysterySkin by the level complete panel.
    /// </summary>
    static Sprite? mysterySkin, speakerOn, speakerOff, hand;

    /// <summary>The skins of the run (read once per run).</summary>
    public static SkinCatalog Skins
    {
        get
        {
            // Longer than the one-line form used for MentionData because the icons have to be made
            // once, right after the load.
            if (skinCatalog != null) return skinCatalog;
            skinCatalog = SkinCatalog.Load();
            skinCatalog.MakeIcons();
            return skinCatalog;
        }
    }

    public static MentionCatalog MentionData => mentionCatalog ??= MentionCatalog.Load();

    /// <summary>
    /// The node "AdMgr" with the ad managers: authored in the loading scene and again in the game scene, so a game
    /// scene opened on its own has one too; the copy a later load brings removes itself.
    /// </summary>
    public static SceneNode BuildAdNode()
    {
        var node = new SceneNode(AdMgr.NodeName);
        node.AddComponent<AdMgr>();
        node.AddComponent<HuaWeiManager>();
        return node;
    }

    /// <summary>
    /// Needs a finished player rig: the body and ragdoll arrays of its model are read here, slot 0
    /// male and slot 1 female. The UIManager is made first, since the panel helpers bind button
    /// clicks to it, and its panel fields are filled near the end, so nothing may show a panel
    /// through it before then.
    /// </summary>
    public static ScreenRig Build(PlayerRig player, FeverMode fever)
    {
        var skins = Skins;
        // Two parents come back. The column holds the cash counter, the panels and the mentions;
        // the canvas itself holds the UIManager and the overlay after a level, which therefore
        // spans the window and not just the column.
        var (canvas, column) = UiKit.CreateScreen("UI", sortOrder: 10);
        var col = column.Node;
        var ui = canvas.Node.AddComponent<UIManager>();

        // ---- cash counter (always on screen)
        var pill = Ui.CreateRect(col, "Cash", new Vector2(340, 104), new Vector2(0f, 1f), new Vector2(36, -36));
        // The counter is later moved above the panels, so it must not be a raycast target or it
        // could catch clicks meant for what lies beneath it.
        pill.AddRoundedImage(UiKit.PillFill, 52f, 4f, UiKit.PillEdge).RaycastTarget = false;
        var coin = Ui.CreateRect(pill.Node, "Coin", new Vector2(84, 84), new Vector2(0f, 0.5f), new Vector2(12, 0)).AddImage(Color.White, UiKit.Coin);
        coin.RaycastTarget = false;
        var count = UiKit.Label(pill.Node, "Count", new Vector2(220, 90), new Vector2(1f, 0.5f), new Vector2(-20, 0), "0", 64, UiKit.Gold, 5f, TextAlignment.Right);
        // With wrapping off and auto size on, a long amount shrinks from 64 towards 30 and stays
        // on one line inside the pill.
        count.AutoSize = true;
        count.MinFontSize = 30;
        count.MaxFontSize = 64;
        count.WordWrap = false;

        // The helpers add their panels to the column in this order, and later children draw over
        // earlier ones. They take the manager only to bind clicks; the panel objects are handed to
        // it further down.
        var menu = BuildMainMenu(col, ui, out var soundButton);
        var gameplay = BuildGameplay(col, ui);
        var complete = BuildLevelComplete(col, ui, out var buttons);
        var fail = BuildLevelFail(col, ui, out var tryAgain);
        var overlay = BuildOverlay(canvas.Node, ui, out var next, out var retry);

        // the cash counter draws over the panels' shade, so a reward is seen counting up
        pill.Node.SiblingIndex = col.ChildCount - 1;

        // ---- mentions pop under the runner, the fever banner under them
        var mentions = BuildMentions(col);
        mentions.runner = player.Controller;
        // The banner is reached through the fever meter made in BuildGameplay, so that panel has
        // to exist before this line.
        mentions.banner = gameplay.feverModeUI?.banner?.Node.GetComponent<RectTransform>();

        // ---- a newly loaded level fades in from the sky colour
        var fadeCanvas = UiKit.ScreenCanvas("LevelFadeIn", sortOrder: 900);
        // The same colour as the bottom of the sky gradient and the fog in
        // GameScene.BuildEnvironment; change them together, or the fade will no longer start from
        // the sky's colour.
        var cover = UiKit.FullScreen(fadeCanvas.Node, "Cover", new Color(0.85f, 0.92f, 1f));
        // The cover lies over the whole screen with a high sort order, so as a raycast target it
        // would swallow the player's first click while it fades.
        cover.Node.GetComponent<Image>()!.RaycastTarget = false;
        // The fade runs from opaque to clear as the animation's "in" direction, which is why its
        // end is announced by OnInEnd and not by OnOutEnd.
        var fadeIn = fadeCanvas.Node.AddComponent(new UIFadeAnimation
        {
            limits = new FloatLimit { from = 1f, to = 0f }, timeLimit = 0.45f, ignoreTimeScale = true, animateOnEnable = true, gateInput = false,
        });
        // Once clear, the whole canvas is switched off. Switching it on again would replay the
        // fade, because it animates on enable.
        fadeIn.events.OnInEnd.AddListener(() => fadeCanvas.Node.SetActive(false));

        // ---- skins and cash
        var services = new SceneNode("Progression");
        var stats = services.AddComponent(new StatsController { statsUpdatedEvent = GameChannels.StatsUpdated });
        // One view is given both cash labels: the counter in the corner and the reward on the
        // level complete panel.
        var view = services.AddComponent(new StatsView { countText = count, rewardCountText = complete.Reward, uIManager = ui });
        // genders and ragdollGenders use the order in which PlayerRig fills its arrays, male then
        // female, so the same index means the same gender in both. A missing body leaves a null in
        // its slot and does not shift the other one.
        var skin = services.AddComponent(new SkinController
        {
            skinUnlockRequirement = skins.SkinUnlockRequirement,
            genders = [player.Model.bodies[0]?.Node, player.Model.bodies[1]?.Node],
            ragdollGenders = [player.Model.ragdollBodies[0]?.Node, player.Model.ragdollBodies[1]?.Node],
            skins = skins.Skins,
            maleSkinApplicationData = skins.MaleSlots,
            femaleSkinApplicationData = skins.FemaleSlots,
            skinAppliedEvent = GameChannels.SkinApplied,
            skinUnlockProgressUpdateEvent = GameChannels.SkinUnlockProgressUpdated,
            skinUnlockBtn = buttons.UnlockSkin.Node,
            uim = ui,
        });
        var unlockButton = buttons.UnlockSkin;
        // The click has two listeners: the manager is told which button's offer was taken, and the
        // skin controller does the unlocking.
        unlockButton.OnClick.AddListener(() => ui.TakeOffer(unlockButton));
        buttons.UnlockSkin.OnClick.AddListener(skin.Unlock_Skin);
        var start = services.AddComponent(new StartControl { uim = ui });
        // The control needs the manager and the manager needs the control's Press, so the control
        // is made first and the link back is set afterwards.
        ui.mainMenuPress = start.Press;

        ui.mainMenuPanel = menu;
        ui.gameplayPanel = gameplay;
        ui.levelCompletePanel = complete.Panel;
        ui.levelFailPanel = fail;
        // This is the inner node of the overlay; BuildOverlay leaves its parent switched off.
        ui.showNatUI = overlay;

        var badges = StrengthBadges.Build(player.Controller, player.Strength, fever);

        return new ScreenRig
        {
            UI = ui, Stats = stats, StatsView = view, Skins = skin, Start = start, Mentions = mentions, Badges = badges,
            Buttons = new ScreenButtons
            {
                Sound = soundButton, Continue = buttons.Continue, UnlockSkin = buttons.UnlockSkin, FiveFold = buttons.FiveFold,
                NoThanks = buttons.NoThanks, TryAgain = tryAgain, NextLevel = next, Retry = retry,
            },
        };
    }

    // ------------------------------------------------------------------ panels

    /// <summary>A panel filling the column, with its canvas group and fade (its fade-out hides it).</summary>
    static T Panel<T>(SceneNode column, string name, T panel, float delay = 0f) where T : UIPanel
    {
        var rt = Ui.CreateStretched(column, name);
        // Ignoring the time scale lets the panels fade even while game time is slowed or stopped.
        var fade = rt.Node.AddComponent(new UIFadeAnimation { timeLimit = FadeIn, ignoreTimeScale = true, delay = delay });
        // The node stays active during the fade-out and is switched off only when that ends;
        // switching it off earlier would cut the fade short.
        fade.events.OnOutEnd.AddListener(() => rt.Node.SetActive(false));
        // Each panel starts clear and inactive, so a freshly built scene shows none of them until
        // one is turned on.
        fade.SetAlpha(0f);
        rt.Node.SetActive(false);
        // The panel object is not added to the node as a component: it only holds references to
        // the node and its fade, and the caller fills in the rest.
        panel.panel = rt.Node;
        panel.panelAnimation = fade;
        return panel;
    }

    static MainMenuPanel BuildMainMenu(SceneNode column, UIManager ui, out Button sound)
    {
        var menu = Panel(column, "MainMenuPanel", new MainMenuPanel());
        var p = menu.panel!;
        var title = UiKit.Label(p, "Title", new Vector2(1040, 230), new Vector2(0.5f, 1f), new Vector2(0, -300), "FLEX RUN", 196, UiKit.Ink, 12f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        title.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        title.ShadowOffset = new Vector2(0, -10);
        var level = UiKit.Label(p, "Level", new Vector2(700, 120), new Vector2(0.5f, 1f), new Vector2(0, -540), "LEVEL 1", 96, UiKit.Ink, 8f);
        // The text "LEVEL 1" above is a placeholder that this component overwrites whenever the
        // label is enabled.
        p.AddComponent(new MenuLevelLabel { label = level });

        // the start control is the whole screen: this only tells the player so, with a pulse
        var hint = Ui.CreateRect(p, "TapToStart", new Vector2(1000, 170), new Vector2(0.5f, 0f), new Vector2(0, 300));
        var hintLabel = UiKit.Label(hint.Node, "Text", new Vector2(1000, 150), new Vector2(0.5f, 0.5f), Vector2.Zero, "CLICK TO START", 110, UiKit.Ink, 9f);
        hintLabel.AutoSize = true;
        hintLabel.MinFontSize = 60;
        hintLabel.MaxFontSize = 110;
        hintLabel.WordWrap = false;
        hintLabel.Gradient = ColorGradient4.Vertical(Color.White, Color.FromHex("#CFE3FF"));
        hint.Node.AddComponent(Pulse(1f, 1.08f, 0.9f));
        var handRt = Ui.CreateRect(p, "Hand", new Vector2(130, 130), new Vector2(0.5f, 0f), new Vector2(0, 170));
        handRt.AddImage(UiKit.Gold, hand ??= SpriteFactory.Arrow(ArrowDirection.Up)).RaycastTarget = false;
        // The arrow bobs without a jump because the curve reaches 1 at 0.5 and the ping-pong wrap
        // then runs it backwards, as in Pulse.
        handRt.Node.AddComponent(new UISlideAnimation
        {
            slideData = new SlidePositionHelper { slideFrom = SlideOptions.Bottom, slideOffset = 40f },
            animateOnEnable = true, animateForever = true, speed = 1.6f, ignoreTimeScale = true,
            inCurve = ResponseCurve.EaseInOut(0f, 0f, 0.5f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.PingPong),
        });
        // Left empty here because KeyHint is given this label along with the format of the text to
        // show.
        var steer = UiKit.Label(p, "Steer", new Vector2(1000, 80), new Vector2(0.5f, 0f), new Vector2(0, 80), "", 50, UiKit.Ink, 5f);
        steer.AutoSize = true;
        steer.MinFontSize = 32;
        steer.MaxFontSize = 50;
        steer.WordWrap = false;
        steer.Node.AddComponent(new KeyHint { label = steer, format = KeyHint.SteerAndStart });

        // the sound toggle, top right
        var box = Ui.CreateRect(p, "Sound", new Vector2(136, 136), new Vector2(1f, 1f), new Vector2(-36, -20));
        var face = box.AddRoundedImage(UiKit.PillFill, 68f, 4f, UiKit.PillEdge);
        sound = box.Node.AddComponent<Button>();
        sound.TargetGraphic = face;
        sound.Colors = UiKit.ButtonColors;
        var icon = Ui.CreateRect(box.Node, "Icon", new Vector2(88, 88)).AddImage(Color.White);
        icon.RaycastTarget = false;
        // True means muted here: the stored key is MuteSfx and the listener below takes the value
        // as muted. The sprite order matters too, with the sounding speaker first and the silent
        // one second.
        var toggle = box.Node.AddComponent(new ToggleButton
        {
            key = PreferenceKeys.MuteSfx, iconImage = icon,
            iconSprites = [speakerOn ??= SpriteFactory.Speaker(false), speakerOff ??= SpriteFactory.Speaker(true)],
        });
        toggle.OnToggled.AddListener(MuteSoundEffects);
        // A click flips the toggle, and the toggle's OnToggled then carries the new value to
        // MuteSoundEffects; the button does not reach the sound manager itself.
        sound.OnClick.AddListener(toggle.Toggle);
        _ = ui;
        return menu;
    }

    static GameplayPanel BuildGameplay(SceneNode column, UIManager ui)
    {
        var panel = Panel(column, "GameplayPanel", new GameplayPanel());
        var p = panel.panel!;
        panel.levelNumberText = UiKit.Label(p, "Level", new Vector2(520, 100), new Vector2(0.5f, 1f), new Vector2(0, -40), "LEVEL 1", 76, UiKit.Ink, 7f);
        // Bar returns a pair, and only its second part, the fill image, is kept, since that is
        // what changes with progress.
        var (_, progress) = UiKit.Bar(p, "Progress", new Vector2(640, 50), new Vector2(0.5f, 1f), new Vector2(0, -150), UiKit.Green);
        panel.levelProgressFillImage = progress;

        // fever meter: a bar with a caption that fades in as it fills; pulses and shows a banner in fever
        var meter = Ui.CreateRect(p, "Fever", new Vector2(640, 110), new Vector2(0.5f, 1f), new Vector2(0, -215));
        // the caption's letters fill in with the meter from transparent: white, outlined letters under them keep the
        // word readable until then, on a dark street too, like the level's number above
        UiKit.Label(meter.Node, "CaptionUnder", new Vector2(300, 56), new Vector2(0f, 1f), new Vector2(0, 0), "FEVER", 52, Color.White, 4f, TextAlignment.Left);
        var caption = UiKit.Label(meter.Node, "Caption", new Vector2(300, 56), new Vector2(0f, 1f), new Vector2(0, 0), "FEVER", 52, Color.White, 0f, TextAlignment.Left);
        var (_, feverFill) = UiKit.Bar(meter.Node, "Bar", new Vector2(640, 40), new Vector2(0.5f, 0f), new Vector2(0, 4), UiKit.Orange);
        // Unlike the animations made by Pulse, this one does not ask to animate on enable; it is
        // handed to the FeverUI below, so the meter does not pulse merely because the gameplay
        // panel appears.
        var pulse = meter.Node.AddComponent(new UIScaleAnimation
        {
            limits = new Vec3Limits { from = Vector3.One, to = new Vector3(1.06f, 1.18f, 1f) },
            animateForever = true, speed = 3f, ignoreTimeScale = true,
            inCurve = ResponseCurve.EaseInOut(0f, 0f, 0.5f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.PingPong),
        });
        var banner = Ui.CreateRect(p, "FeverBanner", new Vector2(1000, 170), new Vector2(0.5f, 0.5f), new Vector2(0, -640));
        var bannerLabel = UiKit.Label(banner.Node, "Text", new Vector2(1000, 160), new Vector2(0.5f, 0.5f), Vector2.Zero, "FEVER MODE!", 120, Color.White, 10f);
        bannerLabel.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFE680"), Color.FromHex("#FF5A1F"));
        var bannerFade = banner.Node.AddComponent(new UIFadeAnimation { timeLimit = 0.3f, ignoreTimeScale = true, gateInput = false });
        var bannerPop = banner.Node.AddComponent(new UIScaleAnimation
        {
            limits = new Vec3Limits { from = new Vector3(0.4f), to = Vector3.One }, timeLimit = 0.35f, ignoreTimeScale = true,
            inCurve = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f),
        });
        // Switching the banner node on plays the fade and the pop together through this helper, so
        // whoever shows the banner only has to activate the node.
        var bannerHelper = banner.Node.AddComponent(new CollectiveAnimationHelper { animateOnEnable = true, animations = [bannerFade, bannerPop] });
        // The end of the fade-out switches the banner off, which leaves it ready to play again
        // from its next activation.
        bannerFade.events.OnOutEnd.AddListener(() => banner.Node.SetActive(false));
        banner.Node.SetActive(false);
        var feverUi = meter.Node.AddComponent(new FeverUI
        {
            feverProgressFillImage = feverFill, feverText = caption, scaleAnimation = pulse, banner = bannerHelper,
            textGradient = [new GradientColor(Color.FromHex("#FFE680")), new GradientColor(Color.FromHex("#FF6A1F"))],
        });
        panel.feverModeUI = feverUi;

        // the chest's health bar and the punch help, shown at the end of the road
        var reward = Ui.CreateRect(p, "Reward", new Vector2(800, 150), new Vector2(0.5f, 1f), new Vector2(0, -360));
        UiKit.Label(reward.Node, "Caption", new Vector2(800, 60), new Vector2(0.5f, 1f), Vector2.Zero, "BREAK THE CHEST!", 56, UiKit.Gold, 5f);
        var (_, health) = UiKit.Bar(reward.Node, "Health", new Vector2(760, 64), new Vector2(0.5f, 0f), new Vector2(0, 6), UiKit.Red);
        panel.rewardHealthBar = health;
        panel.rewardUI = reward.Node;
        reward.Node.SetActive(false);

        // the help over the whole screen: its line at the bottom, the floating words over the ground above the chest,
        // under its health bar and clear of the runner
        var help = Ui.CreateStretched(p, "PunchHelp");
        var helpLabel = UiKit.Label(help.Node, "Text", new Vector2(1000, 150), new Vector2(0.5f, 0f), new Vector2(0, 240), "CLICK OR SPACE TO PUNCH!", 110, UiKit.Ink, 9f);
        // Auto size decides the final size, between 56 and 100, whatever size the label was
        // created with.
        helpLabel.AutoSize = true;
        helpLabel.MinFontSize = 56;
        helpLabel.MaxFontSize = 100;
        helpLabel.WordWrap = false;
        helpLabel.Node.AddComponent(Pulse(1f, 1.1f, 1.4f));
        // Only a centre point for the floating words: each word is 300 wide, far larger than this
        // 10 × 10 rect, and the helper spreads them with a radius of 300.
        var tapArea = Ui.CreateRect(help.Node, "TapTexts", new Vector2(10, 10), new Vector2(0.5f, 1f), new Vector2(0, -760));
        // The pool may stay fixed at six: with a word every 0.3 and each lasting 0.7, no more than
        // three are out together. A shorter interval or a longer life needs this number checked
        // again.
        var tapPool = tapArea.Node.AddComponent(new TapTextPool { size = 6, grow = false, initOnAwake = true, prefab = TapTextTemplate });
        tapPool.Init();   // made with the scene, not in the frame the punching starts
        tapArea.Node.AddComponent(new TapTextHelper { pool = tapPool, radius = 300f, interval = 0.3f });
        panel.rewardHelpUI = help.Node;
        help.Node.SetActive(false);
        _ = ui;
        return panel;
    }

    /// <summary>
    /// The reward label travels beside the panel because Build gives it to the StatsView and not to
    /// the panel.
    /// </summary>
    sealed record CompleteParts(LevelCompletePanel Panel, TextLabel Reward);

    sealed record CompleteButtons(Button Continue, Button UnlockSkin, Button FiveFold, Button NoThanks);

    static CompleteParts BuildLevelComplete(SceneNode column, UIManager ui, out CompleteButtons buttons)
    {
        var panel = Panel(column, "LevelCompletePanel", new LevelCompletePanel());
        var p = panel.panel!;

        // child 0: the button shown 3 s after the cash block has arrived
        var noThanks = UiKit.Button(p, "NoThanks", new Vector2(520, 120), new Vector2(0.5f, 0f), new Vector2(0, 150), new Color(0.3f, 0.34f, 0.5f), "NO, THANKS", 56);
        noThanks.OnClick.AddListener(() => ui.ShowNat(true));
        // Stays hidden at first, but must remain the first node created under this panel, because
        // it is expected at child 0.
        noThanks.Node.SetActive(false);

        // Dim puts its picture on the panel node itself and not on a new child, so the NoThanks
        // button keeps its place as child 0.
        Dim(p);
        var title = UiKit.Label(p, "Title", new Vector2(1040, 200), new Vector2(0.5f, 1f), new Vector2(0, -230), "LEVEL COMPLETE!", 120, UiKit.Ink, 10f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FFB020"));
        title.AutoSize = true;
        title.MaxFontSize = 120;
        title.MinFontSize = 60;
        title.WordWrap = false;

        // the skin block
        // top to bottom: the line, the skin, its progress and the percentage, then (once earned) UNLOCK SKIN and CONTINUE,
        // each with room of its own
        var skinPanel = UiKit.Panel(p, "SkinPanel", new Vector2(900, 1000), new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        var skinText = UiKit.Label(skinPanel.Node, "Text", new Vector2(840, 100), new Vector2(0.5f, 1f), new Vector2(0, -40), "Unlock New Skin", 72, UiKit.Ink, 6f);
        var iconBack = Ui.CreateRect(skinPanel.Node, "IconBack", new Vector2(300, 300), new Vector2(0.5f, 1f), new Vector2(0, -150));
        iconBack.AddRoundedImage(new Color(1f, 1f, 1f, 0.12f), 60f).RaycastTarget = false;
        // A plain portrait stands in as the icon until the panel's skinIconImage is given a real
        // one; the sprite is made once and reused by later builds.
        var icon = Ui.CreateRect(iconBack.Node, "Icon", new Vector2(272, 272)).AddImage(Color.White, mysterySkin ??= SpriteFactory.Portrait(color: new Color(0.45f, 0.5f, 0.7f)));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var (_, skinFill) = UiKit.Bar(skinPanel.Node, "Progress", new Vector2(700, 64), new Vector2(0.5f, 1f), new Vector2(0, -470), UiKit.Purple);
        var percent = UiKit.Label(skinPanel.Node, "Percent", new Vector2(300, 80), new Vector2(0.5f, 1f), new Vector2(0, -540), "0%", 68, UiKit.Ink, 6f);
        var unlock = UiKit.Button(skinPanel.Node, "UnlockSkin", new Vector2(560, 124), new Vector2(0.5f, 0f), new Vector2(0, 200), UiKit.Purple, "UNLOCK SKIN", 62);
        // Hidden until a skin has been earned; the skin controller receives this node as its
        // skinUnlockBtn.
        unlock.Node.SetActive(false);
        var continueButton = UiKit.Button(skinPanel.Node, "Continue", new Vector2(560, 124), new Vector2(0.5f, 0f), new Vector2(0, 40), UiKit.Green, "CONTINUE", 66);
        continueButton.OnClick.AddListener(ui.ContinuePanel);

        // the cash block, waiting off the right edge
        var coinPanel = UiKit.Panel(p, "CoinPanel", new Vector2(900, 900), new Vector2(0.5f, 0.5f), new Vector2(3000, 20));
        // The block is 900 wide and centred 3000 to the right, so its left edge lies 3000 − 450 =
        // 2550 from the middle. That offset has to stay beyond half the window's width in layout
        // units, or the waiting block would show in a wide window.
        UiKit.Label(coinPanel.Node, "Caption", new Vector2(840, 100), new Vector2(0.5f, 1f), new Vector2(0, -50), "CASH COLLECTED", 72, UiKit.Ink, 6f);
        var reward = UiKit.Label(coinPanel.Node, "Reward", new Vector2(840, 200), new Vector2(0.5f, 1f), new Vector2(0, -190), "+0 <sprite=0>", 170, UiKit.Gold, 10f);
        reward.AutoSize = true;
        reward.MaxFontSize = 170;
        reward.MinFontSize = 70;
        reward.WordWrap = false;
        UiKit.Label(coinPanel.Node, "Offer", new Vector2(820, 150), new Vector2(0.5f, 1f), new Vector2(0, -430),
            "Take a short reward break for five times the cash", 50, UiKit.Muted, 4f).WordWrap = true;
        var fiveFold = UiKit.Button(coinPanel.Node, "FiveFold", new Vector2(640, 150), new Vector2(0.5f, 0f), new Vector2(0, 80), UiKit.Green, "×5 CASH", 84);
        fiveFold.OnClick.AddListener(ui.X5reward);

        // The panel's fields are filled only now, once both blocks exist; the unlock button is not
        // among them and leaves through the out record.
        panel.skinUnlockText = skinText;
        panel.skinIconImage = icon;
        panel.unlockPercentageText = percent;
        panel.skinUnlockProgressFillImage = skinFill;
        panel.skinPanel = skinPanel.Node;
        panel.coinPanel = coinPanel.Node;
        panel.mainButton = continueButton;
        panel.coinButton = fiveFold;
        buttons = new CompleteButtons(continueButton, unlock, fiveFold, noThanks);
        return new CompleteParts(panel, reward);
    }

    static LevelFailPanel BuildLevelFail(SceneNode column, UIManager ui, out Button tryAgain)
    {
        var panel = Panel(column, "LevelFailPanel", new LevelFailPanel());
        var p = panel.panel!;
        Dim(p);
        var title = UiKit.Label(p, "Title", new Vector2(1040, 200), new Vector2(0.5f, 1f), new Vector2(0, -420), "LEVEL FAILED", 140, UiKit.Ink, 10f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFD0D0"), Color.FromHex("#FF4F5E"));
        UiKit.Label(p, "Hint", new Vector2(900, 160), new Vector2(0.5f, 1f), new Vector2(0, -640),
            "Eat green food to grow stronger: the number over an obstacle is the strength it takes", 52, UiKit.Muted, 4f).WordWrap = true;
        tryAgain = UiKit.Button(p, "TryAgain", new Vector2(620, 150), new Vector2(0.5f, 0.5f), new Vector2(0, -120), UiKit.Orange, "TRY AGAIN", 84);
        tryAgain.OnClick.AddListener(ui.TryAgain);
        // The same field that holds CONTINUE on the level complete panel, so each panel names its
        // own main button.
        panel.mainButton = tryAgain;
        return panel;
    }

    /// <summary>The overlay after a level: full width, its pivot on its left edge, waiting off the right edge.</summary>
    static SceneNode BuildOverlay(SceneNode canvas, UIManager ui, out Button next, out Button retry)
    {
        // The holder is the on and off switch and the overlay inside it is the part that is
        // positioned and returned. Showing the overlay therefore takes an active holder as well as
        // an active overlay.
        var holder = Ui.CreateStretched(canvas, "AfterLevel");
        var overlay = Ui.CreateStretched(holder.Node, "Overlay");
        overlay.Pivot = new Vector2(0f, 0.5f);
        overlay.AddImage(new Color(0.05f, 0.07f, 0.16f, 0.9f));

        next = Variant(overlay.Node, "Win", "LEVEL CLEARED!", "On to the next road", UiKit.Green, "NEXT LEVEL", out var win);
        next.OnClick.AddListener(() => ui.NextBtn(true));
        retry = Variant(overlay.Node, "Fail", "DON'T GIVE UP!", "The road is the same; you can be stronger", UiKit.Orange, "RETRY", out var failCard);
        // Not the same call as the fail panel's button, which goes to TryAgain; a change to one
        // does not affect the other.
        retry.OnClick.AddListener(ui.ddd);
        // The manager gets the buttons and not the cards. Each button's parent is its card, and
        // Variant leaves both cards switched off.
        ui.overlayWinButton = next;
        ui.overlayFailButton = retry;
        _ = win;
        _ = failCard;
        holder.Node.SetActive(false);
        return overlay.Node;
    }

    static Button Variant(SceneNode overlay, string name, string title, string line, Color color, string caption, out SceneNode node)
    {
        // The overlay is as wide as the window, so the card takes the column's size and is
        // centred, which keeps its text and button in the portrait area.
        var card = Ui.CreateRect(overlay, name, UiKit.Column, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var t = UiKit.Label(card.Node, "Title", new Vector2(1040, 200), new Vector2(0.5f, 0.5f), new Vector2(0, 360), title, 130, UiKit.Ink, 10f);
        t.AutoSize = true;
        t.MaxFontSize = 130;
        t.MinFontSize = 60;
        t.WordWrap = false;
        UiKit.Label(card.Node, "Line", new Vector2(900, 130), new Vector2(0.5f, 0.5f), new Vector2(0, 180), line, 56, UiKit.Muted, 4f).WordWrap = true;
        var button = UiKit.Button(card.Node, "Button", new Vector2(640, 160), new Vector2(0.5f, 0.5f), new Vector2(0, -120), color, caption, 86);
        card.Node.SetActive(false);
        node = card.Node;
        return button;
    }

    /// <summary>Shades the game under a panel: the panel's own picture (it fills the window), drawn under all of its children.</summary>
    static void Dim(SceneNode panel)
    {
        // Expects a node that already has a RectTransform, as the ones made by Panel do.
        var rt = panel.GetComponent<RectTransform>()!;
        rt.AddImage(UiKit.Shade).RaycastTarget = false;
    }

    // ------------------------------------------------------------------ mentions and tap texts

    static UIMentionController BuildMentions(SceneNode column)
    {
        var data = MentionData;
        var root = Ui.CreateRect(column, "Mentions", new Vector2(1000, 190), new Vector2(0.5f, 0.5f), new Vector2(0, -420));
        var controller = root.Node.AddComponent(new UIMentionController { textMentions = data.Texts, imageMentions = data.Images });
        var texts = Ui.CreateStretched(root.Node, "Texts");
        // Unlike the tap texts, both mention pools may grow, so a burst of more than three texts
        // or two pictures can still get items.
        controller.textMentionPool = texts.Node.AddComponent(new TextMentionPool { size = 3, grow = true, initOnAwake = true, prefab = TextMentionTemplate });
        var images = Ui.CreateStretched(root.Node, "Images");
        controller.imageMentionPool = images.Node.AddComponent(new ImageMentionPool { size = 2, grow = true, initOnAwake = true, prefab = ImageMentionTemplate });
        return controller;
    }

    /// <summary>
    /// The lambda runs when an item is made, not when this field is set, and it needs a real
    /// parent, which the pool has to supply.
    /// </summary>
    static readonly Template TextMentionTemplate = new("TextMention", parent =>
    {
        var rt = Ui.CreateStretched(parent!, "TextMention");
        var label = UiKit.Label(rt.Node, "Text", new Vector2(1000, 190), new Vector2(0.5f, 0.5f), Vector2.Zero, "", 140, UiKit.Ink, 11f);
        label.Gradient = ColorGradient4.Vertical(Color.White, Color.FromHex("#FFD23A"));
        label.AutoSize = true;
        label.MaxFontSize = 140;
        label.MinFontSize = 60;
        label.WordWrap = false;
        // The label is created empty; this component holds it so that the words can be set each
        // time the item is used.
        rt.Node.AddComponent(new UITextMention { text = label });
        AddPop(rt.Node);
        return rt.Node;
    });

    static readonly Template ImageMentionTemplate = new("ImageMention", parent =>
    {
        var rt = Ui.CreateStretched(parent!, "ImageMention");
        var image = Ui.CreateRect(rt.Node, "Image", new Vector2(190, 190)).AddImage(Color.White);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        rt.Node.AddComponent(new UIImageMention { image = image });
        AddPop(rt.Node);
        return rt.Node;
    });

    /// <summary>Pops in with a scale, holds, fades away and frees its pool item.</summary>
    static void AddPop(SceneNode node)
    {
        node.AddComponent<CanvasGroup>();
        // The curve overshoots before it settles: at 0.7 it stands at 1.12, which gives a scale of
        // 0.3 + 0.7 × 1.12, about 1.08, and it ends at exactly 1.
        node.AddComponent(new UIScaleAnimation
        {
            limits = new Vec3Limits { from = new Vector3(0.3f), to = Vector3.One }, timeLimit = 0.25f, animateOnEnable = true, ignoreTimeScale = true,
            inCurve = new ResponseCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.7f, 1.12f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f)),
        });
        // Again a fade to clear played as the "in" direction. The delay of 0.6 outlasts the pop of
        // 0.25, so the mention is fully shown before it fades, and it is gone after 0.6 + 0.3 =
        // 0.9.
        var fade = node.AddComponent(new UIFadeAnimation
        {
            limits = new FloatLimit { from = 1f, to = 0f }, delay = 0.6f, timeLimit = 0.3f, animateOnEnable = true, ignoreTimeScale = true, gateInput = false,
        });
        // Both animations start on enable, so an item switched off here plays its pop and fade
        // afresh when it is next activated.
        fade.events.OnInEnd.AddListener(() => node.SetActive(false));
    }

    static readonly Template TapTextTemplate = new("TapText", parent =>
    {
        var rt = Ui.CreateRect(parent!, "TapText", new Vector2(300, 110));
        UiKit.Label(rt.Node, "Text", new Vector2(300, 110), new Vector2(0.5f, 0.5f), Vector2.Zero, "PUNCH!", 72, UiKit.Gold, 7f);
        rt.Node.AddComponent<CanvasGroup>();
        // No start on enable is asked for here, unlike in AddPop; the fade is handed to the
        // TapText below.
        var fade = rt.Node.AddComponent(new UIFadeAnimation
        {
            limits = new FloatLimit { from = 1f, to = 0f }, timeLimit = 0.7f, gateInput = false,
            inCurve = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f),
        });
        fade.events.OnInEnd.AddListener(() => rt.Node.SetActive(false));
        // The slide lasts 0.7, the same as the fade. Keep the two equal: the end of the fade
        // switches the node off, so a longer slide would be cut.
        rt.Node.AddComponent(new TapText { rectTransform = rt, fadeAnimation = fade, maxSlideOffset = 120f, slideTimeLimit = 0.7f });
        return rt.Node;
    });

    /// <summary>The sound toggle's listener: the scene's sound manager follows the stored setting.</summary>
    static void MuteSoundEffects(bool muted) => SoundManager.Instance?.OnMuteToggled(muted);

    /// <summary>
    /// An endless swing between two scales. The curve rises from 0 to 1 by 0.5 and the ping-pong
    /// wrap takes it back to 0 at 1, so Pulse(1, 1.08, …) goes 1, 1.04 at 0.25, 1.08 at 0.5 and 1
    /// again at 1. The start value applies to all three axes but the end keeps z at 1, so a start
    /// other than 1 would also scale z.
    /// </summary>
    static UIScaleAnimation Pulse(float from, float to, float speed) => new()
    {
        limits = new Vec3Limits { from = new Vector3(from), to = new Vector3(to, to, 1f) },
        animateOnEnable = true, animateForever = true, speed = speed, ignoreTimeScale = true,
        inCurve = ResponseCurve.EaseInOut(0f, 0f, 0.5f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.PingPong),
    };
}

/// <summary>Shows the level number of this scene on the main menu.</summary>
public sealed class MenuLevelLabel : Component
{
    const string Prefix = "LEVEL ";
    public TextLabel? label;

    /// <summary>
    /// Read at each enable and not followed afterwards. The scene creates its level manager last,
    /// but the menu panel is built inactive, so the label is normally enabled once the manager
    /// exists; without one it shows level 1.
    /// </summary>
    protected override void OnEnable() => label?.SetNumber(Prefix, LevelManager.Instance?.currentLevel ?? 1, default);
}
