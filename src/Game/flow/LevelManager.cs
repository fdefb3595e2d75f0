using FlexRun.Engine;

namespace Game;

/// <summary>
/// Plays one level per load of the game scene: reads the saved level number (once per run), instantiates the level
/// template for it and announces the new <see cref="LevelLayout"/> on <c>LevelLayoutLoaded</c>. On completion it
/// saves the next level number.
/// </summary>
/// <remarks>
/// <see cref="levelPrefabs"/> are templates whose root node carries a <see cref="LevelLayout"/> (see
/// <see cref="LevelTemplateFactory"/>); level n uses template (n − 1) modulo their number, so the levels repeat in
/// order once all have been played.
/// </remarks>
public sealed class LevelManager : Component
{

    /// <summary>The running level manager.</summary>
    public static LevelManager? Instance { get => instance.Value; private set => instance.Value = value; }

    static readonly HostLocal<LevelManager?> instance = new();

    /// <summary>Level number of this scene; increased on each completion.</summary>
    public int startLevel = 1;
    /// <summary>Level number of this scene, never changed after creation.</summary>
    public int currentLevel = 1;
    public SceneNode? Player;
    public Template[] levelPrefabs = [];
    /// <summary>Channel <c>LevelLayoutLoaded</c>.</summary>
    public GameEvent? layoutLoadedEvent;
    /// <summary>Test override: always load <see cref="testLevelIndex"/>.</summary>
    public bool testing;
    public int testLevelIndex;
    /// <summary>The levels past the last template: level n's template, made for n; null: the templates repeat in order.</summary>
    public Func<int, Template?>? generatedLevels;

    GameProgressionManager? subscribedTo;

    /// <summary>The layout of the level instantiated by this manager, or null when none could be loaded.</summary>
    public LevelLayout? CurrentLayout { get; private set; }

    protected override void Awake()
    {
        Haptics.Init();
        Instance = this;
        LoadGame();

        subscribedTo = GameProgressionManager.Instance;
        if (subscribedTo != null) subscribedTo.OnGameStateChange += OnGameStateChange;
        else Log.Error("LevelManager: the scene has no GameProgressionManager; completed levels will not be saved");

        // The loader expects 1 or more; a verified file below that plays (and continues from) level 1.
        int n = Math.Max(1, SaveData.Instance!.Level);
        startLevel = n;
        currentLevel = n;
        ActivateLevel(n);
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.OnGameStateChange -= OnGameStateChange;
        subscribedTo = null;
    }

    /// <summary>Makes sure the save record exists; the file is read only the first time in a run.</summary>
    public void LoadGame() => EnsureSave();

    static void EnsureSave()
    {
        if (SaveData.Instance != null) return;
        SaveData.Instance = new SaveData { Level = 1 };
        SaveLoad.LoadProgress();
    }

    /// <summary>The level number the next load of the game scene plays (the save file is read if it has not been yet).</summary>
    public static int LevelToPlay()
    {
        EnsureSave();
        return Math.Max(1, SaveData.Instance!.Level);
    }

    /// <summary>Instantiates the template of <paramref name="levelNumber"/>, initialises it and announces its layout.</summary>
    public void ActivateLevel(int levelNumber)
    {
        int count = levelPrefabs.Length;
        if (count == 0)
        {
            Log.Error("LevelManager: no level templates; no level loaded");
            return;
        }

        int index;
        if (testing)
        {
            if ((uint)testLevelIndex >= (uint)count)
            {
                Log.Error($"LevelManager: testLevelIndex {testLevelIndex} is not a template index (0..{count - 1}); no level loaded");
                return;
            }
            index = testLevelIndex;
        }
        else index = TemplateIndex(levelNumber, count);

        var template = levelPrefabs[index];
        // past the last template the level is made for its number, when the scene can make levels
        if (!testing && levelNumber > count && generatedLevels?.Invoke(levelNumber) is { } made) template = made;
        var root = template.Instantiate();
        var layout = root.GetComponent<LevelLayout>();
        if (layout == null)
        {
            Log.Error($"LevelManager: level template \"{template.Name}\" has no LevelLayout on its root; no level loaded");
            return;
        }

        CurrentLayout = layout;
        layout.Init(Player);
        layoutLoadedEvent.Raise(layout);
    }

    /// <summary>(levelNumber − 1) modulo <paramref name="count"/>, never negative.</summary>
    public static int TemplateIndex(int levelNumber, int count)
    {
        int i = (int)(((long)levelNumber - 1) % count);
        return i < 0 ? i + count : i;
    }

    /// <summary>Subscriber of the game state: a failure haptic on a lost level, the next level number saved on a won one.</summary>
    public void OnGameStateChange(GameProgressionManager.GameState gameState)
    {
        switch (gameState)
        {
            case GameProgressionManager.GameState.LevelFail:
                Haptics.Failure();
                break;
            case GameProgressionManager.GameState.LevelComplete:
                // the last level number stays the last: it must not wrap round to a negative one
                if (startLevel < int.MaxValue) startLevel++;
                SaveData.Instance!.Level = startLevel;
                SaveLoad.SaveProgress();
                break;
        }
    }
}
