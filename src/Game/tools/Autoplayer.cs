using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// A built-in player that plays through the same input a person uses: before each frame it presses, drags and
/// releases the pointer on <see cref="GameHost.Input"/>. It looks at the level's items ahead on the path and steers
/// to the sideways offset that takes what helps (healthy pick-ups, cash, obstacles it can beat) and avoids what it
/// cannot beat; it taps the start control, taps to punch the reward and works the screens after the level
/// (<see cref="AutoplayScreens"/>). Given a <see cref="LimitedSight"/> it plays as a person would: it plans only for
/// what the camera has shown it for long enough, and steers no faster than a hand.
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
        /// <summary>Its trigger boxes: where the runner touches it (a person draws no mesh of its own: it is a skinned figure).</summary>
        public BoxCollider[] Boxes;
        public float FallbackHalfWidth;
        /// <summary>Half its extent along the path.</summary>
        public float HalfLength;
    }

    /// <summary>
    /// One item in reach as the lines across the road are weighed: the stretch it takes with the reach around it
    /// (<see cref="Lo"/> to <see cref="Hi"/>), how far sideways the runner gets before and by the end of it, what it is
    /// worth, and, for a closed door, the stretch of the line that steps on its opening button.
    /// </summary>
    struct Asking
    {
        public float Near, Far, Lo, Hi, Value, Weight, ButtonLo, ButtonHi, ButtonRoom, Room;
        public bool Hurts;
    }

    ref Asking Asked(int index)
    {
        if (index >= asks.Length) Array.Resize(ref asks, asks.Length * 2);
        return ref asks[index];
    }

    public const float LookAhead = 22f;
    public const float PlayerRadius = 0.45f;
    /// <summary>
    /// How far across the runner's body (its capsule's radius, 0.4) reaches, less a little for what it wants to touch
    /// (a pick-up only counts when it surely overlaps) and more a little for what it must miss.
    /// </summary>
    public const float TakeReach = 0.3f, AvoidReach = 0.5f;
    public const int PunchEveryFrames = 4;
    /// <summary>Points of a swaying person's swing looked at while the runner would be alongside it.</summary>
    const int SwingSamples = 6;
    /// <summary>Most the runner is steered sideways in one frame.</summary>
    public const float MaxStep = 0.25f;

    readonly GameHost host;
    readonly LimitedSight? sight;
    readonly List<Item> items = new();
    bool[] known = [], noticed = [];
    readonly List<MeshRenderer> rendererScratch = new();
    readonly List<BoxCollider> triggerScratch = new();
    readonly LevelResultTracker tracker = new(flushOnFinish: true);
    /// <summary>What the items in reach ask this frame (<see cref="Steer"/>), kept from frame to frame.</summary>
    Asking[] asks = new Asking[16];
    LevelLayout? layout;
    PlayerController? player;
    StrengthController? strength;
    FeverMode? fever;
    JoystickInput? joystick;
    AutoplayScreens? screens;
    int frameCounter;
    bool pressed;
    Vector2 pointer;

    /// <param name="sight">The limits of a person, or null for the player that sees every item and steers at <see cref="MaxStep"/>.</param>
    public Autoplayer(GameHost host, LimitedSight? sight = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.sight = sight;
    }

    /// <summary>The limits it plays by, or null when it plays with perfect knowledge.</summary>
    public LimitedSight? Sight => sight;

    /// <summary>Hazards ahead are a close call when the limited player first knows of them less than this many seconds before it gets there.</summary>
    public const float LateSeconds = 1.5f;

    /// <summary>The close calls of this level so far (limited player only).</summary>
    public int LateHazards { get; private set; }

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
            Gather(child);
            if (obstacle is TrapDoorObstacle door)
            {
                // the door blocks only as wide as its frame; its opening button is an item of its own, before it
                rendererScratch.RemoveAll(r => r.Node.GetComponentInParent<TrapButton>() != null ||
                                               (door.arrowModel != null && r.Node.IsChildOf(door.arrowModel)));
                triggerScratch.RemoveAll(t => t.Node.GetComponentInParent<TrapButton>() != null);
                AddItem(path, child.Position, kind, obstacle, partner: items.Count + 1);
                var opener = (uint)door.key < (uint)door.buttons.Length ? door.buttons[door.key] : null;
                if (opener != null)
                {
                    Gather(opener.Node);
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
        triggerScratch.Clear();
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
        if (known.Length < items.Count) known = new bool[items.Count];
        if (noticed.Length < items.Count) noticed = new bool[items.Count];
        Array.Clear(noticed);
        LateHazards = 0;
        sight?.NewLevel(items.Count, player?.props, joystick, host.FindFirst<KeyboardSteering>());
    }

    /// <summary>The renderers and trigger boxes of <paramref name="node"/>'s tree, into the scratch lists.</summary>
    void Gather(SceneNode node)
    {
        rendererScratch.Clear();
        node.GetComponentsInChildren(rendererScratch, includeInactive: false);
        triggerScratch.Clear();
        node.GetComponentsInChildren(triggerScratch, includeInactive: false);
        triggerScratch.RemoveAll(t => !t.IsTrigger);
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
            Boxes = triggerScratch.ToArray(),
            FallbackHalfWidth = 0.5f,
            HalfLength = AlongHalf(path.GetPointAtDistance(d), path.GetDirectionAtDistance(d)),
        });
    }

    /// <summary>
    /// Half the extent along the path (direction <paramref name="t"/>) around <paramref name="p"/> of where the runner
    /// touches the item (its trigger boxes in the scratch list), or of what it draws when it has none.
    /// </summary>
    float AlongHalf(Vector3 p, Vector3 t)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        void Take(in Bounds b)
        {
            float c = Vector3.Dot(b.Center - p, t);
            float e = MathF.Abs(b.Extents.X * t.X) + MathF.Abs(b.Extents.Y * t.Y) + MathF.Abs(b.Extents.Z * t.Z);
            lo = MathF.Min(lo, c - e);
            hi = MathF.Max(hi, c + e);
        }
        foreach (var box in triggerScratch) Take(new Bounds(box.Center, box.Size).Transform(box.Node.WorldMatrix));
        if (lo > hi) foreach (var r in rendererScratch) Take(r.Bounds);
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
        float pace = MathF.Max(1f, player.currentSpeed.Y);
        float reachPerMetre = sight != null
            ? sight.Limits.SideSpeed / (forward * MathF.Max(1f, Time.TimeScale))
            : MaxStep * 60f / forward;
        // a person plans only for what it has seen for long enough, on the road it can see
        float horizon = sight != null ? See(path, here, forward * MathF.Max(1f, Time.TimeScale)) : here + LookAhead;

        // what each item in reach asks of the runner this frame, the same whichever line is tried
        int asked = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            float ahead = it.Distance - here;
            if (ahead + it.HalfLength + PlayerRadius < 0f) continue;   // passed, all of it
            if (ahead > LookAhead || it.Distance > horizon) break;
            if (it.Kind == Kind.Neutral) continue;
            if (sight != null && !known[i]) continue;
            if (it.Obstacle != null && it.Obstacle.Node != null && !it.Obstacle.Node.ActiveInHierarchy) continue;
            if (it.Obstacle is { Cleared: true }) continue;   // smashed already (by the runner, or an obstacle breaker)
            if (DoorOpen(it.Obstacle)) continue;
            Lateral(it, out float lo, out float hi);
            if (it.Obstacle is HumanObstacle swaying && !swaying.Cleared)
            {
                // a swaying person is met where its swing will have taken it by then, not where it is now, at the
                // pace the runner goes now (slower on a belt)
                float now = Time.TimeF;
                float enter = now + MathF.Max(ahead - it.HalfLength - PlayerRadius, 0f) / pace;
                float leave = now + MathF.Max(ahead + it.HalfLength + PlayerRadius, 0f) / pace;
                // all of the swing between, not only its ends (it may turn while the runner is alongside)
                float s0 = float.PositiveInfinity, s1 = float.NegativeInfinity;
                for (int k = 0; k <= SwingSamples; k++)
                {
                    float sway = Vector3.Dot(swaying.PositionAt(enter + (leave - enter) * k / SwingSamples) - swaying.Node.Position, it.Normal);
                    s0 = MathF.Min(s0, sway);
                    s1 = MathF.Max(s1, sway);
                }
                lo += s0;
                hi += s1;
            }
            float value = Value(it, s, feverOn);
            float reach = value > 0f ? TakeReach : AvoidReach;
            ref var a = ref Asked(asked++);
            // the sideways stretch the runner sweeps, on its way to a line, while it is alongside the item: a trap it
            // would cross on the way counts, a pick-up out of reach does not
            a.Near = reachPerMetre * MathF.Max(ahead - it.HalfLength - PlayerRadius, 0f);
            a.Far = reachPerMetre * MathF.Max(ahead + it.HalfLength + PlayerRadius, 0f);
            a.Lo = lo - reach;
            a.Hi = hi + reach;
            a.Value = value;
            a.Weight = 1f / (1f + MathF.Max(ahead, 0f) * 0.12f);
            // a closed door is no threat on the line that first steps on its opening button; and as the door spans
            // the road, the way round it is that button: a door that would cost or hurt is no threat either on a line
            // from which the button's line is still in reach (the button's own worth draws the runner to it)
            a.ButtonLo = float.PositiveInfinity;
            a.ButtonHi = float.NegativeInfinity;
            a.ButtonRoom = float.NegativeInfinity;
            if (it.Kind == Kind.Obstacle && it.Partner >= 0)
            {
                var button = items[it.Partner];
                float buttonAhead = button.Distance - here;
                if (buttonAhead >= -0.5f)
                {
                    Lateral(button, out float blo, out float bhi);
                    a.ButtonLo = blo - TakeReach;
                    a.ButtonHi = bhi + TakeReach;
                    if (value < 0f) a.ButtonRoom = reachPerMetre * MathF.Max(buttonAhead - button.HalfLength - TakeReach, 0f);
                }
            }
            // a hazard still far enough ahead to step round once on the line weighs little in choosing the line
            a.Hurts = Hurts(it, s, feverOn);
            a.Room = reachPerMetre * MathF.Max(ahead - it.HalfLength - reach, 0f);
        }

        float bestX = x, bestScore = float.NegativeInfinity;
        for (float cx = limits.X + 0.15f; cx <= limits.Y - 0.15f + 1e-3f; cx += 0.1f)
        {
            float score = -0.05f * MathF.Abs(cx - x) - 0.01f * MathF.Abs(cx);
            for (int k = 0; k < asked; k++)
            {
                ref readonly var a = ref asks[k];
                float a0 = x + Math.Clamp(cx - x, -a.Near, a.Near), a1 = x + Math.Clamp(cx - x, -a.Far, a.Far);
                if (MathF.Max(a0, a1) < a.Lo || MathF.Min(a0, a1) > a.Hi) continue;
                if (cx >= a.ButtonLo && cx <= a.ButtonHi) continue;
                if (MathF.Max(MathF.Max(a.ButtonLo - cx, cx - a.ButtonHi), 0f) <= EscapeShare * (a.ButtonRoom - MathF.Abs(cx - x))) continue;
                float value = a.Value;
                if (a.Hurts)
                {
                    float budget = a.Room - MathF.Abs(cx - x);
                    if (Aside(cx, a.Lo, a.Hi, limits) <= EscapeShare * budget) value *= FarHazardWeight;
                }
                score += a.Weight * value;
            }
            if (score > bestScore + 1e-4f) { bestScore = score; bestX = cx; }
        }

        float sensitivity = player.props.swerveSensitivity;
        float step = side * (sight != null ? sight.Steer(bestX - x, Time.UnscaledDeltaTime) : Math.Clamp(bestX - x, -MaxStep, MaxStep));
        float input = sensitivity > 0f ? step / sensitivity : 0f;
        float radius = joystick?.radius ?? 35f;
        float pixels = input * host.Input.ScreenWidth / radius;
        Drag(pixels);
    }

    /// <summary>Shows the limited player this frame's picture; returns how far along the path it may plan.</summary>
    float See(LevelPath path, float here, float speed)
    {
        var s = sight!;
        s.BeginFrame(Camera.Main, path, here, LookAhead);
        float horizon = MathF.Min(here + LookAhead, s.Horizon);
        // the obstacles still standing hide what is behind them
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Distance + it.HalfLength < here) continue;
            if (it.Distance > horizon + LookAhead) break;
            if (it.Kind == Kind.Obstacle && Standing(it.Obstacle) && WorldBox(it, out var box)) s.AddOccluder(box);
        }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Distance > horizon) break;
            known[i] = it.Distance + it.HalfLength + PlayerRadius >= here && s.Look(i, WorldBox(it, out var box), box);
            if (known[i] && !noticed[i])
            {
                noticed[i] = true;
                // a hazard first known with little road left is a close call for a person
                bool hazard = it.Kind == Kind.Trap || (it.Kind == Kind.Obstacle && Standing(it.Obstacle));
                if (hazard && (it.Distance - here) / speed < LateSeconds) LateHazards++;
            }
        }
        return horizon;
    }

    static bool Standing(ObstacleBase? o) => o != null && o.Node != null && o.Node.ActiveInHierarchy && !o.Cleared && !DoorOpen(o);

    /// <summary>The share of the sideways reach left before a hazard that stepping round it may take, and how much such a hazard still counts.</summary>
    const float EscapeShare = 0.6f, FarHazardWeight = 0.05f;

    /// <summary>How far from <paramref name="cx"/> the nearest line clear of (<paramref name="lo"/>, <paramref name="hi"/>) within the limits is (infinite when none).</summary>
    static float Aside(float cx, float lo, float hi, Vector2 limits)
    {
        if (cx <= lo || cx >= hi) return 0f;
        float best = float.PositiveInfinity;
        if (lo >= limits.X) best = cx - lo;
        if (hi <= limits.Y) best = MathF.Min(best, hi - cx);
        return best;
    }

    static float Value(in Item it, float strength, bool fever) => it.Kind switch
    {
        // worth taking when the door would hurt; a door the runner can smash is worth more smashed (fever)
        Kind.Button => fever || strength >= it.Obstacle!.Strength ? 0.2f : 2.5f,
        Kind.Healthy => 3f,
        Kind.Cash => 1f,
        Kind.Unhealthy => -4f,
        Kind.Trap => -40f,
        // smashing fills the fever meter but costs the obstacle's strength outside fever (a pick-up's worth per 0.1,
        // less a little): a weak wall is worth smashing, a stronger person better passed by when there is room
        Kind.Obstacle => fever ? 1.5f : strength >= it.Obstacle!.Strength ? 1.5f - 20f * it.Obstacle.Strength : -40f,
        _ => 0f,
    };

    /// <summary>True for what does harm when met (junk food, a trap, an obstacle too strong), not what merely costs strength.</summary>
    static bool Hurts(in Item it, float strength, bool fever) => it.Kind switch
    {
        Kind.Unhealthy or Kind.Trap => true,
        Kind.Obstacle => !fever && strength < it.Obstacle!.Strength,
        _ => false,
    };

    /// <summary>The stretch across the path, from the path's centre, where the runner touches the item now.</summary>
    void Lateral(in Item it, out float lo, out float hi)
    {
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        foreach (var box in it.Boxes)
            if (box.IsAlive && box.IsActiveAndEnabled) Across(it, new Bounds(box.Center, box.Size), box.Node.WorldMatrix, ref lo, ref hi);
        if (lo > hi)
        {
            foreach (var r in it.Renderers)
                if (r.IsAlive && r.IsActiveAndEnabled && r.Mesh is { } mesh) Across(it, mesh.Bounds, r.Node.WorldMatrix, ref lo, ref hi);
        }
        if (lo > hi)
        {
            lo = -it.FallbackHalfWidth;
            hi = it.FallbackHalfWidth;
        }
    }

    /// <summary>Widens [lo, hi] by the stretch across the path that a local box, turned and placed by <paramref name="m"/>, covers.</summary>
    static void Across(in Item it, in Bounds local, in Matrix4x4 m, ref float lo, ref float hi)
    {
        // the box turned with its node (a world-aligned box grows on a road that runs diagonally)
        var n = it.Normal;
        var axisX = new Vector3(m.M11, m.M12, m.M13) * local.Extents.X;
        var axisY = new Vector3(m.M21, m.M22, m.M23) * local.Extents.Y;
        var axisZ = new Vector3(m.M31, m.M32, m.M33) * local.Extents.Z;
        float c = Vector3.Dot(Vector3.Transform(local.Center, m) - it.PathPoint, n);
        float e = MathF.Abs(Vector3.Dot(axisX, n)) + MathF.Abs(Vector3.Dot(axisY, n)) + MathF.Abs(Vector3.Dot(axisZ, n));
        lo = MathF.Min(lo, c - e);
        hi = MathF.Max(hi, c + e);
    }

    /// <summary>The world box of what the item draws now (its colliders' when it draws no mesh); false when nothing of it is there.</summary>
    static bool WorldBox(in Item it, out Bounds box)
    {
        box = default;
        bool any = false;
        foreach (var r in it.Renderers)
        {
            if (!r.IsAlive || !r.IsActiveAndEnabled || r.Mesh == null) continue;
            Add(ref box, ref any, r.Bounds);
        }
        if (!any)
        {
            foreach (var b in it.Boxes)
                if (b.IsAlive && b.IsActiveAndEnabled) Add(ref box, ref any, new Bounds(b.Center, b.Size).Transform(b.Node.WorldMatrix));
        }
        return any;

        static void Add(ref Bounds box, ref bool any, in Bounds b)
        {
            if (any) box.Encapsulate(b);
            else { box = b; any = true; }
        }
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
