using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace Game;

/// <summary>
/// Lets the player read, before each wall, person or trap door, whether the runner is strong enough: a badge over
/// the runner shows its strength, and a badge of the same shape over each obstacle ahead shows the strength it takes,
/// green when the runner will smash it and red when it will hurt (all green in fever, when everything is passed;
/// blue and orange with the colour-safe setting).
/// Strength is shown as a whole number, 0..100. The badges are shown only while running. A badge that would
/// cover a nearer one (two obstacles side by side, or one just ahead of the runner) is lifted clear above it.
/// </summary>
[ExecutionOrder(1000)]   // after the camera has moved for the frame
public sealed class StrengthBadges : Component
{
    public const float LookAhead = 36f;
    public const int MaxBadges = 6;

    // deep enough that the white numbers read at 4.5:1 or more on them
    public static readonly Color Strong = Color.FromHex("#167A38");
    public static readonly Color Weak = Color.FromHex("#C4202F");
    public static readonly Color Runner = Color.FromHex("#6A35D9");
    /// <summary>The pair for the colour-safe setting: blue and orange, told apart without red and green.</summary>
    public static readonly Color StrongSafe = Color.FromHex("#1F5FC8");
    public static readonly Color WeakSafe = Color.FromHex("#A85200");

    /// <summary>The runner's badge and the obstacles' badges (pooled, reused every frame).</summary>
    public Badge? runnerBadge;
    public Badge[] obstacleBadges = [];
    public StrengthController? strength;
    public PlayerController? player;
    public FeverMode? fever;
    public float runnerHeight = 2.5f;
    /// <summary>The canvas the badges are on (its size turns a badge's size into a share of the screen).</summary>
    public Canvas? canvas;

    readonly List<(ObstacleBase Obstacle, float Distance, float Height)> obstacles = new();
    Color strong = Strong, weak = Weak;
    readonly List<ObstacleBase> scratch = new();
    /// <summary>The badges shown so far this frame, nearest first: bottom centre and size, as shares of the screen.</summary>
    readonly (Vector2 At, Vector2 Size)[] placed = new (Vector2, Vector2)[MaxBadges + 1];
    int placedCount;

    /// <summary>One badge: a rounded pill with a number.</summary>
    public sealed class Badge
    {
        public required RectTransform Rect { get; init; }
        public required RoundedImage Face { get; init; }
        public required TextLabel Number { get; init; }
        public int Shown = -1;
    }

    /// <summary>Listener of <c>LevelLayoutLoaded</c>: the obstacles of the level that test the runner's strength, in path order.</summary>
    public void OnLevelLayoutLoaded(object[] data)
    {
        bool safe = FlexRun.Game.GameSettings.ColourSafe;
        strong = safe ? StrongSafe : Strong;
        weak = safe ? WeakSafe : Weak;
        obstacles.Clear();
        var layout = (LevelLayout)data[0];
        var path = layout.Path?.Path;
        if (path == null) return;
        scratch.Clear();
        layout.Node.GetComponentsInChildren(scratch, includeInactive: true);
        foreach (var o in scratch)
        {
            if (!TestsStrength(o)) continue;
            float d = path.GetClosestDistanceAlongPath(o.Node.Position);
            obstacles.Add((o, d, HeightOf(o)));
        }
        scratch.Clear();
        obstacles.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Walls, people and trap doors; holes, hop pads, treadmills and traps take no strength.</summary>
    public static bool TestsStrength(ObstacleBase o) => o is not (HoleObstacle or Hop or TreadmillObstacle) && o.Strength > 0f;

    static float HeightOf(ObstacleBase o)
    {
        float top = 0f;
        foreach (var r in o.Node.GetComponentsInChildrenList<MeshRenderer>())
            top = MathF.Max(top, r.Bounds.Max.Y - o.Node.Position.Y);
        // a person: over its face
        foreach (var r in o.Node.GetComponentsInChildrenList<SkinnedCharacterRenderer>())
            if (r.Skin != null && r.SkinBoneCount > (int)HumanBone.Head)
                top = MathF.Max(top, HumanoidBuilder.FaceBox.Transform(r.GetSkinBone((int)HumanBone.Head).WorldMatrix).Max.Y - o.Node.Position.Y);
        return MathF.Max(top, 1f) + 0.6f;
    }

    protected override void LateUpdate()
    {
        var manager = GameProgressionManager.Instance;
        var camera = Camera.Main;
        bool running = manager != null && manager.gameState == GameProgressionManager.GameState.Gameplay && camera != null && player != null;
        int used = 0;
        placedCount = 0;
        if (running)
        {
            float s = strength?.Strength ?? 0f;
            bool feverOn = fever != null && fever.Fever;
            if (runnerBadge != null)
                Place(runnerBadge, camera!, player!.model.Position + new Vector3(0f, runnerHeight, 0f), s, Runner);
            float here = player!.distanceOnPath;
            for (int i = 0; i < obstacles.Count && used < obstacleBadges.Length; i++)
            {
                var (o, d, h) = obstacles[i];
                if (d < here - 0.5f) continue;
                if (d > here + LookAhead) break;
                if (!o.IsAlive || o.Cleared || !o.Node.ActiveInHierarchy) continue;
                bool smash = feverOn || s >= o.Strength;
                if (Place(obstacleBadges[used], camera!, o.Node.Position + new Vector3(0f, h, 0f), o.Strength, smash ? strong : weak)) used++;
            }
        }
        runnerBadge?.Rect.Node.SetActive(running);
        for (int i = used; i < obstacleBadges.Length; i++) obstacleBadges[i].Rect.Node.SetActive(false);
    }

    /// <summary>
    /// Puts the badge over a world point, above any nearer badge it would cover; false (and hidden) when the point is
    /// behind the camera or off screen.
    /// </summary>
    bool Place(Badge badge, Camera camera, Vector3 world, float value, Color color)
    {
        var v = camera.WorldToViewportPoint(world);
        if (v.Z <= 0.1f || v.X < -0.1f || v.X > 1.1f || v.Y < -0.1f || v.Y > 1.1f)
        {
            badge.Rect.Node.SetActive(false);
            return false;
        }
        badge.Rect.Node.SetActive(true);
        var anchor = Lift(new Vector2(v.X, v.Y), badge.Rect.SizeDelta);
        badge.Rect.SetAnchors(anchor, anchor);
        badge.Face.Color = color;
        int shown = (int)MathF.Round(value * 100f);
        if (shown != badge.Shown)
        {
            badge.Shown = shown;
            badge.Number.SetNumber(shown);
        }
        return true;
    }

    /// <summary>Moves a badge's bottom centre up until it covers none of the badges placed before it this frame.</summary>
    Vector2 Lift(Vector2 at, Vector2 canvasSize)
    {
        var screen = canvas != null && canvas.Size.X > 0f && canvas.Size.Y > 0f ? canvas.Size : Canvas.DefaultReferenceResolution;
        var size = canvasSize / screen;
        // a clear gap, so two badges never read as one (the runner's and an obstacle's just ahead)
        float gapY = size.Y * 0.3f;
        for (int pass = 0; pass <= placedCount; pass++)
        {
            bool moved = false;
            for (int i = 0; i < placedCount; i++)
            {
                var (p, ps) = placed[i];
                bool across = MathF.Abs(at.X - p.X) < (size.X + ps.X) * 0.5f + size.X * 0.1f;
                bool over = at.Y < p.Y + ps.Y + gapY && at.Y + size.Y + gapY > p.Y;
                if (!across || !over) continue;
                at.Y = p.Y + ps.Y + gapY;
                moved = true;
            }
            if (!moved) break;
        }
        if (placedCount < placed.Length) placed[placedCount++] = (at, size);
        return at;
    }

    /// <summary>Builds the badges on their own canvas (under the panels) and wires them to the runner.</summary>
    public static StrengthBadges Build(PlayerController player, StrengthController strength, FeverMode? fever)
    {
        var canvas = UiKit.ScreenCanvas("StrengthBadges", sortOrder: 5);
        var badges = canvas.Node.AddComponent<StrengthBadges>();
        badges.player = player;
        badges.strength = strength;
        badges.fever = fever;
        badges.canvas = canvas;
        badges.runnerBadge = MakeBadge(canvas.Node, "Runner", 1.15f);
        badges.obstacleBadges = new Badge[MaxBadges];
        for (int i = 0; i < MaxBadges; i++) badges.obstacleBadges[i] = MakeBadge(canvas.Node, "Obstacle-" + i, 1f);
        return badges;
    }

    static Badge MakeBadge(SceneNode parent, string name, float scale)
    {
        var size = new Vector2(150, 92) * scale;
        var rt = Ui.CreateRect(parent, name, size, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f));
        var face = rt.AddRoundedImage(Strong, size.Y * 0.5f, 6f, UiKit.Outline);
        face.RaycastTarget = false;
        var number = UiKit.Label(rt.Node, "Number", size - new Vector2(16, 8), new Vector2(0.5f, 0.5f), Vector2.Zero, "0", 64 * scale, UiKit.Ink, 5f);
        rt.Node.SetActive(false);
        return new Badge { Rect = rt, Face = face, Number = number };
    }
}

static class NodeRendererLists
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneNode node) where T : class
    {
        var list = new List<T>();
        node.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }
}
