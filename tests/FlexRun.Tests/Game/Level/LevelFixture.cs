using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using Game;

namespace FlexRun.Tests.Game.Level;

/// <summary>
/// A headless host with one runner built by the game scene's own <see cref="PlayerRig"/> (its capsule on the
/// untagged model below the tagged root) and a fever mode.
/// Every channel is bound to a recorder that notes the payload and the player's strength and health at
/// the moment of the raise.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const float Dt = FrameLoop.Step;

    public readonly GameHost Host;
    public readonly SceneNode Player;
    public readonly SceneNode Anchor;
    public readonly StrengthController Strength;
    public readonly PlayerHealth Health;
    public readonly CollisionDetector Detector;
    public readonly FeverMode Fever;
    public readonly PlayerController Controller;
    public readonly JumpBehavior Jump;
    public readonly SkinnedCharacterRenderer Body;
    public readonly PlayerRig Rig;
    public readonly SceneNode Model;
    public readonly CapsuleCollider PlayerCollider;
    public readonly MemoryLogSink Log = new();
    public readonly List<Raise> Raised = new();
    readonly List<(GameEvent, EventCallback)> bound = new();

    public sealed record Raise(string Channel, object[] Payload, float StrengthThen, float HealthThen, bool JumpingThen);

    public LevelFixture(float maxHealth = 1000f)
    {
        Host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        FlexRun.Engine.Log.AddSink(Log);
        Bind(nameof(GameChannels.ObstacleHit), GameChannels.ObstacleHit);
        Bind(nameof(GameChannels.HoleHit), GameChannels.HoleHit);
        Bind(nameof(GameChannels.FellIntoTrap), GameChannels.FellIntoTrap);
        Bind(nameof(GameChannels.CashCollected), GameChannels.CashCollected);
        Bind(nameof(GameChannels.PositiveBoosterCollected), GameChannels.PositiveBoosterCollected);
        Bind(nameof(GameChannels.NegativeBoosterCollected), GameChannels.NegativeBoosterCollected);
        Bind(nameof(GameChannels.RewardPunched), GameChannels.RewardPunched);

        // the runner exactly as the game scene builds it: tagged root with the kinematic body, the contact router and
        // the player components; the capsule on the untagged model (child 0); the feedback anchor (child 1)
        Rig = PlayerRig.Build(PlayerProperties.BuiltIn());
        Player = Rig.Root;
        Anchor = Player.GetChild(1);
        Model = Player.GetChild(0);
        PlayerCollider = Model.GetComponent<CapsuleCollider>()!;
        Detector = Rig.Detector;
        Health = Rig.Health;
        Health.maxHealth = maxHealth;
        Health.currentHealth = maxHealth;
        Controller = Rig.Controller;
        Jump = Rig.Jump;
        Strength = Rig.Strength;
        Body = Strength.bodies[0]!;
        Fever = new SceneNode("FeverMode").AddComponent<FeverMode>();
        Fever.feverIncrementFactor = 0.1f;
        Strength.incrementFactor = 0.25f;
        Strength.feverModeController = Fever;
        var male = new object[] { new SkinItem { gender = SkinGender.Male } };
        Strength.OnLevelLayoutLoaded([]);
        Strength.OnSkinApplied(male);
        Controller.OnSkinApplied(male);
        Jump.OnSkinApplied(male);
        Rig.Animation.OnSkinApplied(male);
        LevelTemplates.RegisterAll(Host);
    }

    void Bind(string name, GameEvent channel)
    {
        var cb = new EventCallback();
        cb.AddListener(data => Raised.Add(new Raise(name, FlexRun.Tests.Game.Core.Payloads.Copy(data), Strength.Strength, Health.currentHealth, Jump.initialized)));
        channel.Response = cb;
        bound.Add((channel, cb));
    }

    public List<Raise> On(string channel) => Raised.FindAll(r => r.Channel == channel);

    /// <summary>Turns fever on (a full meter in one step).</summary>
    public void StartFever()
    {
        Fever.feverIncrementFactor = 1f;
        Fever.IncreaseFever();
    }

    /// <summary>The player's body enters a trigger volume: the platform hands it to the contact router.</summary>
    public void Touch(Collider trigger) => ((Component)Detector).OnTriggerEnter(trigger);

    /// <summary>Puts the runner's root at <paramref name="position"/> and steps one frame, so the physics world finds what its capsule overlaps.</summary>
    public void MoveRunner(Vector3 position)
    {
        Player.Position = position;
        Host.RunFrame(Dt);
    }

    public static Collider TriggerOf(SceneNode item) =>
        FindTrigger(item) ?? throw new InvalidOperationException($"{item.Name} has no trigger tagged Intractable");

    static Collider? FindTrigger(SceneNode n)
    {
        if (n.CompareTag("Intractable") && n.GetComponent<Collider>() is { } c) return c;
        foreach (var child in n.Children)
            if (FindTrigger(child) is { } hit) return hit;
        return null;
    }

    public SceneNode Build(string template, ItemParameters? parameters = null, Vector3 position = default) =>
        LevelTemplates.Instantiate(Host, template, parameters ?? ItemParameters.Empty, position, Quaternion.Identity);

    public void Run(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Dt), Dt);

    public void Dispose()
    {
        FlexRun.Engine.Log.RemoveSink(Log);
        foreach (var (ch, _) in bound) ch.Response = new EventCallback();
        Host.Dispose();
    }
}
