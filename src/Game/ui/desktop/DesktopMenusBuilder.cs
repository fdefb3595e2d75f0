using System.Numerics;
using FlexRun.Engine;
using Game;
using Game.Utilities;

namespace FlexRun.Game;

/// <summary>What <see cref="DesktopMenusBuilder.Build"/> made.</summary>
public sealed class DesktopMenusRig
{
    public required PauseMenu Pause { get; init; }
    public required SettingsMenu Settings { get; init; }
    public required Button PauseButton { get; init; }
    public required Button GearButton { get; init; }
}

/// <summary>
/// The desktop's own screens, in the game's look and widgets: the pause overlay, the settings panel, a pause button on
/// the running screen and a gear on the main menu. They are laid out in the portrait column like every screen (in a
/// wide window: the settings in two columns, the pause column tighter) and drawn over the other panels.
/// </summary>
public static class DesktopMenusBuilder
{
    const float RowHeight = 96f, RowWidth = 900f;
    static readonly Color HighlightColor = new(1f, 0.78f, 0.24f, 0.9f);
    static Sprite? gear, knob;

    public static DesktopMenusRig Build(PauseController pause, UIManager uim)
    {
        var (canvas, column) = UiKit.CreateScreen("DesktopMenus", sortOrder: 800);
        var wide = LandscapeLayout.Of(canvas);

        var settingsPage = Page(canvas.Node, column.Node, "SettingsPage", out var settingsFade);
        var settings = settingsPage.AddComponent(new SettingsMenu { uim = uim, fade = settingsFade });
        settings.list = BuildSettings(settingsPage, settings, wide);

        var pausePage = Page(canvas.Node, column.Node, "PausePage", out var pauseFade);
        var menu = canvas.Node.AddComponent(new PauseMenu { page = pausePage, pause = pause, settings = settings, fade = pauseFade });
        menu.list = BuildPause(pausePage, menu, wide);

        settingsPage.SetActive(false);
        pausePage.SetActive(false);
        canvas.Node.AddComponent(new MenuSettingsKey { settings = settings });

        // a pause button on the running screen and a gear on the main menu (left of the sound toggle)
        var pauseButton = IconButton(uim.gameplayPanel?.panel ?? column.Node, "PauseButton", new Vector2(-36, -36), PauseSprite());
        pauseButton.OnClick.AddListener(pause.Pause);
        var gearButton = IconButton(uim.mainMenuPanel?.panel ?? column.Node, "SettingsButton", new Vector2(-196, -20), gear ??= SpriteFactory.Gear());
        gearButton.OnClick.AddListener(() => settings.Open(null));

        return new DesktopMenusRig { Pause = menu, Settings = settings, PauseButton = pauseButton, GearButton = gearButton };
    }

    /// <summary>A page: a shade over the whole window (it catches every press) and a column node that fades in.</summary>
    static SceneNode Page(SceneNode canvas, SceneNode column, string name, out UIFadeAnimation fade)
    {
        var page = Ui.CreateStretched(column, name).Node;
        // the shade reaches past the column to the window's edges
        var shade = Ui.CreateStretched(page, "Shade", -4000f);
        shade.AddImage(UiKit.Shade);
        fade = page.AddComponent(new UIFadeAnimation { timeLimit = 0.18f, ignoreTimeScale = true, gateInput = false });
        _ = canvas;
        return page;
    }

    // ------------------------------------------------------------------ pause

    static MenuList BuildPause(SceneNode page, PauseMenu menu, LandscapeLayout wide)
    {
        var panel = UiKit.Panel(page, "Panel", new Vector2(820, 1040), new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        var title = UiKit.Label(panel.Node, "Title", new Vector2(760, 170), new Vector2(0.5f, 1f), new Vector2(0, -50), "PAUSED", 150, UiKit.Ink, 10f);
        // a wide window: the same column, its buttons closer together, inside the window's height
        wide.Set(panel, Vector2.Zero, new Vector2(820, 960));
        wide.Set(title, new Vector2(0, -40));
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        var list = page.AddComponent<MenuList>();
        (string Caption, Color Color, Action Act)[] buttons =
        [
            ("Resume", UiKit.Green, menu.Resume),
            ("Restart level", UiKit.Blue, menu.Restart),
            ("Settings", UiKit.Purple, menu.OpenSettings),
            ("Quit", UiKit.Red, menu.Quit),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, color, act) = buttons[i];
            var b = UiKit.Button(panel.Node, caption, new Vector2(600, 136), new Vector2(0.5f, 1f), new Vector2(0, -280 - i * 170), color, caption, 68);
            b.OnClick.AddListener(act);
            var rt = b.Node.GetComponent<RectTransform>()!;
            wide.Set(rt, new Vector2(0, -230 - i * 152));
            list.entries.Add(new MenuEntry { Row = rt, Highlight = Ring(b.Node, 68f), Activate = b.Press });
        }
        var hint = UiKit.Label(panel.Node, "Hint", new Vector2(760, 60), new Vector2(0.5f, 0f), new Vector2(0, 40),
            "Esc resumes · ↑ ↓ and Enter choose", 40, UiKit.Muted, 3f);
        wide.Set(hint, new Vector2(0, 30));
        return list;
    }

    // ------------------------------------------------------------------ settings

    static MenuList BuildSettings(SceneNode page, SettingsMenu settings, LandscapeLayout wide)
    {
        var panel = UiKit.Panel(page, "Panel", new Vector2(1000, 1840), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var p = panel.Node;
        var title = UiKit.Label(p, "Title", new Vector2(900, 130), new Vector2(0.5f, 1f), new Vector2(0, -30), "SETTINGS", 110, UiKit.Ink, 9f);
        title.Gradient = ColorGradient4.Vertical(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        var list = page.AddComponent<MenuList>();
        float y = -180f;
        var rows = new List<RectTransform>();
        RectTransform Row(string name)
        {
            var row = Ui.CreateRect(p, name, new Vector2(RowWidth, RowHeight - 8), new Vector2(0.5f, 1f), new Vector2(0, y));
            row.AddImage(Color.Clear);   // the whole row takes the pointer, so hovering anywhere on it selects it
            y -= RowHeight;
            rows.Add(row);
            return row;
        }

        // ---- sound
        Volume(list, settings, Row("MasterVolume"), "Master volume", () => GameSettings.MasterVolume, v => GameSettings.MasterVolume = v);
        Volume(list, settings, Row("MusicVolume"), "Music volume", () => GameSettings.MusicVolume, v => GameSettings.MusicVolume = v);
        Volume(list, settings, Row("EffectsVolume"), "Effects volume", () => GameSettings.EffectsVolume, v => GameSettings.EffectsVolume = v);
        Switch(list, settings, Row("Mute"), "Mute", GameSettings.MuteKey, false, on => SoundManager.Instance?.OnMuteToggled(on));
        Switch(list, settings, Row("Vibration"), "Vibration", GameSettings.VibrationOffKey, true, null);

        // ---- window
        Switch(list, settings, Row("Fullscreen"), "Fullscreen", WindowMemory.FullscreenKey, false, on =>
        {
            if (GameHost.Current?.Backend.Window is { } w) w.Fullscreen = on;
        });
        Switch(list, settings, Row("VSync"), "VSync", GameSettings.VSyncOffKey, true, null);
        FrameCap(list, settings, Row("FrameCap"));

        // ---- comfort
        Switch(list, settings, Row("ReducedMotion"), "Reduced motion", GameSettings.ReducedMotionKey, false, null);
        Switch(list, settings, Row("ColourSafe"), "Colour-safe pick-ups", GameSettings.ColourSafeKey, false, null);
        Switch(list, settings, Row("Ghost"), "Ghost of your best run", GameSettings.GhostKey, false, null);

        // ---- keys
        KeyRow(list, settings, Row("KeyLeft"), "Steer left", GameSettings.KeyLeftKey);
        KeyRow(list, settings, Row("KeyRight"), "Steer right", GameSettings.KeyRightKey);
        KeyRow(list, settings, Row("KeyPause"), "Pause", GameSettings.KeyPauseKey);

        var back = UiKit.Button(p, "Back", new Vector2(420, 110), new Vector2(0.5f, 1f), new Vector2(0, y - 16), UiKit.Blue, "Back", 60);
        back.OnClick.AddListener(settings.Close);
        list.entries.Add(new MenuEntry { Row = back.Node.GetComponent<RectTransform>()!, Highlight = Ring(back.Node, 55f), Activate = back.Press });

        var hint = UiKit.Label(p, "Hint", new Vector2(900, 56), new Vector2(0.5f, 0f), new Vector2(0, 30),
            "↑ ↓ choose · ← → change · Enter · Esc back", 38, UiKit.Muted, 3f);
        WideSettings(wide, panel, title, rows, back.Node.GetComponent<RectTransform>()!, hint);
        return list;
    }

    /// <summary>Rows in a wide window: two columns (the first half of the rows left, the rest right), Back under the left one, the keys' line under the right one.</summary>
    static void WideSettings(LandscapeLayout wide, RectTransform panel, TextLabel title, List<RectTransform> rows, RectTransform back, TextLabel hint)
    {
        const float Step = 100f, Top = -170f, Half = RowWidth * 0.5f + 10f;
        // room for seven rows a column: one more than today in the right one
        const int PerColumn = 7;
        int left = Math.Max((rows.Count + 1) / 2, rows.Count - PerColumn);
        wide.Set(panel, Vector2.Zero, new Vector2(4 * Half + 40f, Top * -1 + PerColumn * Step + 150f));
        wide.Set(title, new Vector2(0, -24));
        for (int i = 0; i < rows.Count; i++)
        {
            bool right = i >= left;
            int at = right ? i - left : i;
            wide.Set(rows[i], new Vector2(right ? Half : -Half, Top - at * Step), new Vector2(RowWidth, Step - 8f));
        }
        float below = Top - PerColumn * Step - 16f;
        wide.Set(back, new Vector2(-Half, below));
        wide.Set(hint, new Vector2(Half, below - 27f), anchor: new Vector2(0.5f, 1f));
    }

    static TextLabel RowLabel(RectTransform row, string text)
    {
        var label = UiKit.Label(row.Node, "Name", new Vector2(500, 80), new Vector2(0f, 0.5f), new Vector2(24, 0), text, 50, UiKit.Ink, 4f, TextAlignment.Left);
        label.AutoSize = true;
        label.MinFontSize = 34;
        label.MaxFontSize = 50;
        label.WordWrap = false;
        return label;
    }

    static Graphic RowHighlight(RectTransform row)
    {
        var h = Ui.CreateStretched(row.Node, "Highlight", -4f).AddRoundedImage(new Color(1f, 1f, 1f, 0.08f), 24f, 4f, HighlightColor);
        h.RaycastTarget = false;
        h.Node.SiblingIndex = 0;
        return h;
    }

    /// <summary>A volume slider, bound through <see cref="SliderBinder"/>: 0..100 in whole steps, left and right move it by 5.</summary>
    static void Volume(MenuList list, SettingsMenu settings, RectTransform row, string name, Func<float> read, Action<float> write)
    {
        var label = RowLabel(row, name);
        var value = UiKit.Label(row.Node, "Value", new Vector2(120, 70), new Vector2(1f, 0.5f), new Vector2(-16, 0), "100%", 44, UiKit.Gold, 4f, TextAlignment.Right);
        var strip = Ui.CreateRect(row.Node, "Slider", new Vector2(330, 70), new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(1f, 0.5f));
        var slider = BuildSlider(strip);
        slider.WholeNumbers = true;
        var binder = row.Node.AddComponent(new SliderBinder { nameText = label });
        void Changed(float percent)
        {
            write(percent / 100f);
            value.SetNumber("", (int)percent, "%");
        }
        binder.Init(name, read() * 100f, new Vector2(0, 100), Changed);
        slider.OnValueChanged.AddListener(binder.ValueChange);
        settings.refreshers.Add(() =>
        {
            float percent = MathF.Round(read() * 100f);
            slider.SetValueWithoutNotify(percent);
            value.SetNumber("", (int)percent, "%");
        });
        list.entries.Add(new MenuEntry
        {
            Row = row, Highlight = RowHighlight(row),
            Adjust = step => binder.UpdateGivenValue(Math.Clamp(MathF.Round(slider.Value) + 5 * step, 0f, 100f)),
        });
    }

    static Slider BuildSlider(RectTransform rt)
    {
        var track = Ui.CreateRect(rt.Node, "Track", new Vector2(0, 22));
        track.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        track.AddRoundedImage(new Color(0f, 0f, 0f, 0.5f), 11f, 3f, new Color(1f, 1f, 1f, 0.3f)).RaycastTarget = false;
        var fillArea = Ui.CreateStretched(track.Node, "FillArea");
        var fill = Ui.CreateStretched(fillArea.Node, "Fill");
        fill.AddRoundedImage(UiKit.Gold, 11f).RaycastTarget = false;
        var handleArea = Ui.CreateStretched(rt.Node, "HandleArea");
        handleArea.SizeDelta = new Vector2(-48, 0);
        // the handle spans the strip's height (its anchors do), less this
        var handle = Ui.CreateRect(handleArea.Node, "Handle", new Vector2(48, -22));
        var knobImage = handle.AddRoundedImage(Color.White, 24f, 4f, UiKit.Outline);
        knobImage.RaycastTarget = false;
        var slider = rt.Node.AddComponent<Slider>();
        rt.AddImage(Color.Clear);   // the whole strip takes the pointer
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knobImage;
        slider.Colors = UiKit.ButtonColors;
        return slider;
    }

    /// <summary>An on/off row: a <see cref="ToggleButton"/> on its preference key, shown as a switch; Enter, a click or left/right flip it.</summary>
    static void Switch(MenuList list, SettingsMenu settings, RectTransform row, string name, string key, bool inverted, Action<bool>? applied)
    {
        RowLabel(row, name);
        var box = Ui.CreateRect(row.Node, "Switch", new Vector2(150, 76), new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(1f, 0.5f));
        var track = box.AddRoundedImage(new Color(1f, 1f, 1f, 0.16f), 38f, 4f, UiKit.Outline);
        var button = box.Node.AddComponent<Button>();
        button.TargetGraphic = track;
        button.Colors = UiKit.ButtonColors;
        var knobRt = Ui.CreateRect(box.Node, "Knob", new Vector2(64, 64), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0.5f));
        var knobArea = knobRt;
        knobArea.AnchoredPosition = Vector2.Zero;
        var knobImage = knobRt.AddImage(Color.White, knob ??= SpriteFactory.Circle());
        knobImage.RaycastTarget = false;
        var state = UiKit.Label(row.Node, "State", new Vector2(120, 60), new Vector2(1f, 0.5f), new Vector2(-186, 0), "OFF", 40, UiKit.Muted, 3f, TextAlignment.Right);
        var toggle = box.Node.AddComponent(new ToggleButton { key = key, iconImage = knobImage, iconSprites = [knob, knob] });
        if (applied != null) toggle.OnToggled.AddListener(on => applied(on != inverted));
        var look = box.Node.AddComponent(new SwitchLook { toggle = toggle, inverted = inverted, track = track, knob = knobRt, stateText = state });
        button.OnClick.AddListener(toggle.Toggle);
        settings.refreshers.Add(look.Show);
        list.entries.Add(new MenuEntry { Row = row, Highlight = RowHighlight(row), Activate = toggle.Toggle, Adjust = _ => toggle.Toggle() });
    }

    /// <summary>The frame cap: a button cycling through 60, 120, 144 and unlimited (left and right step through them).</summary>
    static void FrameCap(MenuList list, SettingsMenu settings, RectTransform row)
    {
        RowLabel(row, "Frame cap");
        var b = UiKit.Button(row.Node, "Choice", new Vector2(300, 80), new Vector2(1f, 0.5f), new Vector2(-166, 0), new Color(1f, 1f, 1f, 0.16f), "Unlimited", 44);
        var caption = b.Node.Find("Caption")!.GetComponent<TextLabel>()!;
        void Show() => caption.Text = FrameCaps.Label(GameSettings.FrameCap);
        void Step(int by)
        {
            var choices = FrameCaps.Choices;
            int i = Array.IndexOf(choices, GameSettings.FrameCap);
            GameSettings.FrameCap = choices[((i < 0 ? 0 : i) + by + choices.Length) % choices.Length];
            Show();
        }
        b.OnClick.AddListener(() => Step(1));
        settings.refreshers.Add(Show);
        list.entries.Add(new MenuEntry { Row = row, Highlight = RowHighlight(row), Activate = () => Step(1), Adjust = Step });
    }

    /// <summary>A key binding: Enter or a click waits for the next letter or digit (Escape leaves it as it was).</summary>
    static void KeyRow(MenuList list, SettingsMenu settings, RectTransform row, string name, string action)
    {
        RowLabel(row, name);
        var b = UiKit.Button(row.Node, "Key", new Vector2(300, 80), new Vector2(1f, 0.5f), new Vector2(-166, 0), new Color(1f, 1f, 1f, 0.16f), "A", 44);
        var binding = new KeyBindingRow { action = action, keyLabel = b.Node.Find("Caption")!.GetComponent<TextLabel>()! };
        settings.keyRows.Add(binding);
        b.OnClick.AddListener(() => settings.StartRebinding(binding));
        list.entries.Add(new MenuEntry { Row = row, Highlight = RowHighlight(row), Activate = () => settings.StartRebinding(binding) });
    }

    // ------------------------------------------------------------------ small parts

    /// <summary>A ring around a button while it is the selected entry.</summary>
    static Graphic Ring(SceneNode button, float radius)
    {
        var ring = Ui.CreateStretched(button, "Ring", -10f).AddRoundedImage(Color.Clear, radius + 10f, 6f, HighlightColor);
        ring.RaycastTarget = false;
        return ring;
    }

    /// <summary>A round icon button in a panel's top right area, like the sound toggle.</summary>
    static Button IconButton(SceneNode panel, string name, Vector2 position, Sprite icon)
    {
        var box = Ui.CreateRect(panel, name, new Vector2(136, 136), new Vector2(1f, 1f), position);
        var face = box.AddRoundedImage(UiKit.PillFill, 68f, 4f, UiKit.PillEdge);
        var button = box.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKit.ButtonColors;
        Ui.CreateRect(box.Node, "Icon", new Vector2(80, 80)).AddImage(Color.White, icon).RaycastTarget = false;
        return button;
    }

    static Sprite? pauseSprite;

    /// <summary>Two bars: the pause sign.</summary>
    static Sprite PauseSprite()
    {
        if (pauseSprite != null) return pauseSprite;
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool bar = y is >= 10 and < 54 && (x is >= 14 and < 27 || x is >= 37 and < 50);
                if (bar) rgba.AsSpan((y * size + x) * 4, 4).Fill(255);
            }
        return pauseSprite = new Sprite("pause", size, size, rgba);
    }
}
