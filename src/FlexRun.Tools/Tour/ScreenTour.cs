using FlexRun.Engine.Raylib;
using FlexRun.Game;
using Game;

namespace FlexRun;

/// <summary>
/// <c>flexrun --tour DIR [--width W --height H]</c>: plays a fresh installation in the window with the built-in
/// player and writes a picture of every screen as it comes up: the main menu, running with the fever meter half
/// full, a crowded moment of mentions (the fever shortcut pressed as a mention shows, on the second level), the
/// chest with its health bar, the level complete panel with the skin progress, the cash block with its five-fold
/// offer, the overlay after a level, the reward break and the cash counting up after the offer is taken (on the
/// second level), the runner's fall a second after it is hurt and the level fail panel (it is knocked down on the
/// third level for them). Files are named after the screen and the window size. The sheets the built-in player never opens are opened on the way as a person would, with a click or
/// Escape, pictured once they have faded in and closed with Escape again: the skin list (three skins won for the
/// picture, given back after), the full grid of the studio's games and the settings from the first main menu, and the
/// pause overlay during the second level.
/// </summary>
public static class ScreenTour
{
    const int MaxFrames = 60 * 60 * 8;

    sealed class Moment(string name, Func<bool> ready)
    {
        public readonly string Name = name;
        public readonly Func<bool> Ready = ready;
        public bool Taken;
    }

    /// <summary>
    /// A sheet opened for its picture: the screen it is opened from (the player waits there), when it can be opened,
    /// how, and how to tell it is showing.
    /// </summary>
    sealed class Visit(string name, Func<bool> when, Func<bool> ready, Action open, Func<bool> shown, Action? after = null)
    {
        public const int SettleFrames = 30;
        public readonly string Name = name;
        public readonly Func<bool> When = when, Ready = ready, Shown = shown;
        public readonly Action Open = open;
        public readonly Action? After = after;
        public int Phase, Frames;   // 0 waiting, 1 opening, 2 closing, 3 done
    }

    public static int Run(LaunchOptions o)
    {
        int width = o.Width ?? LaunchOptions.DefaultWidth, height = o.Height ?? LaunchOptions.DefaultHeight;
        string dir = o.Tour!;
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, OpenAudio = false, ReadInput = false, Resizable = false });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"flexrun: cannot open a window: {e.Message}");
            return 1;
        }
        string data = o.DataDir ?? Directory.CreateTempSubdirectory("flexrun-tour-").FullName;
        using var host = new GameHost(new HostOptions { Seed = o.Seed ?? 1, DataDirectory = data, Backend = backend });
        Log.MinimumConsoleLevel = LogLevel.Warning;
        GameScene.Register(host);
        // three skins won for the skin list's picture (the list reads them as the scene starts), given back after it
        var owned = SkinCatalog.Load().Skins.Skip(1).Take(3).Where(s => !s.Unlocked).ToList();
        foreach (var skin in owned) skin.Unlocked = true;
        int nextSkin = PreferenceKeys.GetInt(PreferenceKeys.Unlockable);
        PreferenceKeys.SetInt(PreferenceKeys.Unlockable, nextSkin + owned.Count);
        host.Scenes.LoadImmediate(GameScene.LoadingName);
        var player = new Autoplayer(host);
        int w = backend.ScreenWidth, h = backend.ScreenHeight;

        GameProgressionManager.GameState State() => GameProgressionManager.Instance?.gameState ?? GameProgressionManager.GameState.MainMenu;
        int Level() => LevelManager.Instance?.currentLevel ?? 0;
        UIManager? Ui() => host.FindFirst<UIManager>();
        RewardBreakCard? Card() => (host.FindNode(AdMgr.NodeName)?.GetComponent<HuaWeiManager>()?.jc as DesktopAdHost)?.Card;
        static bool Shown(UIPanel p) => p.panelAnimation?.canvasGroup is { Alpha: >= 0.999f } && p.panel is { ActiveInHierarchy: true };

        int menuFrames = 0, offerFrames = 0, frameNow = 0, feverAt = -1, knockedAt = -1;
        var moments = new[]
        {
            new Moment("menu", () => State() == GameProgressionManager.GameState.MainMenu && Ui() is { } u && Shown(u.mainMenuPanel) && ++menuFrames > 20),
            new Moment("gameplay", () => State() == GameProgressionManager.GameState.Gameplay &&
                host.FindFirst<FeverMode>() is { Fever: false, currentFeverAmount: >= 0.4f and <= 0.65f }),
            new Moment("mentions", () => feverAt > 0 && frameNow - feverAt == 14),
            new Moment("reward", () => host.FindFirst<PlayerController>() is { State: PlayerState.FinalMomentum } &&
                LevelManager.Instance?.CurrentLayout?.FinishLine?.reward is { currentHits: >= 2 }),
            new Moment("complete", () => State() == GameProgressionManager.GameState.LevelComplete && Ui() is { } u &&
                Shown(u.levelCompletePanel) && !u.levelCompletePanel.CoinPanelShown && Card() is not { Showing: true }),
            new Moment("offer", () => Ui() is { levelCompletePanel: { CoinPanelShown: true } c } && Card() is not { Showing: true } &&
                c.coinPanel!.GetComponent<Engine.RectTransform>()!.LocalPosition.X is > -1f and < 1f && c.panel!.GetChild(0).ActiveSelf && ++offerFrames > 20),
            new Moment("break", () => Card() is { Showing: true, group.Alpha: >= 0.999f }),
            new Moment("overlay", () => Ui() is { OverlayShown: true } u && u.showNatUI!.GetComponent<Engine.RectTransform>()!.AnchoredPosition.X < 1f),
            new Moment("cash", () => host.FindFirst<StatsView>() is { Counting: true } v && Card() is not { Showing: true } &&
                v.countText!.Text.Length > 0 && Ui() is { levelCompletePanel.CoinPanelShown: true }),
            new Moment("fall", () => knockedAt > 0 && frameNow - knockedAt == 60),
            new Moment("fail", () => State() == GameProgressionManager.GameState.LevelFail && Ui() is { } u && Shown(u.levelFailPanel) &&
                Card() is not { Showing: true }),
        };

        bool Pressable(string name) => host.FindNode(name)?.GetComponent<Button>() is { IsActiveAndEnabled: true, IsInteractable: true };
        void Click(string name) => host.Input.Tap(host.FindNode(name)!.GetComponent<Button>()!.RectTransform.ScreenRect.Center);
        bool FirstMenu() => moments[0].Taken && State() == GameProgressionManager.GameState.MainMenu && Level() == 1;
        var visits = new[]
        {
            new Visit("skins", FirstMenu, () => Pressable("SkinsButton"), () => Click("SkinsButton"),
                () => host.FindFirst<SkinScreen>() is { IsOpen: true }, () =>
            {
                foreach (var skin in owned) skin.Unlocked = false;
                PreferenceKeys.SetInt(PreferenceKeys.Unlockable, nextSkin);
            }),
            new Visit("full-grid", FirstMenu, () => Pressable("MoreGamesButton"), () => Click("MoreGamesButton"),
                () => host.FindFirst<FullGridCanvas>() != null),
            new Visit("settings", FirstMenu, () => Pressable("SettingsButton"), () => host.Input.TapKey(Engine.Key.Escape), () => host.FindFirst<SettingsMenu>() is { IsOpen: true }),
            new Visit("pause", () => moments[1].Taken && State() == GameProgressionManager.GameState.Gameplay, () => true,
                () => host.Input.TapKey(Engine.Key.Escape), () => host.FindFirst<PauseMenu>() is { Shown: true }),
        };

        bool knocked = false;
        int countFrames = 0;
        new FrameLoop(host)
        {
            MaxFrames = MaxFrames,
            BeforeFrame = _ =>
            {
                // hold the player while a screen it would leave is still to be pictured, or a sheet is open for its picture
                var pending = moments.FirstOrDefault(m => !m.Taken && Holds(m.Name));
                var visit = visits.FirstOrDefault(v => v.Phase < 3);
                bool visiting = visit != null && (visit.Phase > 0 || visit.When());
                if (pending == null && !visiting) player.BeforeFrame();
                if (visit != null && visiting) Step(visit, frameNow);
            },
            AfterFrame = () =>
            {
                AfterFrame(frameNow);
                frameNow++;
            },
            Stop = () => !moments.Any(m => !m.Taken) && !visits.Any(v => v.Phase < 3),
        }.Run();

        void AfterFrame(int frame)
        {
            if (!knocked && Level() == 3 && State() == GameProgressionManager.GameState.Gameplay &&
                host.FindFirst<PlayerController>() is { distanceOnPath: > 40f } runner)
            {
                knocked = true;
                knockedAt = frame;
                host.FindFirst<PlayerHealth>()?.TakeDamage(1000f, runner.Node.Position, runner.Node);
            }
            // a crowded moment: the fever shortcut as a mention pops, with a second mention on its heels
            if (feverAt < 0 && Level() == 2 && State() == GameProgressionManager.GameState.Gameplay &&
                host.FindFirst<UIMentionController>() is { Showing: true } mentions && host.FindFirst<FeverMode>() is { Fever: false })
            {
                feverAt = frame;
                host.Input.TapKey(Engine.Key.Space);
                mentions.ShowTextMention("UNSTOPPABLE!");
            }
            if (host.FindFirst<StatsView>() is { Counting: true }) countFrames++;
            else countFrames = 0;

            foreach (var m in moments)
            {
                if (m.Taken || !m.Ready()) continue;
                if (m.Name == "cash" && countFrames < 25) continue;   // partway through the count
                string file = Path.Combine(dir, $"{m.Name}-{w}x{h}.png");
                RaylibBackend.RenderToPng(host, null, w, h, file);
                m.Taken = true;
                Console.WriteLine($"tour: {file} (level {Level()}, frame {frame})");
            }
        }

        void Step(Visit v, int frame)
        {
            switch (v.Phase)
            {
                // a picture lays the screens out at its own size until the next frame: click on settled places only
                case 0 when v.Ready() && ++v.Frames >= 3:
                    v.Open();
                    v.Phase = 1;
                    v.Frames = 0;
                    break;
                case 1 when v.Shown() && ++v.Frames >= Visit.SettleFrames:
                    string file = Path.Combine(dir, $"{v.Name}-{w}x{h}.png");
                    RaylibBackend.RenderToPng(host, null, w, h, file);
                    Console.WriteLine($"tour: {file} (level {Level()}, frame {frame})");
                    host.Input.TapKey(Engine.Key.Escape);
                    v.Phase = 2;
                    v.Frames = 0;
                    break;
                case 1 when ++v.Frames > 600:
                    v.Phase = 3;   // never showed: reported below
                    break;
                case 2 when !v.Shown() && ++v.Frames >= Visit.SettleFrames:
                    v.After?.Invoke();
                    v.Phase = 3;
                    v.Frames = -1;
                    break;
            }
        }

        bool Holds(string name) => name switch
        {
            "menu" => State() == GameProgressionManager.GameState.MainMenu && Level() == 1,
            "complete" => State() == GameProgressionManager.GameState.LevelComplete && Ui() is { levelCompletePanel.CoinPanelShown: false },
            "offer" => Ui() is { levelCompletePanel.CoinPanelShown: true, OverlayShown: false } && Card() is not { Showing: true } &&
                host.FindFirst<StatsView>() is not { Counting: true },
            "break" => Card() is { Showing: true },
            "overlay" => Ui() is { OverlayShown: true },
            "fail" => State() == GameProgressionManager.GameState.LevelFail && Card() is not { Showing: true },
            _ => false,
        };

        var missing = moments.Where(m => !m.Taken).Select(m => m.Name)
            .Concat(visits.Where(v => v.Phase < 3 || v.Frames >= 0).Select(v => v.Name)).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"tour: not reached: {string.Join(", ", missing)}");
            return 1;
        }
        return 0;
    }
}
