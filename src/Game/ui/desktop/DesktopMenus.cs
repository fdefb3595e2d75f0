using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The pause overlay: Resume, Restart level, Settings, Quit over the dimmed run. Shown when the pause controller
/// pauses and gone when it resumes; Escape (the pause key, Start) resumes, or first closes the settings opened from it.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The page shown while paused (this component stays on an active node to hear the pause).</summary>
    public SceneNode? page;
    public PauseController? pause;
    public SettingsMenu? settings;
    public MenuList? list;
    public UIFadeAnimation? fade;

    Action? onPaused, onResumed;

    public bool Shown => page != null && page.ActiveSelf;

    protected override void Awake()
    {
        if (pause == null) return;
        onPaused ??= Show;
        onResumed ??= Hide;
        pause.OnPaused.AddListener(onPaused);
        pause.OnResumed.AddListener(onResumed);
        pause.BackHandler = Back;
    }

    protected override void OnDestroy()
    {
        if (pause == null || !pause.IsAlive) return;
        if (onPaused != null) pause.OnPaused.RemoveListener(onPaused);
        if (onResumed != null) pause.OnResumed.RemoveListener(onResumed);
        pause.BackHandler = null;
    }

    public void Show()
    {
        page?.SetActive(true);
        if (list != null) list.selected = 0;
        fade?.AnimateIn();
    }

    public void Hide()
    {
        settings?.Close();
        page?.SetActive(false);
    }

    /// <summary>The pause controller asks before a back key resumes: the settings panel takes it first.</summary>
    bool Back() => settings != null && settings.IsOpen && settings.Back();

    // ---- the buttons

    public void Resume() => pause?.Resume();

    /// <summary>The level from its start, running at once (also R at any time during a run).</summary>
    public void Restart() => RunAgain.Load(GameScene.Name);

    /// <summary>The restart key, unless the player bound it to something else.</summary>
    public const Key RestartKey = Key.R;

    protected override void Update()
    {
        if (!Input.GetKeyDown(RestartKey) || settings is { IsOpen: true } || pause == null) return;
        if (RestartKey == GameSettings.LeftKey || RestartKey == GameSettings.RightKey || RestartKey == GameSettings.PauseKey) return;
        var manager = GameProgressionManager.Instance;
        if (pause.Paused || (manager != null && PauseController.CanPause(manager.gameState))) Restart();
    }

    public void OpenSettings()
    {
        if (settings == null) return;
        page?.SetActive(false);
        settings.Open(() => page?.SetActive(pause?.Paused ?? false));
    }

    public void Quit() => Application.Quit();
}

/// <summary>
/// The settings panel: the three volumes, mute, vibration, fullscreen, vsync, the frame cap, reduced motion,
/// colour-safe pick-ups and the keys for left, right and pause. Every change is written to the preferences at once
/// (the settings applier and the readers put it into effect). Opened from the main menu (its gear, Escape or Start)
/// or from the pause overlay; Escape or Back returns to where it was opened from.
/// </summary>
public sealed class SettingsMenu : Component
{
    public MenuList? list;
    public UIFadeAnimation? fade;
    /// <summary>The main menu's Enter action is held while the panel is open, so Enter cannot start a run under it.</summary>
    public UIManager? uim;
    public readonly List<KeyBindingRow> keyRows = new();
    public readonly List<Action> refreshers = new();

    Action? onClose, heldMainMenuPress;
    KeyBindingRow? rebinding;

    public bool IsOpen => Node.ActiveSelf;
    public bool Rebinding => rebinding != null;
    /// <summary>The frame it last opened or closed in: the key that did it does nothing more in that frame.</summary>
    public long ChangedFrame { get; private set; } = -1;

    public void Open(Action? whenClosed)
    {
        if (IsOpen) return;
        ChangedFrame = Time.FrameCount;
        onClose = whenClosed;
        if (uim != null)
        {
            heldMainMenuPress = uim.mainMenuPress;
            uim.mainMenuPress = null;
        }
        Node.SetActive(true);
        Refresh();
        if (list != null) list.selected = 0;
        fade?.AnimateIn();
    }

    public void Close()
    {
        if (!IsOpen) return;
        ChangedFrame = Time.FrameCount;
        StopRebinding();
        Node.SetActive(false);
        if (uim != null && heldMainMenuPress != null) uim.mainMenuPress = heldMainMenuPress;
        heldMainMenuPress = null;
        var then = onClose;
        onClose = null;
        then?.Invoke();
    }

    /// <summary>A back key: cancels a rebinding, else closes. Returns true (the key is taken).</summary>
    public bool Back()
    {
        if (rebinding != null)
        {
            // only Escape cancels; the pause key and Start may be what is being bound
            if (Input.GetKeyDown(Key.Escape)) StopRebinding();
            return true;
        }
        Close();
        return true;
    }

    /// <summary>Shows every row's current value (after opening, and after a change made elsewhere).</summary>
    public void Refresh()
    {
        foreach (var r in refreshers) r();
        foreach (var k in keyRows) k.Show(false);
    }

    public void StartRebinding(KeyBindingRow row)
    {
        StopRebinding();
        rebinding = row;
        row.Show(true);
        if (list != null) list.acceptKeys = false;
    }

    void StopRebinding()
    {
        if (rebinding == null) return;
        rebinding.Show(false);
        rebinding = null;
        if (list != null) list.acceptKeys = true;
    }

    protected override void Update()
    {
        if (rebinding != null)
        {
            if (Input.GetKeyDown(Key.Escape)) { StopRebinding(); return; }
            for (var k = Key.A; k <= Key.Alpha9; k++)
            {
                if (!GameSettings.CanBind(k) || !Input.GetKeyDown(k)) continue;
                GameSettings.Bind(rebinding.action, k);
                StopRebinding();
                foreach (var row in keyRows) row.Show(false);
                break;
            }
            return;
        }
        // opened from the main menu, the panel takes its own back keys (the pause controller does during a run)
        var state = GameProgressionManager.Instance?.gameState;
        if (state == GameProgressionManager.GameState.Pause || ChangedFrame == Time.FrameCount) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(PadButton.B) || Input.GetButtonDown(PadButton.Start)) Close();
    }
}

/// <summary>A key binding row: its action (a <see cref="GameSettings"/> binding key) and the label showing the key.</summary>
public sealed class KeyBindingRow
{
    public required string action;
    public required TextLabel keyLabel;

    public void Show(bool waiting) => keyLabel.Text = waiting ? "press a key…" : GameSettings.KeyName(GameSettings.BoundTo(action));
}

/// <summary>
/// A switch's look for a <see cref="ToggleButton"/>: the knob on the right and the track lit while on. With
/// <see cref="inverted"/> the stored flag means off (the "mute_vibration" and "vsync_off" keys behind "Vibration"
/// and "VSync").
/// </summary>
public sealed class SwitchLook : Component
{
    public ToggleButton? toggle;
    public bool inverted;
    public RoundedImage? track;
    public RectTransform? knob;
    public TextLabel? stateText;
    public Color onColor = UiKit.Green, offColor = new(1f, 1f, 1f, 0.16f);

    public bool On => toggle != null && toggle.State != inverted;

    protected override void Update() => Show();

    public void Show()
    {
        bool on = On;
        if (track != null) track.Color = on ? onColor : offColor;
        if (knob != null)
        {
            var a = new System.Numerics.Vector2(on ? 1f : 0f, 0.5f);
            knob.SetAnchors(a, a);
            knob.Pivot = a;
        }
        if (stateText != null) stateText.Text = on ? "ON" : "OFF";
    }
}

/// <summary>
/// The main menu's way into the settings besides its gear: Escape or the pad's Start, while no run is going and no
/// panel is open. Over an open sheet (the full-screen game grid above the skin list) the key backs out of the
/// topmost one instead.
/// </summary>
public sealed class MenuSettingsKey : Component
{
    public SettingsMenu? settings;

    protected override void Update()
    {
        if (settings == null || settings.IsOpen || settings.ChangedFrame == Time.FrameCount) return;
        if (GameProgressionManager.Instance?.gameState != GameProgressionManager.GameState.MainMenu) return;
        if (HwAds.Instance.IsShowingAd) return;
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetButtonDown(PadButton.Start)) return;
        if (Host.FindFirst<FullGridCanvas>() is { } grid) grid.Close();
        else if (Host.FindFirst<SkinScreen>() is { IsOpen: true } skins) skins.Hide();
        else settings.Open(null);
    }
}
