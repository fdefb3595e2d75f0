using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>What <see cref="SkinScreenBuilder.Build"/> made.</summary>
public sealed class SkinScreenRig
{
    public required SkinUIController Controller { get; init; }
    public required SkinScreen Screen { get; init; }
    public required ScrollRect Scroll { get; init; }
    public required GridLayoutGroup Grid { get; init; }
    /// <summary>The main menu's skins button.</summary>
    public required Button OpenButton { get; init; }
    public required Button CloseButton { get; init; }
}

/// <summary>
/// The skin selection screen: a skins button on the main menu opens a sheet over the whole window with the skin
/// list — a grid of entries in a scroll view (mouse wheel and drag), each with the skin's picture and name, its
/// lock and how it is won while locked, and the highlight of the worn skin. The list is the skin controller's
/// screen, and from the fourth press of the start control on it starts the level. The pictures are drawn by
/// <see cref="SkinIconStudio"/> once per run.
/// </summary>
public static class SkinScreenBuilder
{
    public const string EntryTemplateName = "SkinEntry";
    public static readonly Vector2 EntrySize = new(290, 380);

    static Sprite? check, portrait, lockIcon;

    public static readonly Color SelectedFill = Color.FromHex("#2B4FD8");
    public static readonly Color RestingFill = new(0.16f, 0.19f, 0.36f, 0.95f);
    public static readonly Color RestingOutline = new(1f, 1f, 1f, 0.22f);

    public static SkinScreenRig Build(ScreenRig screens)
    {
        var catalog = ScreensBuilder.Skins;
        var canvas = UiKit.ScreenCanvas("SkinScreen", sortOrder: 40);
        // fitted to a squarer column than the screens: the same in portrait windows, larger entries in landscape ones
        canvas.ReferenceResolution = new Vector2(1080, 1440);
        var root = canvas.Node;
        var screen = root.AddComponent(new SkinScreen { canvas = canvas });
        var fade = root.AddComponent(new UIFadeAnimation { timeLimit = 0.18f, ignoreTimeScale = true });
        fade.events.OnOutEnd.AddListener(screen.Closed);
        screen.fade = fade;

        // the dimmed game behind: a press on it closes the screen (and never reaches the start control)
        var backdrop = UiKit.FullScreen(root, "Backdrop", new Color(0.02f, 0.03f, 0.08f, 0.72f));
        backdrop.Node.AddComponent<PointerHandler>().Click.AddListener(_ => screen.Hide());

        var sheet = Ui.CreateRect(root, "Sheet", new Vector2(1020, 0));
        sheet.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        sheet.SizeDelta = new Vector2(1020, -(140 + 70));
        sheet.AnchoredPosition = new Vector2(0, (70 - 140) * 0.5f);
        sheet.AddRoundedImage(UiKit.PanelFill, 56f, 4f, UiKit.PanelEdge);
        screen.sheet = sheet;

        var title = UiKit.Label(sheet.Node, "Title", new Vector2(700, 130), new Vector2(0.5f, 1f), new Vector2(0, -26), "SKINS", 110, UiKit.Ink, 9f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        UiKit.Label(sheet.Node, "Hint", new Vector2(760, 64), new Vector2(0.5f, 1f), new Vector2(0, -156), "Click a skin to wear it", 46, UiKit.Muted, 4f);
        var tones = ToneRow(sheet.Node);
        var close = UiKit.Button(sheet.Node, "Close", new Vector2(120, 120), new Vector2(1f, 1f), new Vector2(-26, -26), UiKit.Red, "×", 96);
        close.OnClick.AddListener(screen.Hide);

        // the list: a clipped view with the grid of entries as its content
        var view = new SceneNode("List", sheet.Node).AddComponent<RectTransform>();
        view.SetAnchors(Vector2.Zero, Vector2.One);
        view.OffsetMin = new Vector2(20, 24);
        view.OffsetMax = new Vector2(-20, -236 - ToneRowHeight);
        view.AddImage(new Color(0f, 0f, 0f, 0f));
        view.Node.AddComponent<RectMask>();
        var content = new SceneNode("Entries", view.Node).AddComponent<RectTransform>();
        content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.Node.AddComponent(new GridLayoutGroup
        {
            CellSize = EntrySize, Spacing = new Vector2(26, 30), Padding = new Padding(16, 16, 26, 44), FitHeightToContent = true,
        });
        var scroll = view.Node.AddComponent(new ScrollRect { Content = content });
        screen.scroll = scroll;

        var controller = root.AddComponent(new SkinUIController
        {
            uiRoot = content, uiPrefab = EntryTemplate, skinController = screens.Skins,
        });
        screen.controller = controller;
        screens.Skins.uiController = controller;
        screens.Start.skinUI = controller;

        var open = BuildOpenButton(screens.UI.mainMenuPanel.panel!, screen);

        var studio = new SceneNode("SkinIconStudio").AddComponent(new SkinIconStudio
        {
            skins = catalog.Skins, maleSkinApplicationData = catalog.MaleSlots, femaleSkinApplicationData = catalog.FemaleSlots, list = controller,
        });
        tones.skinController = screens.Skins;
        tones.studio = studio;

        fade.SetAlpha(0f);
        root.SetActive(false);
        return new SkinScreenRig { Controller = controller, Screen = screen, Scroll = scroll, Grid = grid, OpenButton = open, CloseButton = close };
    }

    public const float ToneRowHeight = 104f;
    static readonly Vector2 Swatch = new(74, 74);

    /// <summary>The row of skin tones under the hint: a caption and one round swatch per tone, the worn one ringed.</summary>
    static SkinToneRow ToneRow(SceneNode sheet)
    {
        var row = Ui.CreateRect(sheet, "Tones", new Vector2(980, ToneRowHeight), new Vector2(0.5f, 1f), new Vector2(0, -226));
        UiKit.Label(row.Node, "Caption", new Vector2(200, 70), new Vector2(0.5f, 0.5f), new Vector2(-380, 0), "Skin tone", 38, UiKit.Muted, 3f);
        var buttons = new Button[SkinTones.Count];
        var rings = new RoundedImage[SkinTones.Count];
        float step = 86f, first = -250f;
        for (int i = 0; i < SkinTones.Count; i++)
        {
            var rt = Ui.CreateRect(row.Node, "Tone" + i, Swatch, new Vector2(0.5f, 0.5f), new Vector2(first + i * step, 0));
            var face = rt.AddRoundedImage(SkinTones.At(i), Swatch.X * 0.5f, 3f, SkinToneRow.NoRing);
            var b = rt.Node.AddComponent<Button>();
            b.TargetGraphic = face;
            b.Colors = UiKit.ButtonColors;
            buttons[i] = b;
            rings[i] = face;
        }
        var tones = row.Node.AddComponent(new SkinToneRow { swatches = buttons, rings = rings });
        tones.Wire();
        return tones;
    }

    /// <summary>The main menu's skins button, right of the middle (the middle of the screen is the start control's).</summary>
    static Button BuildOpenButton(SceneNode menu, SkinScreen screen)
    {
        var rt = Ui.CreateRect(menu, "SkinsButton", new Vector2(220, 250), new Vector2(1f, 0.5f), new Vector2(-36, -250));
        var face = rt.AddRoundedImage(UiKit.Purple, 54f, 6f, UiKit.Outline);
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKit.ButtonColors;
        var icon = Ui.CreateRect(rt.Node, "Icon", new Vector2(150, 150), new Vector2(0.5f, 1f), new Vector2(0, -14))
            .AddImage(Color.White, portrait ??= SpriteFactory.Portrait());
        icon.RaycastTarget = false;
        var caption = UiKit.Label(rt.Node, "Caption", new Vector2(200, 70), new Vector2(0.5f, 0f), new Vector2(0, 14), "SKINS", 54, UiKit.Ink, 5f);
        caption.RaycastTarget = false;
        button.OnClick.AddListener(screen.Show);
        return button;
    }

    /// <summary>One entry: the holder (fill and outline), the picture, the name, the worn badge and the lock with its hint.</summary>
    public static readonly Template EntryTemplate = new(EntryTemplateName, parent =>
    {
        var rt = Ui.CreateRect(parent!, EntryTemplateName, EntrySize);
        var holder = rt.AddRoundedImage(RestingFill, 40f, SkinUIItem.RestingOutline, RestingOutline);
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = holder;
        button.Colors = UiKit.ButtonColors;
        var pop = rt.Node.AddComponent(new UIScaleAnimation
        {
            limits = new Vec3Limits { from = Vector3.One, to = new Vector3(1.07f, 1.07f, 1f) },
            timeLimit = 0.18f, ignoreTimeScale = true,
        });

        var icon = Ui.CreateRect(rt.Node, "Icon", new Vector2(256, 256), new Vector2(0.5f, 1f), new Vector2(0, -14)).AddImage(Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = UiKit.Label(rt.Node, "Name", new Vector2(266, 70), new Vector2(0.5f, 0f), new Vector2(0, 26), "", 48, UiKit.Ink, 5f);
        name.AutoSize = true;
        name.MaxFontSize = 48;
        name.MinFontSize = 26;
        name.WordWrap = false;
        name.RaycastTarget = false;

        var badge = Ui.CreateRect(rt.Node, "Worn", new Vector2(78, 78), new Vector2(1f, 1f), new Vector2(-12, -12));
        badge.AddRoundedImage(UiKit.Gold, 39f, 4f, UiKit.Outline).RaycastTarget = false;
        Ui.CreateRect(badge.Node, "Check", new Vector2(54, 54)).AddImage(UiKit.Outline, check ??= SpriteFactory.CheckMark()).RaycastTarget = false;
        badge.Node.SetActive(false);

        var lockRt = new SceneNode("Lock", rt.Node).AddComponent<RectTransform>();
        lockRt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        lockRt.Pivot = new Vector2(0.5f, 1f);
        lockRt.SizeDelta = new Vector2(-16, 290);
        lockRt.AnchoredPosition = new Vector2(0, -8);
        lockRt.AddRoundedImage(new Color(0.03f, 0.04f, 0.1f, 0.5f), 34f).RaycastTarget = false;
        Ui.CreateRect(lockRt.Node, "Icon", new Vector2(96, 96), new Vector2(0.5f, 1f), new Vector2(0, -40))
            .AddImage(Color.White, lockIcon ??= SpriteFactory.Lock()).RaycastTarget = false;
        var band = Ui.CreateRect(lockRt.Node, "Band", new Vector2(-12, 96), new Vector2(0.5f, 0f), new Vector2(0, 8));
        band.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        band.AddRoundedImage(new Color(0.03f, 0.04f, 0.1f, 0.75f), 26f).RaycastTarget = false;
        var hint = UiKit.Label(band.Node, "Hint", new Vector2(240, 88), new Vector2(0.5f, 0.5f), Vector2.Zero, "", 36, UiKit.Gold, 3f);
        hint.WordWrap = true;
        hint.AutoSize = true;
        hint.MaxFontSize = 36;
        hint.MinFontSize = 22;
        hint.RaycastTarget = false;

        rt.Node.AddComponent(new SkinUIItem
        {
            button = button, iconImage = icon, lockUI = lockRt.Node, holderBG = holder, scaleAnimation = pop,
            selectionBGColors = [SelectedFill, RestingFill], selectionOutlineColors = [UiKit.Gold, RestingOutline],
            nameText = name, unlockText = hint, wornBadge = badge.Node,
        });
        return rt.Node;
    });
}
