using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The best run of the level, run again beside the player's as a translucent runner (when the setting is on and a best
/// run is kept for this level as it is now). It sets off when the player's run does and goes where the best run went
/// at the same moment of play, frame for frame; it stops while the game is paused and is gone once the best run
/// reached the chest. It runs with the runner's stride, its legs and arms going at the pace the best run went, and
/// leaps where the best run jumped. It is drawn as one mesh in one translucent material, one draw call: the runner's
/// figure is baked once, as the run sets off, in <see cref="Poses"/> steps of its run cycle, and the ghost shows the
/// step its own cycle is at, so nothing is allocated while it runs.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>How see-through the ghost is, and its tint.</summary>
    public static readonly Color Tint = new(0.75f, 0.9f, 1f, 0.42f);

    public PlayerController? player;

    /// <summary>Steps of the run cycle baked; the one shown in the air (legs wide, as in a leap).</summary>
    public const int Poses = 12, LeapPose = Poses / 4;
    /// <summary>Height over the road above which the best run was in the air (m).</summary>
    public const float AirborneHeight = 0.2f;

    Vector3[] positions = [];
    float[] times = [];
    Mesh[] poses = [];
    MeshRenderer? body;
    GameProgressionManager? manager;
    LevelPath? road;
    float elapsed, phase, cadence = 1.45f, pace = 10f;
    int cursor;
    bool running, made;

    /// <summary>The step of the run cycle shown now (an index into the baked poses).</summary>
    public int Pose { get; private set; }

    /// <summary>True while the ghost is in the air (the best run was jumping there).</summary>
    public bool Airborne { get; private set; }

    /// <summary>True while a best run is loaded for this level.</summary>
    public bool HasRun => positions.Length > 0;

    /// <summary>True while the ghost is out on the road.</summary>
    public bool Visible => body != null && body.Node.ActiveInHierarchy;

    public MeshRenderer? Body => body;

    /// <summary>Loads the best run kept for <paramref name="layout"/> when the setting asks for it.</summary>
    public void Load(LevelLayout? layout)
    {
        positions = [];
        times = [];
        road = layout?.Path?.Path;
        if (!GameSettings.Ghost || layout == null) return;
        var info = layout.Node.GetComponent<LevelInfo>();
        if (info == null) return;
        if (BestRuns.Load(BestRuns.FileFor(info.id), BestRuns.DigestOf(layout)) is { } run)
        {
            positions = run.Positions;
            times = run.Times;
        }
    }

    protected override void Start()
    {
        // the level manager made the level as the scene was built
        Load(LevelManager.Instance?.CurrentLayout);
        manager = GameProgressionManager.Instance;
        if (manager != null) manager.OnGameStateChange += OnGameStateChange;
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.OnGameStateChange -= OnGameStateChange;
    }

    void OnGameStateChange(GameProgressionManager.GameState state)
    {
        if (state == GameProgressionManager.GameState.Gameplay && !running && HasRun && elapsed == 0f)
        {
            // the figure is taken from the runner as the run sets off (in the frame that starts it, not while running)
            if (!made) Make();
            running = body != null;
            cursor = 0;
            phase = 0f;
        }
        else if (state is GameProgressionManager.GameState.LevelComplete or GameProgressionManager.GameState.LevelFail) Stop();
    }

    protected override void LateUpdate()
    {
        if (!running || manager is not { gameState: GameProgressionManager.GameState.Gameplay or GameProgressionManager.GameState.FinalMomentum }) return;
        // paused: the best run waits too (the game holds in Pause)
        elapsed += Time.UnscaledDeltaTime;
        while (cursor < times.Length && times[cursor] < elapsed) cursor++;
        if (cursor >= times.Length)
        {
            Stop();   // the best run is at the chest
            return;
        }
        var node = body!.Node;
        if (!node.ActiveInHierarchy) node.SetActive(true);
        var p = positions[cursor];
        float speed = pace;
        if (cursor > 0)
        {
            float t0 = times[cursor - 1], t1 = times[cursor];
            float k = t1 > t0 ? Math.Clamp((elapsed - t0) / (t1 - t0), 0f, 1f) : 1f;
            var from = positions[cursor - 1];
            p = Vector3.Lerp(from, p, k);
            var heading = positions[cursor] - from;
            heading.Y = 0f;
            if (heading.LengthSquared() > 1e-8f) node.Rotation = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
            if (t1 > t0) speed = heading.Length() / (t1 - t0);
        }
        node.Position = p;
        Animate(p, speed, Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Moves the ghost's run cycle on by <paramref name="dt"/>, its cadence the runner's at the pace the best run went
    /// (slower on a belt, quicker in fever), and shows the step it is at; in the air it holds the leap.
    /// </summary>
    void Animate(Vector3 p, float speed, float dt)
    {
        if (poses.Length == 0 || body == null) return;
        float ground = road != null ? road.GetPointAtDistance(road.GetClosestDistanceAlongPath(p)).Y : 0f;
        Airborne = p.Y - ground > AirborneHeight;
        int pose = LeapPose;
        if (!Airborne)
        {
            phase += dt * cadence * Math.Clamp(speed / pace, 0.5f, 1.25f);
            phase -= MathF.Floor(phase);
            pose = Math.Min(poses.Length - 1, (int)(phase * poses.Length));
        }
        if (pose == Pose && body.Mesh == poses[pose]) return;
        Pose = pose;
        body.Mesh = poses[pose];
    }

    void Stop()
    {
        running = false;
        body?.Node.SetActive(false);
    }

    /// <summary>
    /// Bakes the runner's figure into <see cref="Poses"/> meshes, one for each step of its run cycle, in the runner's
    /// own frame: a figure of the ghost's own (the runner's build and muscles, never drawn) is put through the cycle by
    /// an animator of its own, and each step is baked in the runner's drawn colours.
    /// </summary>
    void Make()
    {
        made = true;
        var model = player?.model;
        if (model == null) return;
        var figures = new List<SkinnedCharacterRenderer>();
        model.GetComponentsInChildren(figures, includeInactive: false);
        var source = figures.Find(f => f.IsActiveAndEnabled);
        if (source == null) return;
        var gender = model.GetComponent<PlayerModel>() is { } pm && Array.IndexOf(pm.bodies, source) == (int)SkinGender.Female
            ? SkinGender.Female : SkinGender.Male;
        if (player!.props is { } props) pace = MathF.Max(1f, props.runningSpeed);

        var rig = HumanoidBuilder.Build(Node, gender, "GhostFigure");
        try
        {
            var figure = rig.Renderer;
            figure.Enabled = false;
            for (int i = 0; i < Math.Min(figure.BlendShapeCount, source.BlendShapeCount); i++)
                figure.SetBlendShapeWeight(i, source.GetBlendShapeWeight(i));
            var animator = rig.Animator!;
            animator.footstepEvents = false;
            animator.SetFloat(Animator.MoveSpeed, 1f);
            animator.SetInteger(Animator.LayerIndex, 0);
            cadence = animator.runCadence;
            // settled into the run (the cross-fades done), then at the start of a cycle
            animator.Step(1f);
            animator.Step((1f - animator.CyclePhase) / cadence);
            // the figure where the runner's stands on its model
            Matrix4x4.Invert(model.WorldMatrix, out var toModel);
            Matrix4x4.Invert(rig.Root.WorldMatrix, out var toRig);
            var place = toRig * source.Node.WorldMatrix * toModel;
            // the skinned body posed at each step of the cycle, in the runner's frame, with the colours of its slots
            if (source.Skin is not { } skin || skin.VertexCount > ushort.MaxValue) return;
            if (figure.Skin != skin) figure.ReplaceSkin(skin);
            Matrix4x4.Invert(place, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var at = new Vector3[skin.VertexCount];
            var facing = new Vector3[skin.VertexCount];
            var baked = new Mesh[Poses];
            for (int k = 0; k < Poses; k++)
            {
                if (k > 0) animator.Step(1f / (cadence * Poses));
                figure.GetPosedVertices(at, facing);
                for (int v = 0; v < at.Length; v++)
                {
                    at[v] = Vector3.Transform(at[v], place);
                    var n = Vector3.TransformNormal(facing[v], normalMatrix);
                    facing[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
                if (k == 0)
                {
                    var first = Mesh.FromData((Vector3[])at.Clone(), (Vector3[])facing.Clone(), null, skin.Mesh.Indices.ToArray(), "Ghost0");
                    var colours = new Color[at.Length];
                    for (int v = 0; v < colours.Length; v++) colours[v] = source.GetDrawnColor(skin.Slots[v]).WithAlpha(1f);
                    first.SetColors(colours);
                    baked[0] = first;
                    continue;
                }
                var step = baked[0].Clone("Ghost" + k);
                step.SetVertices(at);
                step.SetNormals(facing);
                baked[k] = step;
            }
            poses = baked;
        }
        finally
        {
            rig.Root.Destroy();
        }
        var node = new SceneNode("GhostBody", Node);
        body = node.AddComponent<MeshRenderer>();
        body.Mesh = poses[0];
        Pose = 0;
        body.SharedMaterial = new Material("Ghost", Tint) { Transparent = true };
        body.CastShadows = false;
        body.ReceiveShadows = false;
        node.SetActive(false);
    }
}
