using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// The main menu's start control: a press anywhere on the screen that is not on a button (the level's own
/// <c>InputTapped</c>, so the same press goes on to steer), or Enter. It calls <see cref="UIManager.StartGame"/>,
/// which starts the first three levels; from the fourth press on the start belongs to the skin selection screen
/// (<see cref="SkinUIController.SkinReward"/>), and in a scene without that screen this control makes that start itself.
/// </summary>
public sealed class StartControl : Component
{
    public UIManager? uim;
    /// <summary>The skin selection screen, whose part of the press starts the level from the fourth press on.</summary>
    public SkinUIController? skinUI;

    /// <summary>Listener of <c>InputTapped</c> (no argument).</summary>
    public void OnInputTapped()
    {
        var manager = GameProgressionManager.Instance;
        if (manager == null || manager.gameState != GameProgressionManager.GameState.MainMenu || manager.currentLevelLayout == null) return;
        Press();
    }

    public void Press()
    {
        if (uim == null) return;
        uim.StartGame();
        if (skinUI != null) skinUI.SkinReward();
        else SkinReward();
    }

    /// <summary>From the fourth press of the start control on, the start of play (the skin screen's part of the press).</summary>
    public static void SkinReward()
    {
        if (PreferenceKeys.GetInt(PreferenceKeys.SkinReward) < 4) return;
        GameProgressionManager.Instance?.ChangeGameState(GameProgressionManager.GameState.Gameplay);
    }
}
