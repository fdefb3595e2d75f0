using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A built-in player that plays through the same input a person uses: before each frame it presses, drags and
/// releases the pointer on <see cref="GameHost.Input"/>. It looks at the level's items ahead on the path and steers
/// to the sideways offset that takes what helps (healthy pick-ups, cash, obstacles it can beat) and avoids what it
/// cannot beat; it taps the start control, taps to punch the reward and works the screens after the level
/// (<see cref="AutoplayScreens"/>).
/// </summary>
/// <remarks>
/// Results (<see cref="LevelResultTracker"/>): the frames from the scene's load to the end of the level; the cash
/// collected in that level (the sum of its <c>CashCollected</c> amounts); the saved total cash when the level's scene
/// is left, with any reward granted on the way. A result is reported when the next level's scene has loaded, once
/// the level's result and cash are on disk.
/// </remarks>
public sealed class Autoplayer
{
    enum Kind : byte { Neutral, Healthy, Unhealthy, Cash, Obstacle, Trap, Button }

    struct Item
    {
        public ObstacleBase? Obstacle;
        /// <summary>For a trap door: the index of its opening button's item; for that button: the door's item.</summary>
        public int Partner;
        public Kind Kind;
        public float Distance;
        public Vector3 PathPoint;
        public Vector3 Normal;
        public MeshRenderer[] Renderers;
        /// <summary>The heads of the people in it: a person is judged by its face (eyes to mouth, glasses), as it always was.</summary>
        public SceneNode[] Faces;
        public float FallbackHalfWidth;
        /// <summary>Half its extent along the path.</summary>
        public float HalfLength;
    }

    public const float LookAhead = 22f;
    public const float PlayerRadius = 0.45f;
    public const int PunchEveryFrames = 4;
    /// <summary>Most the runner is steered sideways in one frame.</summary>
    public const float MaxStep = 0.25f;

    readonly GameHost host;
    readonly List<Item> items = new();
    readonly List<MeshRenderer> rendererScratch = new();
    readonly LevelResultTracker tracker = new(flushOnFinish: true);
    readonly List<SceneNode> faceScratch = new();
    readonly List<SkinnedCharacterRenderer> skinScratch = new();
    LevelLayout? layout;
    PlayerController? player;
    StrengthController? strength;
    FeverMode? fever;
    JoystickInput? joystick;
    AutoplayScreens? screens;
    int frameCounter;
    bool pressed;
    Vector2 pointer;

    public Autoplayer(GameHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The levels finished so far.</summary>
    public IReadOnlyList<LevelResult> Results => tracker.Results;

    /// <summary>Raised once per finished level, when its scene has been left (the total includes any reward).</summary>
    public event Action<LevelResult>? LevelFinished
    {
        add => tracker.LevelFinished += value;
        remove => tracker.LevelFinished -= value;
    }

    /// <summary>Raised when a level is won or lost, in its own scene (before the screens after it; no total yet).</summary>
    public event Action<LevelResult>? LevelEnded
    {
        add => tracker.LevelEnded += value;
        remove => tracker.LevelEnded -= value;
    }

    /// <summary>Decides and feeds this frame's input; call before <see cref="GameHost.RunFrame"/>.</summary>
    public void BeforeFrame()
    {
        frameCounter++;
        var manager = GameProgressionManager.Instance;
        var level = LevelManager.Instance;
        if (manager == null || level == null || level.CurrentLayout == null) { Release(); return; }
        // the results, from the state the last frame left
        tracker.AfterFrame();
        if (!ReferenceEquals(level.CurrentLayout, layout)) StartLevel(level.CurrentLayout);

        var state = manager.gameState;
        if ((screens ??= new AutoplayScreens(host)).Drive(state, level.currentLevel)) return;

        switch (state)
        {
            case GameProgressionManager.GameState.MainMenu:
                Release();
                if (tracker.Frames > 2) host.Input.Tap(Centre);
                break;
            case GameProgressionManager.GameState.Gameplay:
                Steer();
                break;
            case GameProgressionManager.GameState.FinalMomentum:
            case GameProgressionManager.GameState.PostFinalMomentum:
                if (pressed) Release();
                else if (frameCounter % PunchEveryFrames == 0) host.Input.Tap(Centre);
                break;
            default:
                Release();
                break;
        }
    }

    Vector2 Centre => new(host.Input.ScreenWidth * 0.5f, host.Input.ScreenHeight * 0.3f);

    void StartLevel(LevelLayout newLayout)
    {
        screens?.NewLevel();
        layout = newLayout;
        pressed = false;
        items.Clear();
        player = host.FindFirst<PlayerController>();
        strength = host.FindFirst<StrengthController>();
        fever = host.FindFirst<FeverMode>();
        joystick = host.FindFirst<JoystickInput>();
        var path = newLayout.Path?.Path;
        var itemsNode = newLayout.Node.FindDescendant(LevelTemplateFactory.ItemsName);
        if (path == null || itemsNode == null) return;
        foreach (var child in itemsNode.Children)
        {
            var kind = Classify(child, out var obstacle);
            rendererScratch.Clear();
            child.GetComponentsInChildren(rendererScratch, includeInactive: false);
            faceScratch.Clear();
            skinScratch.Clear();
            child.GetComponentsInChildren(skinScratch, includeInactive: false);
            foreach (var skin in skinScratch)
                if (skin.Skin != null && skin.SkinBoneCount > (int)HumanBone.Head) faceScratch.Add(skin.GetSkinBone((int)HumanBone.Head));
            if (obstacle is TrapDoorObstacle door)
            {
                // the door blocks only as wide as its frame; its opening button is an item of its own, before it
                rendererScratch.RemoveAll(r => r.Node.GetComponentInParent<TrapButton>() != null ||
                                               (door.arrowModel != null && r.Node.IsChildOf(door.arrowModel)));
                AddItem(path, child.Position, kind, obstacle, partner: items.Count + 1);
                var opener = (uint)door.key < (uint)door.buttons.Length ? door.buttons[door.key] : null;
                if (opener != null)
                {
                    rendererScratch.Clear();
                    opener.Node.GetComponentsInChildren(rendererScratch, includeInactive: false);
                    AddItem(path, opener.Node.Position, Kind.Button, obstacle, partner: items.Count - 1);
                }
                else
                {
                    var last = items[^1];
                    last.Partner = -1;
                    items[^1] = last;
                }
                continue;
            }
            AddItem(path, child.Position, kind, obstacle, partner: -1);
        }
        rendererScratch.Clear();
        // sorted by distance, with the door-button links following the items to their new places
        var order = new int[items.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => items[a].Distance.CompareTo(items[b].Distance) is var c && c != 0 ? c : a.CompareTo(b));
        var place = new int[order.Length];
        for (int i = 0; i < order.Length; i++) place[order[i]] = i;
        var sorted = new Item[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            var it = items[order[i]];
            if (it.Partner >= 0) it.Partner = place[it.Partner];
            sorted[i] = it;
        }
        items.Clear();
        items.AddRange(sorted);
    }

    void AddItem(LevelPath path, Vector3 position, Kind kind, ObstacleBase? obstacle, int partner)
    {
        float d = path.GetClosestDistanceAlongPath(position);
        items.Add(new Item
        {
            Obstacle = obstacle,
            Partner = partner,
            Kind = kind,
            Distance = d,
            PathPoint = path.GetPointAtDistance(d),
            Normal = path.GetNormalAtDistance(d),
            Renderers = rendererScratch.ToArray(),
            Faces = faceScratch.ToArray(),
            FallbackHalfWidth = 0.5f,
            HalfLength = AlongHalf(rendererScratch, faceScratch, path.GetPointAtDistance(d), path.GetDirectionAtDistance(d)),
        });
    }

    /// <summary>Half the extent along the path (direction <paramref name="t"/>) of what the renderers draw around <paramref name="p"/>.</summary>
    static float AlongHalf(List<MeshRenderer> renderers, List<SceneNode> faces, Vector3 p, Vector3 t)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            float c = Vector3.Dot(b.Center - p, t);
            float e = MathF.Abs(b.Extents.X * t.X) + MathF.Abs(b.Extents.Y * t.Y) + MathF.Abs(b.Extents.Z * t.Z);
            lo = MathF.Min(lo, c - e);
            hi = MathF.Max(hi, c + e);
        }
        foreach (var face in faces)
        {
            var b = HumanoidBuilder.FaceBox.Transform(face.WorldMatrix);
            float c = Vector3.Dot(b.Center - p, t);
            float e = MathF.Abs(b.Extents.X * t.X) + MathF.Abs(b.Extents.Y * t.Y) + MathF.Abs(b.Extents.Z * t.Z);
            lo = MathF.Min(lo, c - e);
            hi = MathF.Max(hi, c + e);
        }
        return lo > hi ? 0.3f : MathF.Max(MathF.Abs(lo), MathF.Abs(hi));
    }

    /// <summary>A trap door whose collider is off has opened (its button was pressed): it is no longer in the way.</summary>
    static bool DoorOpen(ObstacleBase? o) =>
        o is TrapDoorObstacle door && door.doorModel?.GetComponent<Collider>() is { } c && !c.Enabled;

    static Kind Classify(SceneNode node, out ObstacleBase? obstacle)
    {
        obstacle = null;
        if (node.GetComponentInChildren<HealtyCollectible>() != null) return Kind.Healthy;
        if (node.GetComponentInChildren<UnhealthyCollectible>() != null) return Kind.Unhealthy;
        if (node.GetComponentInChildren<CashCollectible>() != null) return Kind.Cash;
        if (node.GetComponentInChildren<TrapBase>() != null) return Kind.Trap;
        var o = node.GetComponentInChildren<ObstacleBase>();
        if (o is null or HoleObstacle or Hop or TreadmillObstacle) return Kind.Neutral;
        obstacle = o;
        return Kind.Obstacle;
    }

    void Steer()
    {
        var path = layout?.Path?.Path;
        if (player == null || player.model == null || path == null) { Release(); return; }
        float here = player.distanceOnPath;
        // sideways offset measured like the items': along the path's right-hand normal
        var normal = path.GetNormalAtDistance(here);
        float x = Vector3.Dot(player.model.Position - path.GetPointAtDistance(here), normal);
        float side = Vector3.Dot(player.Node.Right, normal) < 0f ? -1f : 1f;
        float s = strength?.Strength ?? 0f;
        bool feverOn = fever != null && fever.Fever;
        var limits = player.props.swerveLimits;
        if (side < 0f) limits = new Vector2(-limits.Y, -limits.X);
        var info = layout!.Node.GetComponent<LevelInfo>();
        if (info != null && info.hasSwerveLimits)
            limits = new Vector2(MathF.Max(limits.X, info.swerveLimits.X), MathF.Min(limits.Y, info.swerveLimits.Y));
        if (info != null)
        {
            float road = MathF.Max(0f, info.roadWidth * 0.5f - PlayerController.BodyHalfWidth);   // the runner stays on the road
            limits = new Vector2(MathF.Max(limits.X, -road), MathF.Min(limits.Y, road));
        }

        // how far sideways the runner gets per metre forward when steering hard (MaxStep a frame at 1/60 s)
        float forward = MathF.Max(1f, feverOn ? player.props.feverSpeed : player.props.runningSpeed);
        float reachPerMetre = MaxStep * 60f / forward;

        float bestX = x, bestScore = float.NegativeInfinity;
        for (float cx = limits.X + 0.15f; cx <= limits.Y - 0.15f + 1e-3f; cx += 0.1f)
        {
            float score = -0.05f * MathF.Abs(cx - x) - 0.01f * MathF.Abs(cx);
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                float ahead = it.Distance - here;
                // the sideways stretch the runner sweeps, on its way to cx, while it is alongside the item: a trap it
                // would cross on the way counts, a pick-up out of reach does not
                float near = reachPerMetre * MathF.Max(ahead - it.HalfLength - PlayerRadius, 0f);
                float far = reachPerMetre * MathF.Max(ahead + it.HalfLength + PlayerRadius, 0f);
                float a0 = x + Math.Clamp(cx - x, -near, near), a1 = x + Math.Clamp(cx - x, -far, far);
                if (ahead + it.HalfLength + PlayerRadius < 0f) continue;   // passed, all of it
                if (ahead > LookAhead) break;
                if (it.Kind == Kind.Neutral) continue;
                if (it.Obstacle != null && it.Obstacle.Node != null && !it.Obstacle.Node.ActiveInHierarchy) continue;
                if (it.Obstacle is { Cleared: true }) continue;   // smashed already (by the runner, or an obstacle breaker)
                if (DoorOpen(it.Obstacle)) continue;
                Lateral(it, out float lo, out float hi);
                if (MathF.Max(a0, a1) < lo - PlayerRadius || MathF.Min(a0, a1) > hi + PlayerRadius) continue;
                // a closed door is no threat on the line that first steps on its opening button
                if (it.Kind == Kind.Obstacle && it.Partner >= 0 && OnButtonLine(items[it.Partner], here, cx)) continue;
                float weight = 1f / (1f + MathF.Max(ahead, 0f) * 0.12f);
                score += weight * Value(it, s, feverOn);
            }
            if (score > bestScore + 1e-4f) { bestScore = score; bestX = cx; }
        }

        float sensitivity = player.props.swerveSensitivity;
        float step = side * Math.Clamp(bestX - x, -MaxStep, MaxStep);
        float input = sensitivity > 0f ? step / sensitivity : 0f;
        float radius = joystick?.radius ?? 35f;
        float pixels = input * host.Input.ScreenWidth / radius;
        Drag(pixels);
    }

    /// <summary>True when the button is still ahead and the line at <paramref name="cx"/> steps on it.</summary>
    bool OnButtonLine(in Item button, float here, float cx)
    {
        if (button.Distance - here < -0.5f) return false;
        Lateral(button, out float lo, out float hi);
        return cx >= lo - PlayerRadius * 0.5f && cx <= hi + PlayerRadius * 0.5f;
    }

    static float Value(in Item it, float strength, bool fever) => it.Kind switch
    {
        // worth taking when the door would hurt; a door the runner can smash is worth more smashed (fever)
        Kind.Button => fever || strength >= it.Obstacle!.Strength ? 0.2f : 2.5f,
        Kind.Healthy => 3f,
        Kind.Cash => 1f,
        Kind.Unhealthy => -4f,
        Kind.Trap => -40f,
        Kind.Obstacle => fever || strength >= it.Obstacle!.Strength ? 1.5f : -40f,
        _ => 0f,
    };

    void Lateral(in Item it, out float lo, out float hi)
    {
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        foreach (var r in it.Renderers)
        {
            if (!r.IsAlive || !r.IsActiveAndEnabled) continue;
            // the mesh's own box turned with its node (a world-aligned box grows on a road that runs diagonally)
            if (r.Mesh is not { } mesh) continue;
            Widen(mesh.Bounds, r.Node.WorldMatrix, it, ref lo, ref hi);
        }
        foreach (var face in it.Faces)
            if (face.IsAlive && face.ActiveInHierarchy) Widen(HumanoidBuilder.FaceBox, face.WorldMatrix, it, ref lo, ref hi);
        if (lo > hi)
        {
            lo = -it.FallbackHalfWidth;
            hi = it.FallbackHalfWidth;
        }
    }

    /// <summary>Grows lo..hi (across the road at the item) by a box turned with its node's matrix.</summary>
    static void Widen(Bounds b, in Matrix4x4 m, in Item it, ref float lo, ref float hi)
    {
        var n = it.Normal;
        var axisX = new Vector3(m.M11, m.M12, m.M13) * b.Extents.X;
        var axisY = new Vector3(m.M21, m.M22, m.M23) * b.Extents.Y;
        var axisZ = new Vector3(m.M31, m.M32, m.M33) * b.Extents.Z;
        float c = Vector3.Dot(Vector3.Transform(b.Center, m) - it.PathPoint, n);
        float e = MathF.Abs(Vector3.Dot(axisX, n)) + MathF.Abs(Vector3.Dot(axisY, n)) + MathF.Abs(Vector3.Dot(axisZ, n));
        lo = MathF.Min(lo, c - e);
        hi = MathF.Max(hi, c + e);
    }

    void Drag(float dx)
    {
        float w = host.Input.ScreenWidth;
        if (!pressed || pointer.X + dx < 0f || pointer.X + dx > w)
        {
            if (pressed) { host.Input.ReleasePointer(); pressed = false; return; }
            pointer = Centre;
            host.Input.PressPointer(pointer);
            pressed = true;
            return;
        }
        pointer.X += dx;
        host.Input.MovePointer(pointer);
    }

    void Release()
    {
        if (!pressed) return;
        host.Input.ReleasePointer();
        pressed = false;
    }
}
