using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>Where the game scene finds its level files.</summary>
public sealed class GameSceneSettings
{
    /// <summary>Folder of the level files; by default data/levels next to the executable.</summary>
    public string LevelsFolder { get; init; } = DefaultLevelsFolder;

    /// <summary>Builds the feedback (sound, particles, shakes, the fever look); off only to measure what it costs.</summary>
    public bool Feedback { get; set; } = true;

    /// <summary>Where the levels come from instead of <see cref="LevelsFolder"/>, asked on every load (the editor's play-test).</summary>
    public Func<Template[]>? LevelSource { get; init; }

    /// <summary>Folder of the zone files that dress the levels; null: levels are not dressed.</summary>
    public string? ZonesFolder { get; init; } = ZoneLoader.DefaultFolder;

    /// <summary>The theme file (ambient and fog by level number); null: no themes.</summary>
    public string? ThemesFile { get; init; } = ThemeManager.DefaultFile;

    public static string DefaultLevelsFolder => Path.Combine(AppContext.BaseDirectory, "data", "levels");

    /// <summary>A level past the authored ones is made under the loading bar (off: in the game scene's own load, at once).</summary>
    public bool GenerateUnderLoadingBar { get; init; } = true;

    /// <summary>What checks a generated level (tests may stand in for it); null: the check with a person's limits, in its sandbox.</summary>
    public Func<string, int, FairnessResult>? FairnessCheck { get; init; }
}

/// <summary>
/// The game scene, built in code: the channel bindings, the level manager, the game and player state machines,
/// fever, input, camera, light and sky, and the runner. Build index 0 is a loading scene that opens it at once.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";
    public const string LoadingName = "Loading";
    public const string PlayerTag = "Player";
    public const string PlayerLayer = "Player";

    /// <summary>Registers the item templates, the loading scene (index 0) and the game scene (index 1).</summary>
    public static void Register(GameHost host, GameSceneSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        settings ??= new GameSceneSettings();
        if (!host.Templates.Contains("BrickWall")) LevelTemplates.RegisterAll(host);

        var content = new GameContent(host, settings);   // read once per run: by the loading scene, or on the first load
        host.Scenes.Register(LoadingName, _ =>
        {
            ScreensBuilder.BuildAdNode();
            LoadingScene.Build(content);
        });
        host.Scenes.Register(Name, _ =>
        {
            var levels = content.Levels;
            if (StartupProblem.Reason is { } problem) StartupProblemScreen.Build(problem);   // nothing to play: say why
            // a level past the authored ones not made yet is made under the loading bar, which then comes back here
            else if (settings.GenerateUnderLoadingBar && content.NeedsMaking(LevelManager.LevelToPlay())) LoadingScene.Build(content);
            else Build(levels, settings, content);
        });
    }

    /// <summary>
    /// Every valid level file of the folder as a template; bad files are logged and skipped. No level at all is a
    /// <see cref="StartupProblem"/>.
    /// </summary>
    public static Template[] LoadLevels(GameHost host, string folder) => LoadLevels(host, folder, out _);

    /// <summary><see cref="LoadLevels(GameHost, string)"/>, with the levels the templates were made from.</summary>
    public static Template[] LoadLevels(GameHost host, string folder, out LevelDefinition[] definitions)
    {
        definitions = Directory.Exists(folder) ? LevelDefinitionLoader.LoadFolder(folder, host.Templates.Names).ToArray() : [];
        var templates = new Template[definitions.Length];
        for (int i = 0; i < templates.Length; i++) templates[i] = LevelTemplateFactory.Create(definitions[i], host.Templates);
        if (StartupProblem.ForLevels(folder, templates.Length) is { } problem) StartupProblem.Report(problem);
        return templates;
    }

    /// <summary>Builds the scene's nodes into the scene being loaded.</summary>
    public static void Build(Template[] levelTemplates, GameSceneSettings? settings = null, GameContent? content = null)
    {
        settings ??= new GameSceneSettings();
        // Binding must come before any creation step that raises a channel (the level manager raises one).
        var triggerNode = new SceneNode("GameEventTrigger");
        var trigger = triggerNode.AddComponent<GameEventTrigger>();

        var progression = new SceneNode("GameProgressionManager").AddComponent(new GameProgressionManager
        {
            levelProgressEvent = GameChannels.LevelProgressUpdated,
        });

        var sky = BuildEnvironment();
        var player = PlayerRig.Build();
        var fever = new SceneNode("FeverMode").AddComponent(new FeverMode
        {
            feverModeUpdateEvent = GameChannels.FeverAmountUpdated,
            feverModeToggleEvent = GameChannels.FeverModeToggled,
        });
        fever.Apply(FeverSettings.Load());
        player.Strength.feverModeController = fever;

        var input = new SceneNode("Input").AddComponent(new JoystickInput
        {
            inputTapEvent = GameChannels.InputTapped,
            inputHoldEvent = GameChannels.InputHeld,
            inputReleasedEvent = GameChannels.InputReleased,
        });
        _ = input;
        var desktop = DesktopScene.Build(player.Controller, input);

        var cameraRig = CameraRigBuilder.Build(player.Root);

        var services = new SceneNode("Services");
        services.AddComponent(new FinishLineWiring { health = player.Health });
        services.AddComponent<PreferenceWritesInPlay>();
        services.AddComponent<KeepingNotice>();
        ScreensBuilder.BuildAdNode();
        var screens = ScreensBuilder.Build(player, fever);
        desktop.BuildMenus(screens.UI);
        ScreenExtras.Build(screens);

        Bind(trigger, progression, player);
        screens.Wire(trigger);
        if (settings.Feedback)
        {
            var feedback = FeedbackRig.Build(player, cameraRig);
            feedback.Feel.mentionController = screens.Mentions;
            feedback.Bind(trigger);
        }
        if (content != null) WorldDressing.Add(trigger, sky, content);
        BestRunBuilder.Build(player, screens.UI);
        new SceneNode("AudioManager").AddComponent<AudioManager>();

        // The level manager comes last: its creation step instantiates the level and raises LevelLayoutLoaded.
        new SceneNode("LevelManager").AddComponent(new LevelManager
        {
            Player = player.Root,
            levelPrefabs = levelTemplates,
            layoutLoadedEvent = GameChannels.LevelLayoutLoaded,
            generatedLevels = content != null && content.Generated != null ? content.GeneratedTemplate : null,
        });
    }

    /// <summary>The listener lists of every channel, as the catalog pairs them.</summary>
    static void Bind(GameEventTrigger trigger, GameProgressionManager progression, PlayerRig player)
    {
        EventCallback Entry(GameEvent channel)
        {
            var entry = new EventData { name = channel.Name, gameEvent = channel };
            trigger.events.Add(entry);
            return entry.response;
        }

        var layout = Entry(GameChannels.LevelLayoutLoaded);
        layout.AddListener(progression.OnLevelLayoutLoaded);
        layout.AddListener(player.Controller.OnLevelLayoutLoaded);
        layout.AddListener(player.Strength.OnLevelLayoutLoaded);

        Entry(GameChannels.LevelProgressUpdated);
        Entry(GameChannels.FeverAmountUpdated);
        Entry(GameChannels.FeverModeToggled).AddListener(player.Controller.OnFeverModeToggled);
        Entry(GameChannels.InputTapped);
        Entry(GameChannels.InputHeld).AddListener(player.Controller.OnInputRecieved);
        Entry(GameChannels.InputReleased).AddListener(player.Controller.OnInputReleased);

        var skinApplied = Entry(GameChannels.SkinApplied);
        skinApplied.AddListener(player.Controller.OnSkinApplied);
        skinApplied.AddListener(player.Strength.OnSkinApplied);
        skinApplied.AddListener(player.Animation.OnSkinApplied);
        skinApplied.AddListener(player.Jump.OnSkinApplied);

        Entry(GameChannels.SkinUnlockProgressUpdated);
        Entry(GameChannels.StatsUpdated);
        Entry(GameChannels.RewardPunched);
        Entry(GameChannels.ObstacleHit);
        // Holes raise a two-element payload: nothing here may read position 2.
        Entry(GameChannels.HoleHit);
        Entry(GameChannels.FellIntoTrap);
        Entry(GameChannels.CashCollected);
        Entry(GameChannels.PositiveBoosterCollected);
        Entry(GameChannels.NegativeBoosterCollected);
    }

    static CameraSky BuildEnvironment()
    {
        var env = new SceneNode("Environment");
        var sun = new SceneNode("Directional Light", env);
        sun.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.1f });

        // the sky is drawn by the camera: this puts the gradient on whichever camera is the main one
        var sky = new SceneNode("Sky", env).AddComponent(new CameraSky
        {
            topColor = new Color(0.22f, 0.5f, 0.92f),
            middleColor = new Color(0.55f, 0.76f, 0.98f),
            middleHeight = 0.55f,
            bottomColor = new Color(0.85f, 0.92f, 1f),
        });

        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.7f, 0.85f);
        RenderSettings.AmbientEquatorColor = new Color(0.55f, 0.58f, 0.6f);
        RenderSettings.AmbientGroundColor = new Color(0.35f, 0.32f, 0.3f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 160f;
        RenderSettings.FogColor = new Color(0.85f, 0.92f, 1f);
        return sky;
    }
}

/// <summary>The runner's node tree and its main components.</summary>
public sealed class PlayerRig
{
    public required SceneNode Root { get; init; }
    public required PlayerController Controller { get; init; }
    public required StrengthController Strength { get; init; }
    public required PlayerHealth Health { get; init; }
    public required CollisionDetector Detector { get; init; }
    public required JumpBehavior Jump { get; init; }
    public required AnimationController Animation { get; init; }
    public required PlayerModel Model { get; init; }

    /// <summary>
    /// "Player" (tag and layer Player): controller, strength, health, contact router, kinematic body, capsule.
    /// Child 0 the model (male and female bodies, ragdoll bodies); child 1 the feedback anchor.
    /// </summary>
    public static PlayerRig Build(PlayerProperties? props = null)
    {
        props ??= PlayerProperties.Load();
        var root = new SceneNode("Player") { Tag = GameScene.PlayerTag };
        int layer = Layers.NameToLayer(GameScene.PlayerLayer);
        if (layer >= 0) root.Layer = layer;

        var model = new SceneNode("Model", root);
        var anchor = new SceneNode("FeedbackAnchor", root) { LocalPosition = new Vector3(0f, 1.2f, 0f) };
        _ = anchor;

        // The animated bodies (male is the default skin; the female one waits for a skin change) and, per
        // gender, a ragdoll that replaces the body when the player fails.
        var male = Body(model, SkinGender.Male);
        var female = Body(model, SkinGender.Female);
        female.Root.SetActive(false);
        var (maleRagdoll, maleLimp) = Ragdoll(model, SkinGender.Male);
        var (femaleRagdoll, femaleLimp) = Ragdoll(model, SkinGender.Female);

        root.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        // The capsule rides on the model, which carries the sideways offset, so steering decides what is touched;
        // its contacts reach the components on the root through the root's body.
        model.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 1f, 0f), Radius = 0.4f, Height = 2f });
        model.Layer = root.Layer;
        var detector = root.AddComponent<CollisionDetector>();
        Animator?[] animators = [male.Animator, female.Animator];
        root.AddComponent(new AnimationController
        {
            model = model,
            animators = animators,
            triggerRayOffset = new Vector3(0f, 0.8f, 0f),
        });

        var jump = new SceneNode("Jump", root).AddComponent(new JumpBehavior
        {
            props = props,
            animators = animators,
        });
        var controller = root.AddComponent(new PlayerController
        {
            model = model,
            props = props,
            ragdollRoots = [maleRagdoll, femaleRagdoll],
            ragdollRoot = maleRagdoll,
        });
        jump.player = controller;
        RunnerShadow.Attach(model, controller);
        var strength = root.AddComponent(new StrengthController
        {
            bodies = [male.Renderer, female.Renderer],
            body = male.Renderer,
            collisionDetector = detector,
        });
        model.AddComponent(new RunnerOutline { bodies = [male.Renderer, female.Renderer, maleLimp, femaleLimp] });
        model.AddComponent(new PlayerModel
        {
            bodies = [male.Renderer, female.Renderer],
            ragdolls = [maleRagdoll, femaleRagdoll],
            ragdollBodies = [maleLimp, femaleLimp],
            strength = strength,
        });
        var health = root.AddComponent(new PlayerHealth { maxHealth = 100f, collisionDetector = detector });
        health.OnDeathEvent.AddListener(new DeathToLevelFail().OnDeath);

        return new PlayerRig
        {
            Root = root, Controller = controller, Strength = strength, Health = health, Detector = detector, Jump = jump,
            Animation = root.GetComponent<AnimationController>()!, Model = model.GetComponent<PlayerModel>()!,
        };
    }

    /// <summary>An animated humanoid whose run cycle raises footsteps.</summary>
    static HumanoidCharacter Body(SceneNode model, SkinGender gender)
    {
        var body = HumanoidBuilder.Build(model, gender);
        body.Root.AddComponent<AnimationEvent>();
        return body;
    }

    /// <summary>
    /// An inactive ragdoll node (kinematic body, layer Ragdoll) centred on the hips, with a limp copy of the body
    /// hanging below it so that it tumbles about its middle.
    /// </summary>
    static (PhysicsBody Body, SkinnedCharacterRenderer Limp) Ragdoll(SceneNode model, SkinGender gender)
    {
        var node = new SceneNode(gender + "Ragdoll", model) { Layer = Layers.Ragdoll };
        var limp = HumanoidBuilder.Build(node, gender, gender + "RagdollBody", addAnimator: false);
        var hips = limp.Bones[HumanBone.Hips]!.LocalPosition.Y;
        limp.Root.LocalPosition = new Vector3(0f, -hips, 0f);
        PlayerModel.PoseLimp(limp.Bones);
        var body = node.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false, AngularDrag = 0.2f });
        node.SetActive(false);
        return (body, limp.Renderer);
    }

    /// <summary>The authored death wiring: the integer state change to LevelFail.</summary>
    sealed class DeathToLevelFail
    {
        public void OnDeath(Vector3 hitPoint, SceneNode source) =>
            GameProgressionManager.Instance?.ChangeGameState((int)GameProgressionManager.GameState.LevelFail);
    }
}
