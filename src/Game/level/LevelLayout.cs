using FlexRun.Engine;

namespace Game;

/// <summary>
/// The component at the root of every level template: the level's start point, end point, finish line and path,
/// and the player's progress along it.
/// </summary>
public sealed class LevelLayout : Component
{
    public SceneNode? endPoint;
    public SceneNode? startPoint;
    public FinishLine? finishLine;
    public SceneNode? player;

    LevelPathComponent? path;

    /// <summary>Distance along the path of the end point (set by <see cref="Init"/>).</summary>
    public float Length { get; internal set; }

    public SceneNode? StartPoint => startPoint;
    public SceneNode? EndPoint => endPoint;
    public FinishLine? FinishLine => finishLine;

    /// <summary>The first path component of the layout's tree: this node first, then the children depth first.</summary>
    public LevelPathComponent? Path
    {
        get
        {
            if (path == null || path.IsDestroyed) path = Node.GetComponentInChildren<LevelPathComponent>();
            return path;
        }
    }

    /// <summary>
    /// Player's distance along the path divided by <see cref="Length"/>: 0 at (and before) the path start, 1 at the
    /// end point, above 1 past it. 0 while the layout has no player or no path.
    /// </summary>
    public float CompletionRatio
    {
        get
        {
            var levelPath = Path?.Path;
            if (player == null || levelPath == null) return 0f;
            return levelPath.GetClosestDistanceAlongPath(player.Position) / Length;
        }
    }

    /// <summary>Takes the node whose progress is measured, measures the level and rebuilds the road.</summary>
    public void Init(SceneNode? player)
    {
        this.player = player;
        var pathComponent = Path;
        var levelPath = pathComponent?.Path;
        if (levelPath == null)
        {
            Log.Error($"Level layout \"{Node.Name}\" has no path; its progress cannot be measured");
            Length = 0f;
            return;
        }
        if (endPoint == null)
        {
            Log.Error($"Level layout \"{Node.Name}\" has no end point; its progress cannot be measured");
            Length = 0f;
            return;
        }

        Length = levelPath.GetClosestDistanceAlongPath(endPoint.Position);
        if (!(Length > 0f))
            Log.Error($"Level layout \"{Node.Name}\": the end point lies at the start of the path (length {Length}); the level ends at once");

        pathComponent!.Node.GetComponent<RoadMesh>()?.Rebuild(levelPath);
    }

    /// <summary>Authoring: sets both points and takes the first finish line under the end point.</summary>
    public void Setup(SceneNode? endPoint, SceneNode? startPoint)
    {
        this.endPoint = endPoint;
        this.startPoint = startPoint;
        finishLine = endPoint?.GetComponentInChildren<FinishLine>(includeInactive: true);
    }
}
