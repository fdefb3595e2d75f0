using System.Numerics;
using FlexRun.Engine;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>The skin list of the real game scene, worked by the pointer alone, at the window sizes players use.</summary>
public sealed class SkinScreenTests
{
    static readonly (string, string) Level = ("01-skins.json", SceneFixture.Level("skins", 60, ""));

    static Button SkinsButton(SceneFixture f) => f.Host.FindNode("SkinsButton")!.GetComponent<Button>()!;
    static SkinUIController List(SceneFixture f) => f.Host.FindFirst<SkinUIController>()!;
    static SkinScreen Screen(SceneFixture f) => f.Host.FindFirst<SkinScreen>()!;

    static void Open(SceneFixture f)
    {
        f.Press(SkinsButton(f), 60, "skins button");
        f.FramesUntil(() => f.Host.FindFirst<SkinScreen>() is { IsOpen: true } s && s.fade!.canvasGroup!.Alpha >= 1f, 60, "skin screen shown");
        f.Frames(12);   // the highlight's pop
    }

    /// <summary>Taps the middle of an entry's picture with the pointer.</summary>
    static void Tap(SceneFixture f, SkinUIItem entry)
    {
        f.Host.Input.Tap(entry.iconImage!.RectTransform.ScreenRect.Center);
        f.Frames(2);
    }

    static SkinScreenRigView View(SceneFixture f) => new(List(f), Screen(f));

    sealed record SkinScreenRigView(SkinUIController List, SkinScreen Screen)
    {
        public SkinUIItem this[int i] => List.uiItems[i];
        public UiRect ViewRect => Screen.scroll!.RectTransform.ScreenRect;
        /// <summary>The whole entry shows in the list.</summary>
        public bool InView(int i)
        {
            var r = this[i].holderBG!.RectTransform.ScreenRect;
            return ViewRect.Contains(r.Min) && ViewRect.Contains(r.Max);
        }
    }

    [Theory]
    [InlineData(540, 960, 3)]
    [InlineData(1080, 1920, 3)]
    [InlineData(1280, 720, 5)]
    public void Select_an_unlocked_skin_try_a_locked_one_scroll_restart_and_the_worn_skin_is_the_selected_one(int width, int height, int columns)
    {
        using var f = new SceneFixture(Level);
        f.Host.Input.SetScreenSize(width, height);
        // the second skin is owned (as after its unlock), the third is the next to win
        PreferenceKeys.SetFlag(PreferenceKeys.ItemUnlocked(ScreensBuilder.Skins.Skins[1].name), true);
        PreferenceKeys.SetInt(PreferenceKeys.Unlockable, 2);
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        f.Frames(2);
        var skins = ScreensBuilder.Skins.Skins;
        Assert.True(skins.Length >= 20, "the shipped list has twenty skins to scroll");
        Assert.Equal(SkinGender.Female, skins[1].gender);

        Open(f);
        var v = View(f);
        Assert.Equal(skins.Length, v.List.uiItems.Count);
        Assert.Equal(columns, v.Screen.scroll!.Content!.Node.GetComponent<GridLayoutGroup>()!.ColumnCount);
        // the worn skin is highlighted; a locked entry shows its lock and says how it is won
        Assert.True(v[0].Selected);
        Assert.Equal(SkinUIItem.SelectedOutline, v[0].holderBG!.OutlineWidth);
        Assert.False(v[1].lockUI!.ActiveSelf);
        Assert.True(v[2].lockUI!.ActiveInHierarchy);
        Assert.Equal("Win 3 more levels", v[2].unlockText!.Text);
        Assert.Equal("Win 6 more levels", v[3].unlockText!.Text);
        Assert.True(v.InView(0) && v.InView(1) && v.InView(2));

        // the unlocked one: worn and saved at once, the female model shown
        Tap(f, v[1]);
        Assert.True(v[1].Selected);
        Assert.False(v[0].Selected);
        Assert.Equal(1, PreferenceKeys.GetInt(PreferenceKeys.SkinSelection));
        var model = f.Player.model;
        Assert.True(model.GetComponentInChildren<SkinnedCharacterRenderer>() is { } shown && shown.Node.Name == "Female", "the female model is the one shown");

        // the locked one: nothing happens
        Tap(f, v[2]);
        Assert.True(v[1].Selected);
        Assert.False(v[2].Selected);
        Assert.Equal(1, PreferenceKeys.GetInt(PreferenceKeys.SkinSelection));

        // the wheel brings the end of the list into view; what scrolled out cannot be pressed
        int last = skins.Length - 1;
        Assert.False(v.InView(last));
        f.Host.Input.MovePointer(v.ViewRect.Center);
        f.Host.Input.Scroll(new Vector2(0, -40));
        f.Frames(60);
        Assert.True(v.InView(last), "the last entry is in view after scrolling down");
        Assert.False(v.InView(0));
        f.Host.Input.Tap(v[0].iconImage!.RectTransform.ScreenRect.Center);
        f.Frames(2);
        Assert.Equal(1, PreferenceKeys.GetInt(PreferenceKeys.SkinSelection));

        // closing and starting again: the list comes back with the worn skin, and so does the runner
        f.Press(v.Screen.GetComponentInChildren<Button>()!, 10, "close");   // the sheet's first button is its close button
        f.FramesUntil(() => !v.Screen.Node.ActiveSelf, 60, "skin screen closed");
        Preferences.FlushIfDirty();
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        f.Frames(2);
        Open(f);
        v = View(f);
        Assert.True(v[1].Selected);
        Assert.False(v[0].Selected);
        Assert.True(v.InView(1), "the worn entry is scrolled into view");
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        Assert.Equal("Female", f.Player.model.GetComponentInChildren<SkinnedCharacterRenderer>()!.Node.Name);
    }

    [Fact]
    public void Stored_indexes_past_the_list_are_logged_with_file_and_key_and_the_list_still_works()
    {
        using var f = new SceneFixture(Level);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        PreferenceKeys.SetInt(PreferenceKeys.SkinSelection, 99);
        PreferenceKeys.SetInt(PreferenceKeys.Unlockable, 50);
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        f.Frames(2);
        Assert.True(log.Contains(LogLevel.Warning, $"prefs.json: \"index-skinSelection\": the stored skin 99 is not in the list of 20 of skins.json"));
        Open(f);
        var v = View(f);
        Assert.True(v[0].Selected);
        Assert.True(log.Contains(LogLevel.Warning, "prefs.json: \"index-unlockable\" = 50 is past skin 1 of skins.json"));
        Assert.Equal("Win 3 more levels", v[1].unlockText!.Text);
        Tap(f, v[0]);
        Assert.Equal(0, PreferenceKeys.GetInt(PreferenceKeys.SkinSelection));
    }

    [Fact]
    public void Presses_on_the_open_list_never_start_the_level_and_from_the_fourth_start_the_list_starts_it()
    {
        using var f = new SceneFixture(Level);
        f.Frames(2);
        Open(f);
        var screen = Screen(f);
        f.Host.Input.Tap(SceneFixture.Middle);    // the middle of the screen is the list here
        f.Frames(3);
        Assert.Equal(GameState.MainMenu, f.Manager.gameState);
        // a press on the dimmed game around the sheet closes the list
        f.Host.Input.Tap(new Vector2(4, 4));
        f.FramesUntil(() => !screen.Node.ActiveSelf, 30, "the backdrop closes the list");
        f.Frames(30);

        PreferenceKeys.SetInt(PreferenceKeys.SkinReward, 3);
        f.Start();   // the fourth press: the start control no longer starts it, the skin screen's part does
        Assert.Equal(4, PreferenceKeys.GetInt(PreferenceKeys.SkinReward));
    }
}
