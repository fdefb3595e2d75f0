using System.Globalization;
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun;

/// <summary>
/// The UI half of the gallery: every widget over the 3D scene — gradient and outlined text, inline sprites,
/// images filling horizontally, vertically and radially, rounded panels with outlines, buttons with their state
/// tints, a fading canvas group, a slider, toggles and all the code-drawn icons — with a synthesised tune.
/// </summary>
internal static class GalleryUi
{
    static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.82f);
    static readonly Color PanelEdge = new(1f, 1f, 1f, 0.16f);
    static readonly Color Gold = Color.FromHex("#FFC83D");
    static readonly Color Ink = Color.FromHex("#F4F6FF");
    static readonly Color Muted = Color.FromHex("#9AA3C7");
    static readonly Color Green = Color.FromHex("#2FCB6A");
    static readonly Color Blue = Color.FromHex("#3C8CFF");
    static readonly Color Pink = Color.FromHex("#FF4F7B");
    static readonly Color Orange = Color.FromHex("#FF8A2A");

    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = Ui.CreateCanvas("Gallery UI", sortOrder: 10);
        var root = canvas.Node;
        var anim = root.AddComponent<GalleryAnimator>();

        var coin = SpriteFactory.Coin();
        var icons = new SpriteAsset("gallery-icons", coin, SpriteFactory.Heart(color: Pink), SpriteFactory.Star(color: Gold));

        // everything sits in one column, scaled down when the window is wider or shorter than a phone
        var column = Ui.CreateRect(root, "Column", new Vector2(1040, 1880));
        anim.Column = column;

        // ---- title
        var title = Ui.CreateRect(column.Node, "Title", new Vector2(1000, 150), new Vector2(0.5f, 1f), new Vector2(0, -14));
        var titleLabel = title.AddLabel("FLEXRUN UI", 118, Color.White);
        titleLabel.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        titleLabel.OutlineWidth = 5;
        titleLabel.OutlineColor = Color.FromHex("#5A2A00");
        titleLabel.ShadowColor = new Color(0, 0, 0, 0.45f);
        titleLabel.ShadowOffset = new Vector2(0, -9);

        // ---- cash and level bar
        var top = Ui.CreateRect(column.Node, "Top Bar", new Vector2(1000, 150), new Vector2(0.5f, 1f), new Vector2(0, -176));
        top.AddRoundedImage(Panel, 40, 3, PanelEdge);
        var cash = Ui.CreateRect(top.Node, "Cash", new Vector2(330, 96), new Vector2(0f, 0.5f), new Vector2(28, 0));
        cash.AddRoundedImage(new Color(0, 0, 0, 0.35f), 48);
        var cashLabel = Ui.CreateStretched(cash.Node, "Amount", 8).AddLabel("12,480 <sprite=0>", 56, Gold);
        cashLabel.SpriteAsset = icons;
        var level = Ui.CreateRect(top.Node, "Level", new Vector2(560, 40), new Vector2(1f, 0.5f), new Vector2(-32, 22));
        level.AddLabel("LEVEL 12", 40, Ink, TextAlignment.Left);
        var bar = Ui.CreateRect(top.Node, "Progress", new Vector2(560, 40), new Vector2(1f, 0.5f), new Vector2(-32, -28));
        bar.AddRoundedImage(new Color(0, 0, 0, 0.45f), 20, 3, new Color(1, 1, 1, 0.25f));
        var barFill = Ui.CreateStretched(bar.Node, "Fill", 5).AddRoundedImage(Green, 15);
        anim.Progress = barFill;

        // ---- fills: radial, vertical, horizontal
        var fills = Section(column.Node, "Fills", -350, 320, "Image fills");
        var heartFill = FilledIcon(fills.Node, SpriteFactory.Heart(color: Pink), new Vector2(-330, -20), FillMethod.Radial360, FillOrigin.Top, "Radial 360");
        var starFill = FilledIcon(fills.Node, SpriteFactory.Star(color: Gold), new Vector2(0, -20), FillMethod.Vertical, FillOrigin.Bottom, "Vertical");
        var gearFill = FilledIcon(fills.Node, SpriteFactory.Gear(color: Blue), new Vector2(330, -20), FillMethod.Horizontal, FillOrigin.Left, "Horizontal");
        anim.Fills = new[] { heartFill, starFill, gearFill };

        // ---- buttons
        var buttons = Section(column.Node, "Buttons", -690, 240, "Buttons");
        var play = MakeButton(buttons.Node, "Play", new Vector2(-300, 0), Green, SpriteFactory.Play(), "PLAY");
        var settings = MakeButton(buttons.Node, "Settings", new Vector2(0, 0), Blue, SpriteFactory.Gear(), "SETUP");
        var locked = MakeButton(buttons.Node, "Locked", new Vector2(300, 0), Orange, SpriteFactory.Lock(), "LOCKED");
        locked.Interactable = false;
        var pill = Ui.CreateRect(buttons.Node, "Clicks", new Vector2(520, 46), new Vector2(0.5f, 0f), new Vector2(0, 12));
        var pillImage = pill.AddImage(new Color(0, 0, 0, 0.3f), SpriteFactory.RoundedSquare(64, 23));   // a sliced sprite
        pillImage.Type = ImageType.Sliced;
        var clicks = Ui.CreateStretched(pill.Node, "Text").AddLabel("Tap a button", 30, Muted);
        int count = 0;
        play.OnClick.AddListener(() => { count++; clicks.Text = "Play pressed " + count.ToString(CultureInfo.InvariantCulture) + "×"; anim.Blip(); });
        settings.OnClick.AddListener(() => { count++; clicks.Text = "Settings pressed " + count.ToString(CultureInfo.InvariantCulture) + "×"; anim.Blip(); });

        // ---- slider and toggles
        var controls = Section(column.Node, "Controls", -950, 220, "Slider and toggles");
        var sliderRt = Ui.CreateRect(controls.Node, "Volume", new Vector2(520, 56), new Vector2(0f, 0.5f), new Vector2(50, -28), new Vector2(0f, 0.5f));
        var slider = BuildSlider(sliderRt);
        var valueLabel = Ui.CreateRect(controls.Node, "Volume Value", new Vector2(520, 44), new Vector2(0f, 0.5f), new Vector2(50, 34), new Vector2(0f, 0.5f))
            .AddLabel("Music volume 35%", 36, Ink, TextAlignment.Left);
        slider.OnValueChanged.AddListener(v =>
        {
            valueLabel.Text = "Music volume " + MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";
            anim.MusicVolume(v);
        });
        slider.Value = 0.35f;
        var sound = MakeToggle(controls.Node, "Sound", new Vector2(-200, -28), SpriteFactory.Speaker(), SpriteFactory.Speaker(muted: true));
        sound.OnValueChanged.AddListener(on => AudioListener.Volume = on ? 1f : 0f);
        MakeToggle(controls.Node, "Vibration", new Vector2(-60, -28), SpriteFactory.Vibration(), SpriteFactory.Vibration(color: new Color(1, 1, 1, 0.35f)));

        // ---- skins: rounded tiles with outlines, portraits, a selection and locks, in a clipped list that scrolls
        // sideways (wheel or drag), laid out by a grid of one row
        var skins = Section(column.Node, "Skins", -1190, 230, "Rounded images · layout, mask, scroll");
        var strip = Ui.CreateRect(skins.Node, "Strip", new Vector2(900, 170), null, new Vector2(0, -20));
        strip.AddImage(new Color(0, 0, 0, 0));
        strip.Node.AddComponent<RectMask>();
        var tiles = Ui.CreateRect(strip.Node, "Row", new Vector2(0, 170), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0.5f));
        var rowGrid = tiles.Node.AddComponent(new GridLayoutGroup { CellSize = new Vector2(150, 150), Spacing = new Vector2(30, 0), Padding = new Padding(10, 10, 10, 10) });
        strip.Node.AddComponent(new ScrollRect { Content = tiles, Horizontal = true, Vertical = false });
        Color[] skinColors =
        {
            Color.FromHex("#FFB84D"), Color.FromHex("#6FD3FF"), Color.FromHex("#B38CFF"), Color.FromHex("#FF7A9A"), Color.FromHex("#7CE38B"),
            Color.FromHex("#FFE066"), Color.FromHex("#4DD6C6"), Color.FromHex("#FF9E5E"),
        };
        rowGrid.Columns = skinColors.Length;
        tiles.SizeDelta = new Vector2(10 + skinColors.Length * 180 - 30 + 10, 170);
        for (int i = 0; i < skinColors.Length; i++)
        {
            var tile = Ui.CreateRect(tiles.Node, "Skin " + i, new Vector2(150, 150));
            bool selected = i == 1, open = i < 3;
            tile.AddRoundedImage(open ? new Color(1, 1, 1, 0.12f) : new Color(0, 0, 0, 0.4f), 32, selected ? 7 : 3, selected ? Gold : new Color(1, 1, 1, 0.3f));
            var face = Ui.CreateStretched(tile.Node, "Portrait", 18).AddImage(open ? skinColors[i] : new Color(1, 1, 1, 0.25f), SpriteFactory.Portrait());
            face.PreserveAspect = true;
            if (!open)
            {
                var lk = Ui.CreateRect(tile.Node, "Lock", new Vector2(64, 64), new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(1f, 0f));
                lk.AddImage(Ink, SpriteFactory.Lock());
            }
            if (selected)
            {
                var check = Ui.CreateRect(tile.Node, "Check", new Vector2(56, 56), new Vector2(1f, 1f), new Vector2(8, 8), new Vector2(1f, 1f));
                check.AddImage(Green, SpriteFactory.Circle());
                Ui.CreateStretched(check.Node, "Mark", 10).AddImage(Color.White, SpriteFactory.CheckMark());
            }
        }

        // ---- icons
        var iconPanel = Section(column.Node, "Icons", -1440, 225, "Code-drawn icons");
        Sprite[] all =
        {
            coin, SpriteFactory.Heart(color: Pink), SpriteFactory.Star(color: Gold), SpriteFactory.Lock(), SpriteFactory.Gear(),
            SpriteFactory.Arrow(ArrowDirection.Left), SpriteFactory.Arrow(ArrowDirection.Up), SpriteFactory.Arrow(ArrowDirection.Down),
            SpriteFactory.Arrow(ArrowDirection.Right), SpriteFactory.CheckMark(color: Green), SpriteFactory.Play(), SpriteFactory.Speaker(),
            SpriteFactory.Speaker(muted: true), SpriteFactory.Vibration(), SpriteFactory.Circle(color: Blue), SpriteFactory.RoundedSquare(color: Orange),
            SpriteFactory.Portrait(),
        };
        for (int i = 0; i < all.Length; i++)
        {
            int row = i / 9, col = i % 9;
            int inRow = row == 0 ? 9 : all.Length - 9;
            float x = (col - (inRow - 1) * 0.5f) * 104;
            Ui.CreateRect(iconPanel.Node, all[i].Name, new Vector2(76, 76), null, new Vector2(x, 20 - row * 92)).AddImage(Color.White, all[i]);
        }

        // ---- a canvas group fading, with a spinning star and a reward mention
        var fade = Ui.CreateRect(column.Node, "Fading Group", new Vector2(1000, 160), new Vector2(0.5f, 1f), new Vector2(0, -1685));
        var group = fade.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        anim.Group = group;
        fade.AddRoundedImage(new Color(0.16f, 0.06f, 0.26f, 0.85f), 75, 4, Color.FromHex("#FF5FD2"));
        var fever = Ui.CreateRect(fade.Node, "Fever", new Vector2(520, 120), new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(0f, 0.5f))
            .AddLabel("FEVER!", 96, Color.White, TextAlignment.Left);
        fever.OutlineWidth = 4;
        fever.OutlineColor = new Color(0.2f, 0, 0.25f, 1f);
        anim.Fever = fever;
        var reward = Ui.CreateRect(fade.Node, "Reward", new Vector2(320, 90), new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(1f, 0.5f))
            .AddLabel("+250 <sprite=0>", 64, Color.White, TextAlignment.Right);
        reward.SpriteAsset = icons;
        reward.Gradient = ColorGradient4.Vertical(Color.White, Color.FromHex("#FFD86B"));
        var spin = Ui.CreateRect(fade.Node, "Spinning Star", new Vector2(100, 100), new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(0.5f, 0.5f));
        spin.AddImage(Color.White, SpriteFactory.Star(color: Gold));
        anim.Spinner = spin;

        // ---- music
        var music = new SceneNode("Gallery Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.35f;
        music.Clip = SoundRecipes.BackgroundLoop();
        music.Play();
        anim.Music = music;
        anim.Ping = SoundRecipes.CashPickup();
    }

    static RectTransform Section(SceneNode parent, string name, float y, float panelHeight, string caption)
    {
        var rt = Ui.CreateRect(parent, name, new Vector2(1000, panelHeight), new Vector2(0.5f, 1f), new Vector2(0, y));
        rt.AddRoundedImage(Panel, 36, 3, PanelEdge);
        var cap = Ui.CreateRect(rt.Node, "Caption", new Vector2(940, 44), new Vector2(0.5f, 1f), new Vector2(0, -12));
        cap.AddLabel(caption.ToUpperInvariant(), 30, Muted, TextAlignment.TopLeft);
        return rt;
    }

    static Image FilledIcon(SceneNode parent, Sprite sprite, Vector2 at, FillMethod method, FillOrigin origin, string caption)
    {
        var holder = Ui.CreateRect(parent, caption, new Vector2(200, 200), null, at + new Vector2(0, 14));
        holder.AddImage(new Color(1, 1, 1, 0.14f), sprite).PreserveAspect = true;   // the empty part
        var fill = Ui.CreateStretched(holder.Node, "Fill").AddImage(Color.White, sprite);
        fill.Type = ImageType.Filled;
        fill.FillMethod = method;
        fill.FillOrigin = origin;
        fill.PreserveAspect = true;
        var cap = Ui.CreateRect(holder.Node, "Caption", new Vector2(260, 40), new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(0.5f, 1f));
        cap.AddLabel(caption, 30, Ink);
        return fill;
    }

    static Button MakeButton(SceneNode parent, string name, Vector2 at, Color color, Sprite icon, string text)
    {
        var rt = Ui.CreateRect(parent, name, new Vector2(270, 110), null, at);
        var background = rt.AddRoundedImage(color, 55, 4, new Color(1, 1, 1, 0.55f));
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = background;
        Ui.CreateRect(rt.Node, "Icon", new Vector2(50, 50), new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(0f, 0.5f)).AddImage(Color.White, icon);
        var label = Ui.CreateRect(rt.Node, "Label", new Vector2(178, 80), new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(1f, 0.5f))
            .AddLabel(text, 44, Color.White);
        label.AutoSize = true;
        label.MinFontSize = 20;
        label.MaxFontSize = 44;
        label.ShadowColor = new Color(0, 0, 0, 0.3f);
        label.ShadowOffset = new Vector2(0, -3);
        return button;
    }

    static Slider BuildSlider(RectTransform rt)
    {
        var track = Ui.CreateRect(rt.Node, "Track", new Vector2(0, 20), null);
        track.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        track.AddRoundedImage(new Color(0, 0, 0, 0.5f), 10, 2, new Color(1, 1, 1, 0.2f));
        var fillArea = Ui.CreateStretched(track.Node, "Fill Area");
        var fill = Ui.CreateStretched(fillArea.Node, "Fill");
        fill.AddRoundedImage(Blue, 10);
        var handleArea = Ui.CreateStretched(rt.Node, "Handle Area");
        handleArea.SizeDelta = new Vector2(-56, 0);
        var handle = Ui.CreateRect(handleArea.Node, "Handle", new Vector2(56, 0));
        var knob = handle.AddRoundedImage(Color.White, 28, 4, Blue);
        var slider = rt.Node.AddComponent<Slider>();
        rt.AddImage(Color.Clear);   // the whole strip catches the pointer
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        return slider;
    }

    static Toggle MakeToggle(SceneNode parent, string name, Vector2 at, Sprite on, Sprite off)
    {
        var rt = Ui.CreateRect(parent, name, new Vector2(110, 110), new Vector2(1f, 0.5f), at, new Vector2(1f, 0.5f));
        var bg = rt.AddRoundedImage(new Color(1, 1, 1, 0.1f), 30, 3, new Color(1, 1, 1, 0.3f));
        Ui.CreateStretched(rt.Node, "Off", 22).AddImage(Muted, off);
        var onImage = Ui.CreateStretched(rt.Node, "On", 22).AddImage(Color.White, on);
        var toggle = rt.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = onImage;
        toggle.SetIsOnWithoutNotify(true);
        // the off icon shows only while the on icon is hidden
        var offImage = rt.Node.Find("Off")!.GetComponent<Image>()!;
        offImage.Enabled = false;
        toggle.OnValueChanged.AddListener(v => offImage.Enabled = !v);
        return toggle;
    }

    /// <summary>Moves the gallery: fills, the fading group, the spinning star, the fever gradient; fits the column to the window.</summary>
    sealed class GalleryAnimator : Component
    {
        public RectTransform Column = null!;
        public RoundedImage Progress = null!;
        public Image[] Fills = Array.Empty<Image>();
        public CanvasGroup Group = null!;
        public RectTransform Spinner = null!;
        public TextLabel Fever = null!;
        public AudioSource? Music;
        public AudioClip? Ping;
        float blip;

        public void Blip()
        {
            blip = 1f;
            if (Ping != null) Music?.PlayOneShot(Ping, 0.8f);
        }

        public void MusicVolume(float v)
        {
            if (Music != null) Music.Volume = v;
        }

        protected override void Update()
        {
            float t = Time.UnscaledTimeF;
            var canvas = Column.Canvas;
            if (canvas != null)
            {
                float k = MathF.Min(1f, MathF.Min(canvas.Size.X / 1060f, canvas.Size.Y / 1900f));
                Column.Node.LocalScale = new Vector3(k, k, 1);
            }
            float cycle = (t % 4f) / 4f;
            float wave = 0.5f - 0.5f * MathF.Cos(cycle * MathF.Tau);
            Progress.FillAmount = 0.15f + 0.85f * (t % 6f) / 6f;
            for (int i = 0; i < Fills.Length; i++)
                Fills[i].FillAmount = 0.5f - 0.5f * MathF.Cos((t * 0.5f + i * 0.33f) * MathF.Tau * 0.5f);
            Group.Alpha = 0.35f + 0.65f * wave;
            Spinner.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -t * 1.6f);
            float pulse = 1f + 0.08f * MathF.Sin(t * 6f) + 0.25f * blip;
            Spinner.Node.LocalScale = new Vector3(pulse, pulse, 1);
            blip = MathF.Max(0f, blip - Time.UnscaledDeltaTime * 3f);
            var a = Color.Lerp(Color.FromBytes(255, 240, 120), Color.FromBytes(120, 255, 250), wave);
            var b = Color.Lerp(Color.FromBytes(255, 60, 150), Color.FromBytes(150, 80, 255), wave);
            Fever.Gradient = new ColorGradient4(a, b, b, a);
        }
    }
}
