/*
 * Takes a one-level game to a win or a fail, brings the overlay out over that panel, and counts
 * through a listener on each main button which of them a single Enter presses.
 */
using FlexRun.Engine;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.UserInterface;

/// <summary>Enter while the overlay after a level is out, in the real game scene.</summary>
public sealed class OverlayEnterTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_on_the_overlay_presses_its_button_and_never_the_hidden_panel_s(bool won)
    {
        using var f = new SceneFixture(("01-road.json", SceneFixture.Level("road", 40, "")));
        f.Frames(1);
        f.Start();
        f.Manager.ChangeGameState(won ? GameState.LevelComplete : GameState.LevelFail);
        f.Frames(1);
        // A showing break keeps Enter from the buttons, so one started by the state change is
        // closed first.
        if (HwAds.Instance.IsShowingAd) f.CloseRewardBreak();
        var panel = won ? (UIPanel)f.UI.levelCompletePanel : f.UI.levelFailPanel;
        int panelPresses = 0, overlayPresses = 0;
        panel.MainButton!.OnClick.AddListener(() => panelPresses++);
        // The panel gets time to come in fully, so its button would be ready for Enter if the
        // overlay did not take it.
        f.Frames(120);

        f.UI.ShowNat(won);   // what the panel's "no, thanks" and "try again" do
        f.Frames(1);
        Assert.True(f.UI.OverlayShown);
        var overlayButton = f.UI.OverlayButton!;
        Assert.Same(won ? f.UI.overlayWinButton : f.UI.overlayFailButton, overlayButton);
        overlayButton.OnClick.AddListener(() => overlayPresses++);

        f.Host.Input.TapKey(Key.Enter);
        f.Frames(1);
        // Both counts are compared at once, so pressing both buttons fails as surely as pressing
        // the wrong one.
        Assert.Equal((0, 1), (panelPresses, overlayPresses));
    }
}
