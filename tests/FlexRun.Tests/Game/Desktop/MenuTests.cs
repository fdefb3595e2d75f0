using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Desktop;

/// <summary>The pause overlay and the settings panel in the real game scene, driven by keys and clicks.</summary>
public sealed class MenuTests
{
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 120, ""));

    sealed class Menus(SceneFixture f)
    {
        public PauseMenu Pause => f.Host.FindFirst<PauseMenu>()!;
        public SettingsMenu Settings
        {
            get
            {
                var all = new List<SettingsMenu>();
                foreach (var root in f.Host.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
                return all.Single();
            }
        }

        public void Key(Key key, int frames = 1)
        {
            f.Host.Input.TapKey(key);
            f.Frames(frames);
        }

        /// <summary>A real click at the middle of a widget.</summary>
        public void Click(Button button)
        {
            var rect = button.RectTransform.ScreenRect;
            f.Host.Input.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            f.Frames(2);
        }

        public string Selected(MenuList list) => list.Selected!.Row.Node.Name;
    }

    [Fact]
    public void The_pause_overlay_resumes_opens_the_settings_and_goes_back_with_the_keys()
    {
        using var f = new SceneFixture(Road);
        var m = new Menus(f);
        f.Start();
        f.Frames(10);
        Assert.False(m.Pause.Shown);

        m.Key(Key.Escape);
        Assert.True(m.Pause.Shown);
        Assert.Equal("Resume", m.Selected(m.Pause.list!));

        // down twice to Settings: the panel opens in place of the overlay, the run stays paused
        m.Key(Key.Down);
        m.Key(Key.Down);
        Assert.Equal("Settings", m.Selected(m.Pause.list!));
        m.Key(Key.Enter);
        Assert.True(m.Settings.IsOpen);
        Assert.False(m.Pause.Shown);

        // Escape closes the panel first, then resumes
        m.Key(Key.Escape);
        Assert.False(m.Settings.IsOpen);
        Assert.True(m.Pause.Shown);
        Assert.Equal(GameState.Pause, f.Manager.gameState);
        m.Key(Key.Escape);
        Assert.False(m.Pause.Shown);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);

        // the same with Enter on Resume
        m.Key(Key.P);
        Assert.True(m.Pause.Shown);
        m.Key(Key.Enter);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Assert.False(m.Pause.Shown);
    }

    [Fact]
    public void The_pause_button_pauses_without_steering_and_restart_and_quit_do_what_they_say()
    {
        using var f = new SceneFixture(Road);
        var m = new Menus(f);
        f.Start();
        f.Frames(10);
        var rig = f.Host.FindFirst<PauseMenu>()!;
        var pauseButton = f.Host.FindNode("PauseButton")!.GetComponent<Button>()!;
        float x = f.Model.LocalPosition.X;
        m.Click(pauseButton);
        Assert.True(rig.Shown);
        Assert.Equal(x, f.Model.LocalPosition.X);

        var before = f.Player;
        m.Click(f.Host.FindNode("Restart level")!.GetComponent<Button>()!);
        f.Frames(2);
        Assert.NotSame(before, f.Player);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);   // from the start of the level, running at once
        Assert.InRange(f.Player.distanceOnPath, 0f, 0.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Host.FindFirst<PauseMenu>()!.Shown);

        f.Frames(10);
        m.Key(Key.Escape);
        Assert.False(Application.QuitRequested);
        m.Click(f.Host.FindNode("Quit")!.GetComponent<Button>()!);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void From_the_main_menu_the_settings_open_with_escape_or_the_gear_and_enter_there_never_starts_a_run()
    {
        using var f = new SceneFixture(Road);
        var m = new Menus(f);
        f.Frames(2);
        m.Key(Key.Escape);
        Assert.True(m.Settings.IsOpen);
        m.Key(Key.Enter);
        m.Key(Key.Enter);
        f.Host.Input.Tap(SceneFixture.Middle);   // on the panel: the UI's, not the start control's
        f.Frames(2);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);

        m.Key(Key.Escape);
        Assert.False(m.Settings.IsOpen);
        f.Frames(30);   // the menu has faded in and takes clicks
        m.Click(f.Host.FindNode("SettingsButton")!.GetComponent<Button>()!);
        Assert.True(m.Settings.IsOpen);
        m.Click(f.Host.FindNode("Back")!.GetComponent<Button>()!);
        Assert.False(m.Settings.IsOpen);

        m.Key(Key.Enter);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
    }

    /// <summary>Escape (or the pad's Start) on the main menu backs out of the topmost open sheet before it opens the settings.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_main_menu_escape_closes_the_skin_list_and_the_game_grid_before_it_opens_the_settings(bool pad)
    {
        using var f = new SceneFixture(Road);
        var m = new Menus(f);
        void Back()
        {
            if (pad) f.Host.Input.PressButton(PadButton.Start);
            else f.Host.Input.TapKey(Key.Escape);
            f.Frames(1);
            if (pad) f.Host.Input.ReleaseButton(PadButton.Start);
            f.Frames(1);
        }
        f.Frames(30);

        f.Press(f.Host.FindNode("SkinsButton")!.GetComponent<Button>()!, 10, "skins");
        var skins = f.Host.FindFirst<SkinScreen>()!;
        Assert.True(skins.IsOpen);
        Back();
        Assert.False(skins.IsOpen);
        Assert.False(m.Settings.IsOpen);

        f.Frames(30);
        f.Press(f.Host.FindNode("MoreGamesButton")!.GetComponent<Button>()!, 10, "more games");
        Assert.NotNull(f.Host.FindFirst<FullGridCanvas>());
        Back();
        Assert.Null(f.Host.FindFirst<FullGridCanvas>());
        Assert.False(m.Settings.IsOpen);

        Back();
        Assert.True(m.Settings.IsOpen);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
    }

    [Fact]
    public void Settings_change_with_the_keys_and_take_effect_at_once()
    {
        using var f = new SceneFixture(Road);
        SettingsApplier.Attach(f.Host);
        var m = new Menus(f);
        f.Frames(2);
        m.Key(Key.Escape);
        var list = m.Settings.list!;
        void Select(string row)
        {
            for (int i = 0; i < list.entries.Count && m.Selected(list) != row; i++) m.Key(Key.Down);
            Assert.Equal(row, m.Selected(list));
        }

        Select("MasterVolume");
        m.Key(Key.Left);
        m.Key(Key.Left);
        Assert.Equal(0.9f, GameSettings.MasterVolume);
        Assert.Equal(0.9f, AudioListener.Volume);
        Assert.Equal("90%", f.Host.FindNode("MasterVolume")!.Find("Value")!.GetComponent<TextLabel>()!.Text);

        Select("Mute");
        m.Key(Key.Enter);
        Assert.True(GameSettings.Muted);
        Assert.Equal(0f, AudioListener.EffectsVolume);
        Assert.Equal("ON", f.Host.FindNode("Mute")!.Find("State")!.GetComponent<TextLabel>()!.Text);

        Select("VSync");
        m.Key(Key.Right);
        Assert.False(GameSettings.VSync);
        Assert.Equal("OFF", f.Host.FindNode("VSync")!.Find("State")!.GetComponent<TextLabel>()!.Text);

        Select("FrameCap");
        m.Key(Key.Enter);
        Assert.Equal(60, GameSettings.FrameCap);
        m.Key(Key.Left);
        m.Key(Key.Left);
        Assert.Equal(144, GameSettings.FrameCap);

        Select("ReducedMotion");
        m.Key(Key.Enter);
        Assert.True(GameSettings.ReducedMotion);

        // a key binding waits for the next letter; Escape leaves it as it was and keeps the panel open
        Select("KeyLeft");
        m.Key(Key.Enter);
        Assert.True(m.Settings.Rebinding);
        m.Key(Key.Escape);
        Assert.False(m.Settings.Rebinding);
        Assert.True(m.Settings.IsOpen);
        Assert.Equal(Key.A, GameSettings.LeftKey);
        m.Key(Key.Enter);
        m.Key(Key.Down);   // not a letter: still waiting, and the selection stays
        Assert.Equal("KeyLeft", m.Selected(list));
        m.Key(Key.J);
        Assert.Equal(Key.J, GameSettings.LeftKey);
        Assert.Equal("J", f.Host.FindNode("KeyLeft")!.Find("Key")!.Find("Caption")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void On_the_pad_Start_opens_the_settings_from_the_menu_B_closes_them_and_A_starts_the_run()
    {
        using var f = new SceneFixture(Road);
        var m = new Menus(f);
        f.Frames(2);
        void Pad(PadButton b)
        {
            f.Host.Input.PressButton(b);
            f.Frames(1);
            f.Host.Input.ReleaseButton(b);
            f.Frames(1);
        }
        Pad(PadButton.Start);
        Assert.True(m.Settings.IsOpen);
        Pad(PadButton.A);   // on the first row (a slider): nothing starts under the panel
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Pad(PadButton.B);
        Assert.False(m.Settings.IsOpen);
        Pad(PadButton.A);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
        Pad(PadButton.Start);
        Assert.True(m.Pause.Shown);
        Pad(PadButton.Start);
        Assert.Equal(GameState.Gameplay, f.Manager.gameState);
    }
}
