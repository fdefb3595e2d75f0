using System.Numerics;
using FlexRun.Engine;
using GameState = Game.GameProgressionManager.GameState;

namespace FlexRun.Tests.Game.Feedback;

public sealed class FeelControllerTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    const float BurstSeconds = 0.5f;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });
    readonly global::Game.GameProgressionManager progression;
    readonly SoundProbe sound;
    readonly UIMentionController mentions;
    readonly FeelController feel;
    readonly SceneNode player, anchor;

    public FeelControllerTests()
    {
        progression = new SceneNode("GameProgressionManager").AddComponent<global::Game.GameProgressionManager>();
        sound = SoundProbe.Create(clipSeconds: 0.05f);
        mentions = new SceneNode("Mentions").AddComponent(new UIMentionController
        {
            textMentions = [new() { type = MentionType.Positive, mentionText = "GREAT" }, new() { type = MentionType.Negative, mentionText = "OUCH" }],
        });
        mentions.textMentionPool = mentions.Node.AddComponent(new TextMentionPool { size = 1, grow = true, prefab = MentionItem });
        player = new SceneNode("Player");
        new SceneNode("Model", player);
        anchor = new SceneNode("FeedbackAnchor", player) { LocalPosition = new Vector3(0, 1.2f, 0) };
        feel = new SceneNode("Feel").AddComponent(new FeelController
        {
            cashParticles = Pool("Cash"),
            negativeParticles = Pool("Negative"),
            positiveParticles = Pool("Positive"),
            starExplosionParticles = Pool("Star"),
            mentionController = mentions,
        });
    }

    public void Dispose() => host.Dispose();

    static readonly Template MentionItem = new("Mention", parent =>
    {
        var node = new SceneNode("Mention", parent);
        node.AddComponent(new UITextMention { text = node.AddComponent<TextLabel>() });
        return node;
    });

    /// <summary>The texts of the mentions on screen, in the order their items were made.</summary>
    List<string> Shown() => mentions.textMentionPool!.GetList()!.Where(m => m.Node.ActiveSelf).Select(m => m.text!.Text).ToList();

    /// <summary>A pool of two bursts that last <see cref="BurstSeconds"/> and switch themselves off.</summary>
    static ParticleSystemPool Pool(string name)
    {
        var template = new Template(name, parent =>
        {
            var n = new SceneNode(name, parent);
            var ps = n.AddComponent(new ParticleSystem { PlayOnAwake = false, Looping = false, Duration = BurstSeconds, RateOverTime = 0, Bursts = [new ParticleBurst(0, 3)] });
            ps.MaxParticles = 4;
            n.AddComponent(new ParticleSystemWrapper { autoDisable = true, particle = ps });
            return n;
        });
        return new SceneNode(name + "Pool").AddComponent(new ParticleSystemPool { prefab = template, size = 2, grow = true, initOnAwake = true });
    }

    static ObstacleBase Obstacle(SFX kind) => new SceneNode("Wall").AddComponent(new ObstacleBase { sfxType = kind });

    static List<ParticleSystemWrapper> Active(ParticleSystemPool pool) => pool.GetList()!.Where(w => w.Node.ActiveSelf).ToList();

    [Fact]
    public void A_clear_shows_a_positive_mention_and_plays_the_obstacles_sound_and_a_failed_hit_only_a_negative_one()
    {
        var wall = Obstacle(SFX.BrickHit);
        feel.OnObstacleHitGeneric([player, true, wall]);
        Assert.Equal(["BrickHit0"], sound.Names());
        feel.OnObstacleHitGeneric([player, false, wall]);
        Assert.Empty(sound.Names());
        feel.OnFellIntoTrap([player, false]);
        feel.OnObstacleHitHole([player, true]);
        Assert.Equal(["GREAT"], Shown());
        Assert.Equal(2, mentions.Waiting);   // the two taunts (the failed hit, the trap) wait their turn, one at a time
    }

    [Fact]
    public void Fever_swaps_the_background_loop_for_the_fever_loop_and_back_from_the_start()
    {
        var m = SoundManager.Instance!;
        feel.OnLevelLoaded();
        host.RunFrames(30, Dt);
        var bg = m.loopableDict[SFX.BG].Source;
        Assert.True(bg.Time > 0.4f);

        feel.OnFeverToggled([true]);
        var fever = m.loopableDict[SFX.Fever].Source;
        Assert.False(bg.IsPlaying);
        Assert.True(fever.IsPlaying);
        Assert.Equal(0.75f, fever.Volume);

        feel.OnFeverToggled([false]);
        Assert.False(fever.IsPlaying);
        Assert.True(bg.IsPlaying);
        Assert.Equal((0f, 0.35f), (bg.Time, bg.Volume));
    }

    [Theory]
    [InlineData(GameState.LevelComplete, "Win0")]
    [InlineData(GameState.LevelFail, "Loose0")]
    [InlineData(GameState.Pause, null)]
    [InlineData(GameState.FinalMomentum, null)]
    public void The_end_of_a_level_stops_the_music_and_plays_its_jingle(GameState state, string? jingle)
    {
        feel.OnLevelLoaded();
        sound.Take();
        progression.ChangeGameState(state);
        Assert.Equal(jingle == null ? [] : [jingle], sound.Names());
        Assert.Equal(jingle == null, SoundManager.Instance!.loopableDict[SFX.BG].Source.IsPlaying);
    }

    [Fact]
    public void A_cash_burst_rides_along_above_the_player_until_it_ends_while_a_star_burst_stays_where_it_burst()
    {
        feel.OnCashCollected([anchor, 10]);
        feel.OnPositiveBoosterCollected([anchor]);
        var cash = Assert.Single(Active(feel.cashParticles!));
        var star = Assert.Single(Active(feel.starExplosionParticles!));
        var starAt = star.Node.Position;
        Assert.Equal(anchor.Position + new Vector3(0, 0.45f, 0), starAt);
        Assert.Equal(["Cash0", "HealthPickup0"], sound.Names());

        for (int i = 0; i < 20; i++)
        {
            player.Position += new Vector3(0, 0, 0.2f);
            host.RunFrame(Dt);
            Assert.Equal(anchor.Position + new Vector3(0, 1.15f, 0), cash.Node.Position);
            Assert.Equal(starAt, star.Node.Position);
        }
        host.RunFrames((int)(BurstSeconds / Dt), Dt);
        Assert.False(cash.Node.ActiveSelf);
        Assert.Null(cash.target);
        Assert.Empty(Active(feel.starExplosionParticles!));
    }

    [Fact]
    public void Every_pick_up_raise_takes_its_own_burst_and_an_unhealthy_pick_up_shows_two()
    {
        var pickup = new SceneNode("Bad").AddComponent(new UnhealthyCollectible { gloablHitEvent = global::Game.GameChannels.NegativeBoosterCollected });
        var cb = new global::Game.EventCallback();
        cb.AddListener(feel.OnNegativeBoosterCollected);
        global::Game.GameChannels.NegativeBoosterCollected.Response = cb;
        var strength = player.AddComponent<StrengthController>();
        pickup.OnPicked(strength);

        var bursts = Active(feel.negativeParticles!);
        Assert.Equal(2, bursts.Count);
        Assert.Equal([anchor, player], bursts.Select(b => b.target));

        feel.OnCashCollected([anchor, 1]);
        feel.OnCashCollected([anchor, 1]);
        feel.OnCashCollected([anchor, 1]);   // beyond the pool's two: it grows
        Assert.Equal(3, Active(feel.cashParticles!).Distinct().Count());
        Assert.All(sound.Names(), n => Assert.StartsWith("Cash", n));
    }

    [Fact]
    public void The_confetti_fires_when_the_level_is_completed_and_not_before()
    {
        var confetti = new SceneNode("Confetti").AddComponent(new ParticleSystem { PlayOnAwake = false, Looping = false, Duration = 1f });
        var vfx = new SceneNode("VFX").AddComponent(new global::Game.VFXManager { levelComplete = new() { Confetti = confetti } });
        progression.ChangeGameState(GameState.Gameplay);
        progression.ChangeGameState(GameState.FinalMomentum);
        Assert.False(confetti.IsPlaying);
        progression.ChangeGameState(GameState.LevelComplete);
        Assert.True(confetti.IsPlaying);
        vfx.Node.Destroy();
        host.RunFrame(Dt);
        confetti.Stop(clear: true);
        progression.ChangeGameState(GameState.LevelFail);
        progression.ChangeGameState(GameState.LevelComplete);   // a destroyed manager no longer listens
        Assert.False(confetti.IsEmitting);
    }
}
