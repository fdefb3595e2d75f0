using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>A screen panel: its root node and the fade that shows and hides it.</summary>
[Serializable]
public class UIPanel
{
    public SceneNode? panel;
    public UIFadeAnimation? panelAnimation;
    /// <summary>The button Enter presses while this panel is shown.</summary>
    public Button? mainButton;

    public virtual void Enable()
    {
        panel?.SetActive(true);
        panelAnimation?.AnimateIn();
    }

    /// <summary>Fades the panel out; the fade's end event hides the node.</summary>
    public virtual void Disable() => panelAnimation?.AnimateOut();

    public void hidePanel() => panel?.SetActive(false);

    /// <summary>The button Enter presses now.</summary>
    public virtual Button? MainButton => mainButton;
}

[Serializable]
public class MainMenuPanel : UIPanel
{
}

/// <summary>The panel while running: level number, progress bar, fever meter and, at the end, the chest's health bar.</summary>
[Serializable]
public class GameplayPanel : UIPanel
{
    const string LevelPrefix = "LEVEL ";

    public TextLabel? levelNumberText;
    public IFillable? levelProgressFillImage;
    public FeverUI? feverModeUI;
    public RoundedImage? rewardHealthBar;
    public SceneNode? rewardUI;
    public SceneNode? rewardHelpUI;

    public void UpdateLevelNumber(int level) => levelNumberText?.SetNumber(LevelPrefix, level, default);

    public void OnGameplayProgressUpdate(float completionRatio)
    {
        if (levelProgressFillImage != null) levelProgressFillImage.FillAmount = completionRatio;
    }

    public void OnFeverAmountUpdated(float amount) => feverModeUI?.UpdateUI(amount);

    public void OnFeverToggled(bool state) => feverModeUI?.OnFeverToggled(state);

    public void OnRewardShown()
    {
        rewardUI?.SetActive(true);
        rewardHelpUI?.SetActive(true);
        if (rewardHealthBar != null) rewardHealthBar.FillAmount = 0f;
    }

    public void OnRewardPunched(float rewardHP)
    {
        if (rewardHealthBar != null) rewardHealthBar.FillAmount = rewardHP;
    }
}

/// <summary>A panel shown after a level: active at once, faded in after <see cref="delay"/> seconds of real time.</summary>
[Serializable]
public class PostLevelUIPanel : UIPanel
{
    public float delay = 1.5f;

    public override void Enable()
    {
        panelAnimation?.SetDelay(delay);
        base.Enable();
    }
}

/// <summary>
/// The panel of a won level: the progress towards the next skin (<see cref="skinPanel"/>), then the cash reward
/// (<see cref="coinPanel"/>) that slides in as the skin block slides out; child 0 of the panel is the button that
/// moves on without the offer, shown once the cash block has arrived.
/// </summary>
[Serializable]
public class LevelCompletePanel : PostLevelUIPanel
{
    public const float SkinSlideSeconds = 0.5f;
    public const float CoinSlideSeconds = 0.7f;
    public const float DelayedButtonSeconds = 3f;

    public TextLabel? skinUnlockText;
    public Image? skinIconImage;
    public TextLabel? unlockPercentageText;
    public IFillable? skinUnlockProgressFillImage;
    public SceneNode? skinPanel;
    public SceneNode? coinPanel;
    /// <summary>Enter presses this once the cash block is in.</summary>
    public Button? coinButton;
    /// <summary>Who the delayed button's timer belongs to (a reload drops it).</summary>
    public UIManager? owner;

    bool coinShown;
    readonly Action coinArrived;

    public LevelCompletePanel() => coinArrived = CoinArrived;   // made with the scene, not when the cash block slides in

    public bool CoinPanelShown => coinShown;

    public override Button? MainButton => coinShown ? coinButton : mainButton;

    public void OnSkinUnlockProgressUpdated(float progress, SkinItem? skin, bool allSkinsUnlocked)
    {
        Log.Info($"解锁进度{progress}");
        if (allSkinsUnlocked)
        {
            skinPanel?.SetActive(false);
            showN();
            return;
        }
        if (skinUnlockProgressFillImage != null) skinUnlockProgressFillImage.FillAmount = progress;
        if (skinUnlockText != null) skinUnlockText.Text = progress < 1f ? "Unlock New Skin" : "New Skin Unlocked!";
        if (progress >= 1f && skinIconImage != null) skinIconImage.Sprite = skin?.icon;
        unlockPercentageText?.SetNumber(default, (int)(progress * 100f), "%");
    }

    /// <summary>
    /// Slides the skin block out to the left, past the edge of the screen, and the cash block in to the middle; three
    /// seconds after it has arrived the delayed button shows.
    /// </summary>
    public void showN()
    {
        var host = GameHost.Current;
        if (host == null) return;
        coinShown = true;
        if (skinPanel?.GetComponent<RectTransform>() is { } skin)
        {
            float screenHalf = (int)(CanvasWidth(skin) / 2f);
            host.Tweens.LocalMoveX(skinPanel, -screenHalf - skin.SizeDelta.X, SkinSlideSeconds);
        }
        if (coinPanel?.GetComponent<RectTransform>() is { } coin)
        {
            // it waits off the right edge of the screen, whatever the window's shape
            float off = CanvasWidth(coin) / 2f + coin.SizeDelta.X;
            if (coin.LocalPosition.X < off) coin.LocalPosition = coin.LocalPosition with { X = off };
            host.Tweens.LocalMoveX(coinPanel, 0f, CoinSlideSeconds).SetEase(Ease.Linear)
                .OnComplete(coinArrived);
        }
    }

    /// <remarks>
    /// On the desktop the way on without the offer shows as soon as the cash block is in: nobody is made to wait to
    /// decline. The timer still runs (it shows the button again, which changes nothing).
    /// </remarks>
    void CoinArrived()
    {
        if (owner is not { IsAlive: true }) return;
        setBtn(true);
        AdMgr.Instance?.wait(DelayedButtonSeconds, owner.ShowDelayedButtonAction, "");
    }

    /// <summary>Shows or hides child 0 of the panel (the delayed button).</summary>
    public void setBtn(bool open)
    {
        if (panel is { IsAlive: true, ChildCount: > 0 }) panel.GetChild(0).SetActive(open);
    }

    static float CanvasWidth(RectTransform rt) => rt.Canvas?.Size.X ?? UiKit.Column.X;
}

[Serializable]
public class LevelFailPanel : PostLevelUIPanel
{
}
