using System.Reflection;
using FlexRun.Engine;

namespace FlexRun.Tests.Game.Scenes;

/// <summary>
/// The channel bindings of the built game scene against the game's channel contract: which channels the scene binds,
/// and which listener operation (by target type and name) each channel's list calls.
/// </summary>
public sealed class ChannelWiringTests
{
    /// <summary>
    /// Each name must equal a public static field of GameChannels, because Channel looks it up by
    /// reflection. The scene trigger's entry count is compared with this array's length, so a newly
    /// bound channel has to be added here too.
    /// </summary>
    static readonly string[] Channels =
    [
        "LevelLayoutLoaded", "LevelProgressUpdated", "FeverAmountUpdated", "FeverModeToggled", "InputTapped", "InputHeld",
        "InputReleased", "SkinApplied", "SkinUnlockProgressUpdated", "StatsUpdated", "RewardPunched", "ObstacleHit",
        "HoleHit", "FellIntoTrap", "CashCollected", "PositiveBoosterCollected", "NegativeBoosterCollected",
    ];

    /// <summary>Every listener of the contract: channel, owner type, operation.</summary>
    static readonly (string Channel, string Type, string Method)[] Contract =
    [
        ("LevelLayoutLoaded", "GameProgressionManager", "OnLevelLayoutLoaded"),
        ("LevelLayoutLoaded", "PlayerController", "OnLevelLayoutLoaded"),
        ("LevelLayoutLoaded", "StrengthController", "OnLevelLayoutLoaded"),
        ("LevelLayoutLoaded", "SkinController", "OnLevelLayoutLoaded"),
        ("LevelLayoutLoaded", "ZoneController", "OnLevelLayoutLoaded"),
        ("LevelLayoutLoaded", "FeelController", "OnLevelLoaded"),
        ("LevelProgressUpdated", "UIManager", "OnLevelPorgressUpdate"),
        ("FeverAmountUpdated", "UIManager", "OnFeverModeProgressUpdate"),
        ("FeverModeToggled", "UIManager", "OnFeverModeToggled"),
        ("FeverModeToggled", "PlayerController", "OnFeverModeToggled"),
        ("FeverModeToggled", "FeelController", "OnFeverToggled"),
        ("InputHeld", "PlayerController", "OnInputRecieved"),
        ("InputReleased", "PlayerController", "OnInputReleased"),
        ("SkinApplied", "PlayerController", "OnSkinApplied"),
        ("SkinApplied", "StrengthController", "OnSkinApplied"),
        ("SkinApplied", "AnimationController", "OnSkinApplied"),
        ("SkinApplied", "JumpBehavior", "OnSkinApplied"),
        ("SkinUnlockProgressUpdated", "UIManager", "OnSkinUnlockProgressUpdated"),
        ("StatsUpdated", "StatsView", "OnStatsUpdated"),
        ("RewardPunched", "UIManager", "OnRewardPunched"),
        ("ObstacleHit", "FeelController", "OnObstacleHitGeneric"),
        ("HoleHit", "FeelController", "OnObstacleHitHole"),
        ("FellIntoTrap", "FeelController", "OnFellIntoTrap"),
        ("CashCollected", "FeelController", "OnCashCollected"),
        ("CashCollected", "StatsController", "OnCashCollected"),
        ("PositiveBoosterCollected", "FeelController", "OnPositiveBoosterCollected"),
        ("NegativeBoosterCollected", "FeelController", "OnNegativeBoosterCollected"),
    ];

    /// <summary>Components that do a contract type's job until it exists, by the contract type's name.</summary>
    static readonly Dictionary<string, string> StandIns = new();

    /// <summary>
    /// Listeners the scene adds beyond the contract: the strength badges learn the level's obstacles, and the start
    /// control takes a press on the road in the main menu (a listener without argument); the fever look follows the
    /// fever phase; smashes burst into dust and shake the camera.
    /// </summary>
    static readonly (string Channel, string Type, string Method)[] Extras =
    [
        ("LevelLayoutLoaded", "StrengthBadges", "OnLevelLayoutLoaded"),
        ("InputTapped", "StartControl", "OnInputTapped"),
        ("FeverModeToggled", nameof(FeverLook), nameof(FeverLook.OnFeverToggled)),
        ("ObstacleHit", nameof(ImpactFeel), nameof(ImpactFeel.OnObstacleHit)),
    ];

    /// <summary>
    /// TypeInGame searches only this assembly, so a component defined elsewhere counts as not
    /// existing.
    /// </summary>
    static readonly Assembly GameAssembly = typeof(GameScene).Assembly;

    static string? TypeInGame(string contractType)
    {
        if (GameAssembly.GetTypes().Any(t => t.Name == contractType && typeof(Component).IsAssignableFrom(t))) return contractType;
        return StandIns.GetValueOrDefault(contractType);
    }

    static GameEvent Channel(string name) =>
        (GameEvent)typeof(GameChannels).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// Lists a channel's listeners as names that can be compared with the tables. The type is the
    /// target's runtime type, so a subclass shows under its own name; a delegate without a target
    /// falls back to the type that declares its method. The target is kept so that a test can check
    /// the instance too.
    /// </summary>
    static List<(string Type, string Method, object? Target)> Listeners(GameEvent channel) =>
        channel.response!.Listeners.Select(WiredEvent<object[]>.Unwrap)
            .Select(d => (d.Target?.GetType().Name ?? d.Method.DeclaringType!.Name, d.Method.Name, d.Target)).ToList();

    /// <summary>
    /// A level without items is enough for the wiring tests, which never start the run.
    /// </summary>
    static SceneFixture Scene() => new(("01-a.json", SceneFixture.Level("a", 40, "")));

    [Fact]
    public void Every_channel_is_bound_once_by_the_scene_trigger_to_the_list_it_authored()
    {
        using var f = Scene();
        var entries = f.Trigger.events;
        Assert.All(entries, e => Assert.NotNull(e.gameEvent));
        foreach (var name in Channels)
        {
            var channel = Channel(name);
            var mine = entries.Where(e => e.gameEvent == channel).ToList();
            Assert.True(mine.Count == 1, $"{name}: {mine.Count} binding entries");
            // The same object, not an equal one: Listeners reads channel.response, so only this
            // identity makes the other tests see the list the trigger holds.
            Assert.Same(mine[0].response, channel.response);
        }
        // Each listed channel has exactly one entry by now, so equal counts mean that no entry
        // binds a channel missing from the list.
        Assert.Equal(Channels.Length, entries.Count);
    }

    public static TheoryData<string, string, string> ExistingContractListeners()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (channel, type, method) in Contract)
            if (TypeInGame(type) is { } t && t != "AnimationController") data.Add(channel, t, method);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExistingContractListeners))]
    public void Each_listener_of_the_contract_that_exists_in_the_game_is_on_its_channel(string channel, string type, string method)
    {
        using var f = Scene();
        var listeners = Listeners(Channel(channel));
        Assert.Contains((type, method), listeners.Select(l => (l.Type, l.Method)));
        // and it is the component of this scene, not a leftover of another one
        var target = listeners.First(l => l.Type == type && l.Method == method).Target;
        // Only components can be checked for life in the scene; a listener with another target, or
        // none, passes on its name alone.
        if (target is Component c) Assert.True(c.IsAlive && c.Node.ActiveInHierarchy, $"{type} is not live in the scene");
    }

    [Fact]
    public void The_animation_controller_follows_the_applied_skin()
    {
        using var f = Scene();
        Assert.Contains((nameof(AnimationController), nameof(AnimationController.OnSkinApplied)),
            Listeners(GameChannels.SkinApplied).Select(l => (l.Type, l.Method)));
    }

    [Fact]
    public void No_channel_has_a_listener_the_contract_does_not_give_it()
    {
        using var f = Scene();
        var allowed = Contract.Select(c => (c.Channel, Type: StandIns.GetValueOrDefault(c.Type, c.Type), c.Method))
            .Concat(Extras).ToHashSet();
        foreach (var name in Channels)
            foreach (var (type, method, _) in Listeners(Channel(name)))
                Assert.True(allowed.Contains((name, type, method)), $"{name} calls {type}.{method}, which the contract does not list for it");
    }

    [Fact]
    public void The_two_element_hole_payload_reaches_no_listener_that_reads_position_two()
    {
        using var f = new SceneFixture(("01-hole.json", SceneFixture.Level("hole", 60, """{ "kind": "Hole", "distance": 20, "width": 8, "length": 1.5 }""")));
        var hole = Listeners(GameChannels.HoleHit);
        // Taken before the probe is added below, so the set holds only the listeners the scene
        // wired.
        var obstacle = Listeners(GameChannels.ObstacleHit).Select(l => (l.Type, l.Method)).ToHashSet();
        foreach (var (type, method, _) in hole)
        {
            Assert.NotEqual("OnObstacleHitGeneric", method);
            Assert.False(obstacle.Contains((type, method)), $"{type}.{method} listens to both ObstacleHit and HoleHit");
        }

        // a listener that reads position 2, as the obstacle feedback does: the hole's payload must never reach it
        var read = new List<string>();
        GameChannels.ObstacleHit.response!.AddListener(data => read.Add(((ObstacleBase)data[2]).Node.Name));
        // Shows first that a two-element payload does throw on this channel, since index 2 is out
        // of range. Without this, the empty list at the end would say little.
        Assert.Throws<IndexOutOfRangeException>(() => GameChannels.ObstacleHit.Invoke([f.Player.Node, true]));
        read.Clear();

        // a real hole, met by the runner through the physics world
        var holes = f.Record(GameChannels.HoleHit);
        f.Start();
        f.FramesUntil(() => holes.Count > 0, 200, "the hole");
        // Leaves the runner time to finish the jump, so that the state checked at the end is the
        // one after the hole.
        f.Frames(60);
        Assert.Equal(2, holes[0].Length);
        // The probe sits on ObstacleHit, so an empty list means that meeting the hole raised no
        // obstacle event.
        Assert.Empty(read);
        Assert.Equal(PlayerState.Running, f.Player.State);   // jumped it and runs on
    }
}
