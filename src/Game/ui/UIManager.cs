using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// Owns the screen panels and switches them with the game state (main menu, gameplay, level complete, level fail),
/// forwards the level's channels to the gameplay and level complete panels, and holds the button operations that
/// end a level: they request ads through <see cref="HwAds"/>, grant the five-fold cash reward through the scene's
/// <see cref="StatsView"/> and load the game scene again for the next attempt. Enter (or the pad's A) presses the
/// shown panel's main button (not while an ad holds the game).
/// </summary>
public sealed class UIManager : Component
{
    public MainMenuPanel mainMenuPanel = new();
    public GameplayPanel gameplayPanel = new();
    public LevelFailPanel levelFailPanel = new();
    public LevelCompletePanel levelCompletePanel = new();
    /// <summary>Cash collected in this level (written by the stats view); five times it is the reward.</summary>
    public int coin;
    /// <summary>The overlay slid in after a level: child 0 the win variant, child 1 the fail variant; its parent holds it.</summary>
    public SceneNode? showNatUI;
    public UIPanel? currentPanel;
    public readonly Dictionary<GameProgressionManager.GameState, UIPanel> uiPanels = new();
    /// <summary>The scene loaded for the next attempt.</summary>
    public string sceneName = "GameScene";

    GameProgressionManager? subscribedTo;
    GameProgressionManager.GameStateChange? onGameStateChange;
    Action<PlayerState>? onPlayerStateChanged;
    bool playerSubscribed;
    Action? fiveFold, dddIfAlive, showDelayedButton;

    /// <summary>The reward action of the five-fold offers.</summary>
    public Action FiveFoldReward => fiveFold ??= GrantFiveFold;

    /// <summary>The delayed button's timer target (the level complete panel's child 0).</summary>
    public Action ShowDelayedButtonAction => showDelayedButton ??= ShowDelayedButton;

    /// <summary>The buttons of the overlay's win and fail variants (what Enter presses while it is out).</summary>
    public Button? overlayWinButton, overlayFailButton;

    /// <summary>The button of the overlay variant that is out, or null.</summary>
    public Button? OverlayButton =>
        showNatUI is { ChildCount: > 0 } o && o.GetChild(0).ActiveSelf ? overlayWinButton
        : showNatUI is { ChildCount: > 1 } f && f.GetChild(1).ActiveSelf ? overlayFailButton : null;

    protected override void Awake()
    {
        // the buttons' callbacks are made with the scene, so no press makes one
        fiveFold ??= GrantFiveFold;
        dddIfAlive ??= DddIfAlive;
        showDelayedButton ??= ShowDelayedButton;
        uiPanels[GameProgressionManager.GameState.MainMenu] = mainMenuPanel;
        uiPanels[GameProgressionManager.GameState.Gameplay] = gameplayPanel;
        uiPanels[GameProgressionManager.GameState.LevelFail] = levelFailPanel;
        uiPanels[GameProgressionManager.GameState.LevelComplete] = levelCompletePanel;
        levelCompletePanel.owner = this;
    }

    protected override void OnEnable()
    {
        if (playerSubscribed) return;
        onPlayerStateChanged ??= OnPlayerStateChanged;
        PlayerBase.PlayerStateChanged += onPlayerStateChanged;
        playerSubscribed = true;
    }

    protected override void Start()
    {
        currentPanel = mainMenuPanel;
        // a scene loaded to run again shows no menu: it starts on its first frame (all its parts have started then)
        startAtOnce = RunAgain.Take();
        if (!startAtOnce) mainMenuPanel.Enable();
        subscribedTo = GameProgressionManager.Instance;
        if (subscribedTo == null) return;
        onGameStateChange ??= OnGameStateChange;
        subscribedTo.OnGameStateChange += onGameStateChange;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null && onGameStateChange != null) subscribedTo.OnGameStateChange -= onGameStateChange;
        subscribedTo = null;
        if (playerSubscribed) PlayerBase.PlayerStateChanged -= onPlayerStateChanged;
        playerSubscribed = false;
    }

    // ------------------------------------------------------------------ notifications and channels

    public void OnGameStateChange(GameProgressionManager.GameState state)
    {
        if (!uiPanels.TryGetValue(state, out var panel)) return;
        currentPanel?.Disable();
        currentPanel = panel;
        panel.Enable();
        if (state == GameProgressionManager.GameState.Gameplay)
            gameplayPanel.UpdateLevelNumber(LevelManager.Instance?.currentLevel ?? 1);
        else if (state == GameProgressionManager.GameState.LevelFail)
            HwAds.Instance.ShowReward(FiveFoldReward, AdPlacement.LevelFail);
    }

    public void OnPlayerStateChanged(PlayerState state)
    {
        if (state == PlayerState.FinalMomentum) gameplayPanel.OnRewardShown();
    }

    public void OnLevelPorgressUpdate(object[] data) => gameplayPanel.OnGameplayProgressUpdate((float)data[0]);

    public void OnFeverModeProgressUpdate(object[] data) => gameplayPanel.OnFeverAmountUpdated((float)data[0]);

    public void OnFeverModeToggled(object[] data) => gameplayPanel.OnFeverToggled((bool)data[0]);

    public void OnRewardPunched(object[] data) => gameplayPanel.OnRewardPunched(((FinalReward)data[0]).HP);

    public void OnSkinUnlockProgressUpdated(object[] data)
    {
        bool all = (bool)data[2];
        Log.Info(all ? "看看效果:Unlocked   True" : "看看效果:Unlocked   False");
        levelCompletePanel.OnSkinUnlockProgressUpdated((float)data[0], data[1] as SkinItem, all);
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The start control: an interstitial and the banner, one more press counted, and play (for the first three presses).</summary>
    public void StartGame()
    {
        HwAds.Instance.ShowChaping();
        HwAds.Instance.ShowBanner();
        int n = StatsController.SaturatingAdd(PreferenceKeys.GetInt(PreferenceKeys.SkinReward), 1);
        PreferenceKeys.SetInt(PreferenceKeys.SkinReward, n);
        if (n > 3) return;
        Log.Info(n switch { 1 => "1", 2 => "2", _ => "3" });
        GameProgressionManager.Instance?.ChangeGameState(GameProgressionManager.GameState.Gameplay);
    }

    /// <summary>The skin block's button: the five-fold offer, and the cash block slides in.</summary>
    public void ContinuePanel()
    {
        if (levelCompletePanel.mainButton != null) levelCompletePanel.mainButton.Interactable = false;   // pressed once
        HwAds.Instance.ShowReward(FiveFoldReward, AdPlacement.Continue);
        levelCompletePanel.showN();
        HwAds.Instance.HideBanner();
        HwAds.Instance.ShowNative();
    }

    /// <summary>The cash block's ×5 CASH: the offer is taken (its button stays off unless the break gives nothing).</summary>
    public void X5reward()
    {
        TakeOffer(levelCompletePanel.coinButton);
        HwAds.Instance.ShowReward(FiveFoldReward, AdPlacement.X5Cash);
    }

    /// <summary>The five-fold reward without an ad.</summary>
    public void hwreward() => GrantFiveFold();

    // ------------------------------------------------------------------ offers taken once

    Button? offerTaken;
    bool rewardGranted, leaving;

    /// <summary>
    /// An offer's button was pressed: it can be pressed no more from now on. If its break ends without a reward
    /// (closed early, or no break came) the offer is open again; once the reward is granted it stays taken.
    /// </summary>
    public void TakeOffer(Button? button)
    {
        if (button == null) return;
        button.Interactable = false;
        offerTaken = button;
    }

    /// <summary>True once a five-fold reward has been paid in this scene (it is paid once at most).</summary>
    public bool RewardGranted => rewardGranted;

    void ReopenUnclaimedOffer()
    {
        if (offerTaken == null || rewardGranted || leaving || HwAds.Instance.IsShowingAd) return;
        offerTaken.Interactable = true;
        offerTaken = null;
    }

    /// <summary>Moves on to the next attempt (with one more five-fold offer on the way).</summary>
    public void NextBtn(bool isWIn)
    {
        HwAds.Instance.HideNative();
        HwAds.Instance.ShowReward(FiveFoldReward, AdPlacement.Next);
        ReloadScene();
    }

    /// <summary>
    /// The fail panel's TRY AGAIN on the desktop: one press runs the same level again. The overlay after a fail is
    /// slid in as ever, and at once the scene is loaded again and starts running, without its main menu.
    /// </summary>
    public void TryAgain()
    {
        ShowNat(false);
        RunAgain.Request();
        ddd();
    }

    bool startAtOnce;

    public void ddd()
    {
        levelCompletePanel.setBtn(false);
        ReloadScene();
    }

    /// <summary>Slides the overlay in over the ended level's panel: its win or fail variant.</summary>
    public void ShowNat(bool isWin)
    {
        if (showNatUI == null) return;
        showNatUI.Parent?.SetActive(true);
        if (showNatUI.GetComponent<RectTransform>() is { Canvas: { } canvas } rt)
            rt.AnchoredPosition = rt.AnchoredPosition with { X = canvas.Size.X };   // starts off the right edge
        Host.Tweens.MoveX(showNatUI, 0f, 1f);
        if (isWin)
        {
            levelCompletePanel.hidePanel();
            Log.Info("hw win1111111");
            if (showNatUI.ChildCount > 0) showNatUI.GetChild(0).SetActive(true);
        }
        else
        {
            levelFailPanel.hidePanel();
            if (showNatUI.ChildCount > 1) showNatUI.GetChild(1).SetActive(true);
        }
    }

    /// <summary>True while the overlay is out.</summary>
    public bool OverlayShown => showNatUI is { ActiveInHierarchy: true };

    /// <summary>Shows the level complete panel's delayed button (the target of its timer).</summary>
    public void ShowDelayedButton() => levelCompletePanel.setBtn(true);

    /// <summary>
    /// Adds five times this level's cash (counted up on the scene's stats view), then moves on; once per scene at
    /// most, and never from a manager whose scene is gone.
    /// </summary>
    void GrantFiveFold()
    {
        if (rewardGranted || !IsAlive) return;
        rewardGranted = true;
        var view = GameHost.Current?.FindFirst<StatsView>();
        if (view == null)
        {
            Log.Warning("UIManager: no stats view in the scene; the five-fold reward is added without its count");
            StatsController.Cash = StatsController.SaturatingAdd(StatsController.Cash, FiveTimes(coin));
            DddIfAlive();
            return;
        }
        view.ChangeCash(FiveTimes(coin), dddIfAlive ??= DddIfAlive);
    }

    static int FiveTimes(int cash) => (int)Math.Clamp(5L * cash, int.MinValue, int.MaxValue);

    /// <summary>The end of a five-fold reward: acts only on the manager that asked for it while it still exists.</summary>
    void DddIfAlive()
    {
        if (IsAlive) ddd();
    }

    void ReloadScene()
    {
        leaving = true;
        GameHost.Current?.Scenes.Load(sceneName);
    }

    // ------------------------------------------------------------------ keyboard

    protected override void Update()
    {
        if (startAtOnce)
        {
            startAtOnce = false;
            if (GameProgressionManager.Instance is { gameState: GameProgressionManager.GameState.MainMenu }) mainMenuPress?.Invoke();
        }
        ReopenUnclaimedOffer();
        // Enter or the pad's A; Alt+Enter is the window's fullscreen toggle
        bool enter = Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt);
        if (!(enter || Input.GetButtonDown(PadButton.A)) || HwAds.Instance.IsShowingAd) return;
        var button = OverlayShown ? OverlayButton : currentPanel?.MainButton;
        if (button is { IsActiveAndEnabled: true }) button.Press();
        else if (currentPanel == mainMenuPanel) mainMenuPress?.Invoke();
    }

    /// <summary>What Enter does on the main menu when it has no button of its own (the start control).</summary>
    public Action? mainMenuPress;
}
