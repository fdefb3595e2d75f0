using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The game scene's feedback: the sound manager with the game's clips, the particle pools (filled when the level
/// loads), the feel controller and its channel wiring, the confetti, the camera shake, the hurt flash, the fever look
/// with the runner's trails and fever dust, and the footstep dust of both bodies.
/// </summary>
public sealed class FeedbackRig
{
    public required SoundManager Sound { get; init; }
    public required FeelController Feel { get; init; }
    public required ImpactFeel Impact { get; init; }
    public required FeverLook Fever { get; init; }
    public required VFXManager Vfx { get; init; }
    public required CameraShake Shake { get; init; }
    public required Fader Flash { get; init; }
    public required ScreenEffects Effects { get; init; }

    public static readonly Color HurtRed = new(0.9f, 0.05f, 0.05f, 0.45f);

    public static FeedbackRig Build(PlayerRig player, SmoothCamera cameraRig)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(cameraRig);
        var sound = new SceneNode("SoundManager").AddComponent<SoundManager>();
        SoundLibrary.Author(sound);

        var pools = new SceneNode("FeedbackPools");
        ParticleSystemPool Pool(Template effect, int size, bool grow = true) =>
            new SceneNode(effect.Name + "Pool", pools).AddComponent(new ParticleSystemPool { prefab = effect, size = size, grow = grow, initOnAwake = true });

        var feel = new SceneNode("FeelController").AddComponent(new FeelController
        {
            cashParticles = Pool(FeedbackEffects.CashBurst, 6),
            negativeParticles = Pool(FeedbackEffects.NegativeBurst, 8),
            positiveParticles = Pool(FeedbackEffects.PositiveBurst, 4),
            starExplosionParticles = Pool(FeedbackEffects.StarExplosion, 4),
        });
        var footDust = Pool(FeedbackEffects.FootDust, 10, grow: false);
        var feverDust = Pool(FeedbackEffects.FeverDust, 8, grow: false);

        // the camera: where the shake, the screen looks and the confetti live
        var camera = cameraRig.pivot!.GetComponentInChildren<Camera>()!.Node;
        var effects = camera.AddComponent<ScreenEffects>();
        var shake = camera.AddComponent(new CameraShake { defaultDuration = 0.2f, defaultIntensity = 0.08f });
        var vfx = new SceneNode("VFXManager").AddComponent(new global::Game.VFXManager());
        vfx.levelComplete.Confetti = FeedbackEffects.Confetti(camera);

        var flash = BuildHurtFlash();
        var impact = new SceneNode("ImpactFeel").AddComponent(new ImpactFeel
        {
            smashParticles = Pool(FeedbackEffects.SmashDust, 3),
            impactParticles = Pool(FeedbackEffects.ImpactBurst, 3),
            cameraShake = shake,
            hurtFlash = flash,
        });
        player.Health.OnHitEvent.AddListener(impact.OnHurt);

        var anchor = ObstacleBase.FeedbackAnchor(player.Root);
        if (anchor != player.Root) anchor.AddComponent(new AnchorOverBody { body = player.Controller.model });

        // the runner: dust under every footstep, and for the fever run hot dust, hand trails and a glow
        var visuals = player.Root.AddComponent<FeverVisuals>();
        var trails = new List<TrailRenderer?>();
        var dust = new List<RunDustTest?>();
        var events = new List<AnimationEvent>();
        player.Root.GetComponentsInChildren(events, includeInactive: true);
        foreach (var ev in events)
        {
            ev.dustParticlePool = footDust;
            dust.Add(ev.Node.AddComponent(new RunDustTest { particlePool = feverDust, freeze = true }));
            var bones = HumanoidBones.Find(ev.Node);
            // streaks from the shoulders: the chest moves smoothly, so they read as speed, not as flailing hands
            if (bones.Get(HumanBone.Chest) is { } chest)
                foreach (var side in new[] { -1f, 1f })
                    trails.Add(Trail(chest, new Vector3(0.26f * side, 0.12f, -0.05f), 0.14f, 0.22f, new Color(1f, 0.85f, 0.35f, 0.95f)));
        }
        visuals.trails = trails.ToArray();
        visuals.dustParticles = dust.Count > 0 ? dust[0] : null;
        var fever = player.Root.AddComponent(new FeverLook
        {
            visuals = visuals,
            dust = dust.ToArray(),
            bodies = player.Model.bodies,
            effects = effects,
        });
        player.Root.AddComponent<ActionSounds>();

        return new FeedbackRig { Sound = sound, Feel = feel, Impact = impact, Fever = fever, Vfx = vfx, Shake = shake, Flash = flash, Effects = effects };
    }

    /// <summary>The listeners of the feedback on the scene's channels (the trigger's entries must exist).</summary>
    public void Bind(GameEventTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        Entry(trigger, GameChannels.LevelLayoutLoaded).AddListener(Feel.OnLevelLoaded);
        Entry(trigger, GameChannels.FeverModeToggled).AddListener(Feel.OnFeverToggled);
        Entry(trigger, GameChannels.FeverModeToggled).AddListener(Fever.OnFeverToggled);
        Entry(trigger, GameChannels.ObstacleHit).AddListener(Feel.OnObstacleHitGeneric);
        Entry(trigger, GameChannels.ObstacleHit).AddListener(Impact.OnObstacleHit);
        // holes raise a two-element payload: only the listener that reads nothing
        Entry(trigger, GameChannels.HoleHit).AddListener(Feel.OnObstacleHitHole);
        Entry(trigger, GameChannels.FellIntoTrap).AddListener(Feel.OnFellIntoTrap);
        Entry(trigger, GameChannels.CashCollected).AddListener(Feel.OnCashCollected);
        Entry(trigger, GameChannels.PositiveBoosterCollected).AddListener(Feel.OnPositiveBoosterCollected);
        Entry(trigger, GameChannels.NegativeBoosterCollected).AddListener(Feel.OnNegativeBoosterCollected);
    }

    static EventCallback Entry(GameEventTrigger trigger, GameEvent channel)
    {
        foreach (var e in trigger.events)
            if (e.gameEvent == channel) return e.response;
        throw new InvalidOperationException($"the scene binds no {channel.Name} channel");
    }

    static TrailRenderer Trail(SceneNode bone, Vector3 at, float width, float time, Color color)
    {
        var node = new SceneNode("FeverTrail", bone) { LocalPosition = at };
        var t = node.AddComponent(new TrailRenderer
        {
            Emitting = false,
            Time = time,
            StartWidth = width,
            EndWidth = 0f,
            StartColor = color,
            EndColor = color.WithAlpha(0f),
            Additive = true,
            MinVertexDistance = 0.08f,
        });
        t.MaxPoints = 48;
        t.Enabled = false;   // woken by the fever look
        return t;
    }

    /// <summary>A full-screen red overlay for hurts; its canvas lets the pointer through, so a flash never blocks steering.</summary>
    static Fader BuildHurtFlash()
    {
        var canvas = Ui.CreateCanvas("HurtFlashCanvas", sortOrder: 5);
        canvas.Node.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        var image = Ui.CreateStretched(canvas.Node, "Overlay").AddImage(new Color(0f, 0f, 0f, 0f));
        image.RaycastTarget = false;
        return canvas.Node.AddComponent(new Fader { overlayImage = image, flashColor = HurtRed });
    }
}
