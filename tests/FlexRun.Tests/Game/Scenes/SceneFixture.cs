using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>
/// The real game scene on a headless host, playing level files written into a temporary levels folder. Frames are
/// 1/60 s; everything the runner does comes from input fed through <see cref="GameHost.Input"/>.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public const float Dt = FrameLoop.Step;
    public static readonly Vector2 Middle = new(540, 960);

    readonly TempFolder temp = new();
    public readonly MemoryLogSink Log = new();

    /// <summary>Writes the level files ("name" → JSON, played in name order), registers and loads the game scene.</summary>
    public SceneFixture(params (string File, string Json)[] levels)
    {
        var folder = Directory.CreateDirectory(Path.Combine(temp.Path, "levels")).FullName;
        foreach (var (file, json) in levels) File.WriteAllText(Path.Combine(folder, file), json);
        // a new host resets the log (sinks included): the sink goes on after it
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path, Seed = 1 });
        FlexRun.Engine.Log.ConsoleEnabled = false;
        FlexRun.Engine.Log.AddSink(Log);
        GameScene.Register(Host, new GameSceneSettings { LevelsFolder = folder });
        Host.Scenes.LoadImmediate(GameScene.Name);
    }

    public GameHost Host { get; }
    public string SavePath => temp.File(SaveLoad.FileName);

    public GameProgressionManager Manager => GameProgressionManager.Instance!;
    public LevelManager Levels => LevelManager.Instance!;
    public PlayerController Player => Host.FindFirst<PlayerController>()!;
    public StrengthController Strength => Host.FindFirst<StrengthController>()!;
    public FeverMode Fever => Host.FindFirst<FeverMode>()!;
    public GameEventTrigger Trigger => Host.FindFirst<GameEventTrigger>()!;
    public SceneNode Model => Player.model;
    public string LevelName => Levels.CurrentLayout!.Node.Name;

    public void Frames(int n) => Host.RunFrames(n, Dt);

    public void FramesUntil(Func<bool> done, int max, string what)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return;
            Host.RunFrame(Dt);
        }
        Assert.True(done(), $"{what}: not reached in {max} frames (state {Manager.gameState}, player {Player.State}, distance {Player.distanceOnPath:0.0})");
    }

    /// <summary>A click in the main menu starts the run.</summary>
    public void Start()
    {
        Host.Input.Tap(Middle);
        Frames(1);
        Assert.Equal(GameProgressionManager.GameState.Gameplay, Manager.gameState);
    }

    /// <summary>Drags the pointer sideways, a few pixels a frame, until the body is at <paramref name="offset"/>; then lets go.</summary>
    public void SteerTo(float offset, int max = 240)
    {
        var p = Middle;
        Host.Input.PressPointer(p);
        Frames(1);
        for (int i = 0; i < max && MathF.Abs(Model.LocalPosition.X - offset) > 0.15f; i++)
        {
            p.X += Model.LocalPosition.X < offset ? 4f : -4f;
            Host.Input.MovePointer(p);
            Frames(1);
        }
        Host.Input.ReleasePointer();
        Frames(1);
        Assert.InRange(Model.LocalPosition.X, offset - 0.3f, offset + 0.3f);
    }

    public UIManager UI => Host.FindFirst<UIManager>()!;

    /// <summary>The desktop host's reward break card, once one was asked for.</summary>
    public RewardBreakCard? RewardCard => (MonoSingleton<HuaWeiManager>.Instance.jc as DesktopAdHost)?.Card;

    /// <summary>Waits until <paramref name="button"/> can be pressed, then clicks its centre with the pointer.</summary>
    public void Press(Button button, int max, string what)
    {
        Frames(1);   // a widget shown this frame reads as pressable until the UI has been laid out once
        FramesUntil(() => button.IsActiveAndEnabled && button.IsInteractable, max, what + " pressable");
        Frames(1);   // a frame for its layout to settle
        Host.Input.Tap(button.RectTransform.ScreenRect.Center);
        Frames(1);
    }

    /// <summary>Closes a showing reward break with its close button (no reward).</summary>
    public void CloseRewardBreak()
    {
        Assert.True(RewardCard is { Showing: true }, "a reward break is showing");
        Host.Input.Tap(RewardCard!.closeButton!.RectTransform.ScreenRect.Center);
        Frames(1);
        Assert.False(HwAds.Instance.IsShowingAd);
    }

    /// <summary>Records every payload of a channel by adding a probe to the list the scene bound to it.</summary>
    public List<object[]> Record(GameEvent channel)
    {
        var seen = new List<object[]>();
        Assert.NotNull(channel.response);
        channel.response!.AddListener(data => seen.Add(FlexRun.Tests.Game.Core.Payloads.Copy(data)));
        return seen;
    }

    public int SavedLevel()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SavePath));
        return doc.RootElement.GetProperty("Level").GetInt32();
    }

    public void Dispose()
    {
        Host.Dispose();
        FlexRun.Engine.Log.RemoveSink(Log);
        temp.Dispose();
    }

    /// <summary>A straight road along +Z, 8 wide, run from 0 to <paramref name="end"/>, with a chest at the finish.</summary>
    public static string Level(string id, float end, string items) => $$"""
        {
          "id": "{{id}}",
          "anchors": [[0, 0, 0], [0, 0, {{end + 30}}]],
          "roadWidth": 8,
          "startDistance": 0,
          "endDistance": {{end}},
          "finishLineDistance": {{end + 4}},
          "finishLineKind": "FinishLine",
          "items": [{{items}}]
        }
        """;
}
