using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// The skin list as a screen over the main menu: opened by the menu's skins button, closed by its close button or
/// a press on the dimmed backdrop (Escape on the main menu belongs to the settings, which open over it). Opening
/// shows the worn entry highlighted and scrolled into view. The sheet keeps a readable width in any window: the
/// whole width of a portrait window, at most <see cref="MaxSheetWidth"/> canvas units of a landscape one (the grid
/// then shows more columns).
/// </summary>
public sealed class SkinScreen : Component
{
    public const float MaxSheetWidth = 1800f, SideMargin = 30f;

    public SkinUIController? controller;
    public UIFadeAnimation? fade;
    public ScrollRect? scroll;
    public RectTransform? sheet;
    public Canvas? canvas;

    bool closing;

    public bool IsOpen => Node.ActiveSelf && !closing;

    /// <summary>The menu's skins button.</summary>
    public void Show()
    {
        closing = false;
        Node.SetActive(true);
        FitSheet();
        controller?.ResetEntries();
        controller?.Open();
        fade?.AnimateIn();
        if (scroll != null && controller?.currentSelected is { } worn)
        {
            // the grid places the entries when the canvas is laid out: do it now, then bring the worn skin into view
            canvas?.UpdateLayout(Screen.Width, Screen.Height);
            scroll.ScrollTo(Vector2.Zero);
            scroll.ScrollIntoView(worn.Node.GetComponent<RectTransform>()!, margin: 40f);
        }
    }

    public void Hide()
    {
        if (!Node.ActiveSelf || closing) return;
        closing = true;
        if (fade != null) fade.AnimateOut();
        else Closed();
    }

    /// <summary>The end of the fade out.</summary>
    public void Closed()
    {
        closing = false;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        FitSheet();
        if (!IsOpen) return;
        // the level starting closes it (Enter still starts it from the menu)
        if (GameProgressionManager.Instance is { gameState: not GameProgressionManager.GameState.MainMenu }) Hide();
    }

    void FitSheet()
    {
        if (sheet == null || canvas == null) return;
        float width = MathF.Min(MaxSheetWidth, canvas.Size.X - 2 * SideMargin);
        var size = sheet.SizeDelta;
        if (size.X != width) sheet.SizeDelta = size with { X = width };
    }
}
