using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>What <see cref="CrossPromotionBuilder.Build"/> made; the displays are null when ads are off.</summary>
public sealed class CrossPromotionRig
{
    public required CrossPromotionManager Manager { get; init; }
    public SingleGrid? Single { get; init; }
    public SixGrid? Six { get; init; }
    public Button? MoreGamesButton { get; init; }
}

/// <summary>
/// The studio's other games on the screens: the manager with an icon template per promoted game
/// (data/assets/crosspromo.json), one icon on the main menu that changes every few seconds with a more-games button
/// under it, six icons on the overlay after a level, and the full-screen grid the button opens (the template
/// "CanvasFullGrid"). With ads off (<c>--ads none</c>) the displays are not built.
/// </summary>
public static class CrossPromotionBuilder
{
    public static readonly Vector2 IconCard = new(220, 270);
    /// <summary>The icons' scale in the full-screen grid: uniform, so they keep their shape.</summary>
    public static readonly Vector3 FullGridScale = new(2f, 2f, 0f);

    static CrossPromotionCatalog? catalog;
    static Template[]? templates;
    static Sprite? tiles;

    /// <summary>The promoted games of the run (read once per run).</summary>
    public static CrossPromotionCatalog Catalog => catalog ??= CrossPromotionCatalog.Load();

    /// <summary>One icon template per promoted game.</summary>
    public static Template[] Templates => templates ??= Catalog.Games.Select(IconTemplate).ToArray();

    public static CrossPromotionRig Build(ScreenRig screens)
    {
        var host = GameHost.Current!;
        var node = new SceneNode("CrossPromotion");
        var manager = node.AddComponent(new CrossPromotionManager { crossGamePrefabs = Templates });
        if (!host.Templates.Contains(MoreGame.TemplateName)) host.Templates.Register(FullGridTemplate);
        if (HostAdBridge.Mode == AdHostMode.None) return new CrossPromotionRig { Manager = manager };

        // the main menu: one icon, left of the middle, and the more-games button under it
        var menu = screens.UI.mainMenuPanel.panel!;
        var single = Ui.CreateRect(menu, "PromotedGame", IconCard, new Vector2(0f, 0.5f), new Vector2(36, 50));
        var singleGrid = single.Node.AddComponent<SingleGrid>();
        var more = Ui.CreateRect(menu, "MoreGamesButton", new Vector2(220, 250), new Vector2(0f, 0.5f), new Vector2(36, -250));
        var face = more.AddRoundedImage(UiKit.Blue, 54f, 6f, UiKit.Outline);
        var button = more.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKit.ButtonColors;
        Ui.CreateRect(more.Node, "Icon", new Vector2(120, 120), new Vector2(0.5f, 1f), new Vector2(0, -22))
            .AddImage(Color.White, tiles ??= AppIconPainter.Tiles()).RaycastTarget = false;
        var caption = UiKit.Label(more.Node, "Caption", new Vector2(200, 100), new Vector2(0.5f, 0f), new Vector2(0, 8), "MORE\nGAMES", 44, UiKit.Ink, 4f);
        caption.RaycastTarget = false;
        button.OnClick.AddListener(more.Node.AddComponent<MoreGame>().moreGame);

        // the overlay after a level: six icons under its card (the overlay's children 0 and 1 stay its two cards)
        var overlay = screens.UI.showNatUI!;
        // its bottom row keeps clear of the window's bottom edge
        var promo = Ui.CreateRect(overlay, "MoreFromUs", new Vector2(900, 650), new Vector2(0.5f, 0.5f), new Vector2(0, -580));
        UiKit.Label(promo.Node, "Caption", new Vector2(900, 70), new Vector2(0.5f, 1f), Vector2.Zero, "MORE FROM OUR STUDIO", 48, UiKit.Muted, 4f);
        var grid = Ui.CreateRect(promo.Node, "Icons", new Vector2(900, 560), new Vector2(0.5f, 0f), Vector2.Zero);
        grid.Node.AddComponent(new GridLayoutGroup { CellSize = new Vector2(260, 270), Spacing = new Vector2(20, 20), Columns = 3 });
        for (int k = 0; k < 6; k++) Ui.CreateRect(grid.Node, "Slot" + k, new Vector2(260, 270));
        var six = grid.Node.AddComponent<SixGrid>();
        screens.UI.Node.AddComponent(new SixGridPreparer { grid = six });

        return new CrossPromotionRig { Manager = manager, Single = singleGrid, Six = six, MoreGamesButton = button };
    }

    /// <summary>A promoted game's icon: the picture with the name under it, one button.</summary>
    static Template IconTemplate(PromotedGame game) => new("CPGame-" + game.AppId, parent =>
    {
        var rt = parent != null ? Ui.CreateRect(parent, game.AppName, IconCard) : new SceneNode(game.AppName).AddComponent<RectTransform>();
        rt.SizeDelta = IconCard;
        // a clear backing takes the pointer over the whole card
        rt.AddImage(new Color(1f, 1f, 1f, 0f));
        var picture = Ui.CreateRect(rt.Node, "Icon", new Vector2(200, 200), new Vector2(0.5f, 1f), new Vector2(0, -4)).AddImage(Color.White, game.Icon);
        picture.RaycastTarget = false;
        var name = UiKit.Label(rt.Node, "Name", new Vector2(220, 60), new Vector2(0.5f, 0f), new Vector2(0, 2), game.AppName, 40, UiKit.Ink, 4f);
        name.AutoSize = true;
        name.MaxFontSize = 40;
        name.MinFontSize = 24;
        name.WordWrap = false;
        name.RaycastTarget = false;
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.Colors = UiKit.ButtonColors;
        var cp = rt.Node.AddComponent(new CPGame { appId = game.AppId, appName = game.AppName, pkgName = game.PkgName, image = picture });
        button.OnClick.AddListener(cp.OnClickButton);
        return rt.Node;
    });

    /// <summary>
    /// "CanvasFullGrid": a canvas over the screens (below the settings and the reward break) with every promoted game
    /// in a scrolling, drifting grid and a close button.
    /// </summary>
    public static readonly Template FullGridTemplate = new(MoreGame.TemplateName, parent =>
    {
        var canvas = UiKit.ScreenCanvas(MoreGame.TemplateName, sortOrder: 700);
        var root = canvas.Node;
        var controls = root.AddComponent<FullGridCanvas>();
        UiKit.FullScreen(root, "Backdrop", new Color(0.04f, 0.05f, 0.12f, 1f));   // opaque: no menu text reads through

        var sheet = Ui.CreateRect(root, "Sheet", new Vector2(UiKit.Column.X, 0));
        sheet.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        sheet.SizeDelta = new Vector2(UiKit.Column.X, 0);
        var title = UiKit.Label(sheet.Node, "Title", new Vector2(760, 130), new Vector2(0.5f, 1f), new Vector2(0, -40), "MORE GAMES", 104, UiKit.Ink, 9f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#CFE3FF"), Color.FromHex("#3C8CFF"));
        UiKit.Label(sheet.Node, "Hint", new Vector2(860, 64), new Vector2(0.5f, 1f), new Vector2(0, -166), "From the makers of Flex Run", 46, UiKit.Muted, 4f);
        var close = UiKit.Button(sheet.Node, "Close", new Vector2(120, 120), new Vector2(1f, 1f), new Vector2(-36, -46), UiKit.Red, "×", 96);
        close.OnClick.AddListener(controls.Close);

        var view = new SceneNode("List", sheet.Node).AddComponent<RectTransform>();
        view.SetAnchors(Vector2.Zero, Vector2.One);
        view.OffsetMin = new Vector2(30, 30);
        view.OffsetMax = new Vector2(-30, -250);
        view.AddImage(new Color(0f, 0f, 0f, 0f));
        view.Node.AddComponent<RectMask>();
        var content = new SceneNode("FullGrid", view.Node).AddComponent<RectTransform>();
        content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        // the cells are the icons' own size; the gaps make room for their scale about their centres
        var scaled = new Vector2(IconCard.X * FullGridScale.X, IconCard.Y * FullGridScale.Y);
        var gap = new Vector2(40, 40);
        var half = (scaled - IconCard) * 0.5f;
        content.Node.AddComponent(new GridLayoutGroup
        {
            CellSize = IconCard, Spacing = scaled - IconCard + gap, FitHeightToContent = true,
            Padding = new Padding(half.X, half.X, half.Y + 30, half.Y + 60),
        });
        content.Node.AddComponent(new FullGrid { cloneScale = FullGridScale });
        view.Node.AddComponent(new ScrollRect { Content = content, MovementType = ScrollMovement.Elastic, Elasticity = 0.12f });
        if (parent != null) root.SetParent(parent, keepWorldPose: false);
        return root;
    });
}
