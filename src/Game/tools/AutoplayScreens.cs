using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The built-in player's hands on the screens after a level, by pointer only: on a won level it continues past the
/// skin block, then takes the five-fold cash offer on even levels (waiting out its reward break) and moves on
/// without it on odd ones (and on even ones when no reward break comes: ads off); after a fail it tries again. A
/// reward break it did not ask for is closed. Each button is
/// pressed once it has stood still and pressable for a few frames, as a person would.
/// </summary>
internal sealed class AutoplayScreens
{
    const int SteadyFrames = 8;
    const int Cooldown = 20;
    /// <summary>Frames after taking the offer without a reward break before the player moves on without it (ads off).</summary>
    const int NoBreakFrames = 60;

    readonly GameHost host;
    Button? candidate;
    UiRect candidateRect;
    int steady, cooldown;
    bool waitOutBreak, offerTaken, tapped, offerFailed;
    int sinceOffer;
    UIManager? ui;
    DesktopAdHost? adHost;

    public AutoplayScreens(GameHost host) => this.host = host;

    public void NewLevel()
    {
        waitOutBreak = offerTaken = offerFailed = false;
        sinceOffer = 0;
        candidate = null;
        ui = null;
        steady = cooldown = 0;
    }

    /// <summary>Feeds this frame's pointer for the screens; false when the screens need nothing (the level is being played).</summary>
    public bool Drive(GameProgressionManager.GameState state, int level)
    {
        if (cooldown > 0) cooldown--;
        if (RewardCard() is { Showing: true } card) return waitOutBreak || Press(card.closeButton);
        if (state is not (GameProgressionManager.GameState.LevelComplete or GameProgressionManager.GameState.LevelFail)) return false;
        if (ui is not { IsAlive: true }) ui = host.FindFirst<UIManager>();
        if (ui == null) return false;
        switch (state)
        {
            case GameProgressionManager.GameState.LevelComplete:
            {
                if (ui.OverlayShown) return Press(ui.OverlayButton);
                var panel = ui.levelCompletePanel;
                if (!panel.CoinPanelShown) return Press(panel.mainButton);
                if (level % 2 == 0 && !offerFailed)
                {
                    if (offerTaken)
                    {
                        // the reward is on its way: counted, then the next level; with no ad host nothing comes
                        if (++sinceOffer > NoBreakFrames && RewardCard() is not { Showing: true } && host.FindFirst<StatsView>() is not { Counting: true })
                            offerFailed = true;
                        return true;
                    }
                    Press(panel.coinButton);
                    if (tapped) offerTaken = waitOutBreak = true;
                    return true;
                }
                return Press(panel.panel is { ChildCount: > 0 } p ? p.GetChild(0).GetComponent<Button>() : null);
            }
            case GameProgressionManager.GameState.LevelFail:
                return ui.OverlayShown ? Press(ui.OverlayButton) : Press(ui.levelFailPanel.mainButton);
            default:
                return false;
        }
    }

    RewardBreakCard? RewardCard()
    {
        adHost ??= host.FindNode(AdMgr.NodeName)?.GetComponent<HuaWeiManager>()?.jc as DesktopAdHost;
        return adHost?.Card;
    }

    /// <summary>
    /// Works towards pressing <paramref name="button"/>: once it is pressable and has kept its place for a few frames
    /// it is tapped at its centre (and <see cref="tapped"/> is set). Always true: the frame is the screens'.
    /// </summary>
    bool Press(Button? button)
    {
        tapped = false;
        if (button == null || !button.IsActiveAndEnabled || !button.IsInteractable || cooldown > 0)
        {
            candidate = null;
            return true;
        }
        var rect = button.RectTransform.ScreenRect;
        if (button != candidate || rect != candidateRect)
        {
            candidate = button;
            candidateRect = rect;
            steady = 0;
            return true;
        }
        if (++steady < SteadyFrames) return true;
        host.Input.Tap(rect.Center);
        tapped = true;
        candidate = null;
        cooldown = Cooldown;
        return true;
    }
}
