using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Flow;

/// <summary>A headless host with its own data folder and a log sink; disposing removes both.</summary>
internal sealed class FlowHost : IDisposable
{
    public const float Dt = FrameLoop.Step;

    public FlowHost()
    {
        Temp = new TempFolder();
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = Temp.Path });
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
    }

    public TempFolder Temp { get; }
    public GameHost Host { get; }
    public MemoryLogSink Logs { get; } = new();
    public string SavePath => Temp.File(SaveLoad.FileName);

    public void Dispose()
    {
        Host.Dispose();
        Temp.Dispose();
    }
}

/// <summary>Small level files and the fake item templates they use.</summary>
internal static class TestLevels
{
    /// <summary>A straight road along +Z, 100 long, ending at 80, with the given items (JSON array body).</summary>
    public static string StraightJson(string id, string items = "") => $$"""
        {
          "id": "{{id}}",
          "anchors": [[0, 0, 0], [0, 0, 100]],
          "roadWidth": 4,
          "startDistance": 0,
          "endDistance": 80,
          "finishLineDistance": 84,
          "items": [{{items}}]
        }
        """;

    public static LevelDefinition Parse(string json, IEnumerable<string>? kinds = null)
    {
        var result = LevelDefinitionLoader.Parse(json, "test.json", kinds ?? LevelItemKinds.All);
        Assert.True(result.Ok, result.Message);
        return result.Level!;
    }

    public static Template Straight(GameHost host, string id) => LevelTemplateFactory.Create(Parse(StraightJson(id)), host.Templates);

    /// <summary>Registers a one-node template for every standard kind, each with a <see cref="FakeItem"/>.</summary>
    public static void RegisterFakeItems(GameHost host)
    {
        foreach (var kind in LevelItemKinds.All)
        {
            if (host.Templates.Contains(kind)) continue;
            host.Templates.Register(kind, parent =>
            {
                var node = new SceneNode(kind, parent);
                node.AddComponent<FakeItem>();
                return node;
            });
        }
    }
}

/// <summary>An item component that records its parameters and whether it was created when it got them.</summary>
internal sealed class FakeItem : Component, ILevelItem
{
    public bool AwakeRan;
    public bool ConfiguredBeforeAwake;
    public LevelItemDefinition? Item;

    public void Configure(LevelItemDefinition item)
    {
        Item = item;
        ConfiguredBeforeAwake = !AwakeRan;
    }

    protected internal override void Awake() => AwakeRan = true;
}

/// <summary>Moves its node along +Z at a fixed speed every frame.</summary>
internal sealed class ForwardMover : Component
{
    public float Speed;

    protected internal override void Update() => Node.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
}

/// <summary>
/// The flow's part of the game scene: a trigger binding LevelLayoutLoaded and LevelProgressUpdated, the game state
/// machine, the level manager and a player node; records every state notification and published ratio.
/// </summary>
internal sealed class TestGameScene
{
    public const string Name = "GameScene";

    public GameProgressionManager.GameState InitialState = GameProgressionManager.GameState.MainMenu;
    public Func<GameHost, Template[]> Templates = host => [TestLevels.Straight(host, "a")];
    public bool Testing;
    public int TestLevelIndex;
    public float PlayerSpeed;
    public System.Numerics.Vector3 PlayerStart;

    public readonly List<GameProgressionManager.GameState> States = new();
    public readonly List<float> Progress = new();
    public readonly List<LevelLayout> Loaded = new();
    public GameProgressionManager Manager = null!;
    public LevelManager Levels = null!;
    public SceneNode Player = null!;

    public TestGameScene Register(GameHost host)
    {
        host.Scenes.Register(Name, _ => Build(host));
        return this;
    }

    void Build(GameHost host)
    {
        var systems = new SceneNode("Systems");
        Manager = systems.AddComponent<GameProgressionManager>();
        Manager.currentGameState = InitialState;
        Manager.levelProgressEvent = GameChannels.LevelProgressUpdated;
        Manager.OnGameStateChange += States.Add;

        Player = new SceneNode("Player") { Tag = "Player" };
        Player.Position = PlayerStart;
        Player.AddComponent<ForwardMover>().Speed = PlayerSpeed;

        Levels = systems.AddComponent<LevelManager>();
        Levels.Player = Player;
        Levels.levelPrefabs = Templates(host);
        Levels.layoutLoadedEvent = GameChannels.LevelLayoutLoaded;
        Levels.testing = Testing;
        Levels.testLevelIndex = TestLevelIndex;

        // Added last on purpose: it still binds before the level manager raises from its creation step.
        var trigger = new SceneNode("Events").AddComponent<GameEventTrigger>();
        var loaded = new EventData { name = "layout", gameEvent = GameChannels.LevelLayoutLoaded };
        loaded.response.AddListener(Manager.OnLevelLayoutLoaded);
        loaded.response.AddListener(data => Loaded.Add((LevelLayout)data[0]));
        var progress = new EventData { name = "progress", gameEvent = GameChannels.LevelProgressUpdated };
        progress.response.AddListener(data => Progress.Add((float)data[0]));
        trigger.events.Add(loaded);
        trigger.events.Add(progress);
    }

    public string? LoadedLevelId => Loaded.Count == 0 ? null : Loaded[^1].GetComponent<LevelInfo>()!.id;
}
