using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game;

namespace FlexRun.Tests.Game.Player;

/// <summary>
/// A headless game scene around one runner (<see cref="PlayerRig"/>, as the game builds it): the game state machine,
/// a level with a path, a finish line and a reward, the swerve input and fever mode, wired through channels the way
/// the game scene wires them; the death of the runner fails the level, as the rig wires it.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float Dt = FrameLoop.Step;
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    public readonly GameHost Host;
    public readonly GameProgressionManager Progression;
    public readonly LevelLayout Layout;
    public readonly LevelPath Path;
    public readonly FinishLine FinishLine;
    public readonly FinalReward Reward;
    public readonly SceneNode Root;
    public readonly SceneNode Model;
    public readonly PlayerController Player;
    public readonly JumpBehavior Jump;
    public readonly Animator Animator;
    public readonly AnimationController Animation;
    public readonly PlayerHealth Health;
    public readonly PhysicsBody Ragdoll;
    public readonly JoystickInput Joystick;
    public readonly FeverMode Fever;
    public readonly UIMentionController Mentions;
    public readonly PlayerProperties Props;
    public readonly List<PlayerState> Announced = new();
    public readonly List<bool> FeverToggles = new();
    public readonly List<float> FeverAmounts = new();
    public readonly MemoryLogSink Log = new();

    readonly Action<PlayerState> record;

    /// <summary>A text mention item that stays up once shown (no animation takes it down).</summary>
    static readonly Template MentionItem = new("Mention", parent =>
    {
        var node = new SceneNode("Mention", parent);
        node.AddComponent(new UITextMention { text = node.AddComponent<TextLabel>() });
        return node;
    });

    /// <summary>The texts of the mentions shown so far.</summary>
    public IEnumerable<string> ShownMentions =>
        Mentions.textMentionPool!.GetList()?.Where(m => m.Node.ActiveSelf).Select(m => m.text!.Text) ?? [];

    /// <param name="anchors">path anchors; by default a straight 100-unit road along +Z</param>
    public PlayerFixture(Vector3[]? anchors = null, PlayerProperties? props = null, int rewardHits = 3)
    {
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        Host.Input.SetScreenSize(ScreenWidth, ScreenHeight);
        FlexRun.Engine.Log.AddSink(Log);
        Props = props ?? PlayerProperties.BuiltIn();

        var channels = new Dictionary<string, (GameEvent channel, EventCallback callback)>();
        GameEvent Channel(string name)
        {
            var ch = new GameEvent("test");
            var cb = new EventCallback();
            ch.Response = cb;
            channels[name] = (ch, cb);
            return ch;
        }
        EventCallback Listeners(string name) => channels[name].callback;

        Progression = new SceneNode("GameProgression").AddComponent<GameProgressionManager>();
        Mentions = new SceneNode("Mentions").AddComponent<UIMentionController>();
        Mentions.textMentionPool = Mentions.Node.AddComponent(new TextMentionPool { size = 1, grow = true, prefab = MentionItem });

        // the level: path, start and end points, finish line with stand point and reward
        var level = new SceneNode("Level");
        Path = LevelPath.FromAnchors(anchors ?? new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100) });
        new SceneNode("Path", level).AddComponent(new LevelPathComponent { Path = Path });
        var start = new SceneNode("Start", level) { };
        start.Position = Path.GetPointAtDistance(0);
        var end = new SceneNode("End", level);
        end.Position = Path.GetPointAtDistance(Path.Length - 10f); // the road goes on past the end point

        var finishNode = new SceneNode("FinishLine", end);
        var stand = new SceneNode("StandPoint", finishNode);
        stand.Position = end.Position + Path.GetDirectionAtDistance(Path.Length - 10f) * 3f;
        Reward = new SceneNode("Reward", finishNode).AddComponent(new FinalReward { maxHits = rewardHits });
        FinishLine = finishNode.AddComponent(new FinishLine { standPoint = stand, reward = Reward });
        Layout = level.AddComponent(new LevelLayout { startPoint = start, endPoint = end, finishLine = FinishLine });

        // the player, built as the game scene builds it: root with controller, strength and health, the bodies, the
        // jump behaviour and the ragdolls
        var rig = PlayerRig.Build(Props);
        Root = rig.Root;
        Player = rig.Controller;
        Model = Player.model!;
        Jump = rig.Jump;
        Animation = rig.Animation;
        Animator = Animation.animators[0]!;
        Ragdoll = Player.ragdollRoot!;
        Health = rig.Health;

        Joystick = new SceneNode("Input").AddComponent(new JoystickInput
        {
            inputTapEvent = Channel("InputTapped"),
            inputHoldEvent = Channel("InputHeld"),
            inputReleasedEvent = Channel("InputReleased"),
        });
        Listeners("InputHeld").AddListener(Player.OnInputRecieved);
        Listeners("InputReleased").AddListener(Player.OnInputReleased);

        Fever = new SceneNode("Fever").AddComponent(new FeverMode
        {
            feverModeUpdateEvent = Channel("FeverAmountUpdated"),
            feverModeToggleEvent = Channel("FeverModeToggled"),
        });
        Listeners("FeverModeToggled").AddListener(Player.OnFeverModeToggled);
        Listeners("FeverModeToggled").AddListener(d => FeverToggles.Add((bool)d[0]));
        Listeners("FeverAmountUpdated").AddListener(d => FeverAmounts.Add((float)d[0]));

        record = Announced.Add;
        PlayerBase.PlayerStateChanged += record;

        // level load
        Layout.Init(Root);
        var loaded = new object[] { Layout };
        Progression.OnLevelLayoutLoaded(loaded);
        Player.OnLevelLayoutLoaded(loaded);
        Jump.OnSkinApplied(new object[] { new SkinItem { gender = SkinGender.Male } });
        Animation.OnSkinApplied(new object[] { new SkinItem { gender = SkinGender.Male } });
        Host.RunFrame(Dt);
    }

    public void StartGame() => Progression.ChangeGameState(GameProgressionManager.GameState.Gameplay);

    public void Frames(int n) => Host.RunFrames(n, Dt);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="max"/> frames.</summary>
    public int FramesUntil(Func<bool> done, int max = 10_000)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            Host.RunFrame(Dt);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {max} frames");
    }

    public void Dispose()
    {
        PlayerBase.PlayerStateChanged -= record;
        FlexRun.Engine.Log.RemoveSink(Log);
        Host.Dispose();
    }
}
