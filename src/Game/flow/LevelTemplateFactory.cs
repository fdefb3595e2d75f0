using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Turns a <see cref="LevelDefinition"/> into a level template for <see cref="LevelManager.levelPrefabs"/>.
/// </summary>
/// <remarks>
/// The tree of one level, built at the origin (the path is in world space):
/// <code>
/// "Level &lt;id&gt;"   LevelLayout, LevelPathComponent, RoadMesh, LevelInfo
///   "StartPoint"     on the path at startDistance
///   "EndPoint"       on the path at endDistance
///     "FinishLine"   on the path at finishLineDistance: FinishLine, with a "StandPoint" child
///   "Items"
///     one instance of each item's template
/// </code>
/// Points and items face along the path, upright. An item is placed at its distance, moved sideways by its offset
/// along the path's right-hand normal; the pose authored on the item template's root is applied on top of that.
/// Components of the item that implement <see cref="ILevelItem"/> get the item's parameters before they are created.
/// </remarks>
public static class LevelTemplateFactory
{
    public const string StartPointName = "StartPoint";
    public const string EndPointName = "EndPoint";
    public const string FinishLineName = "FinishLine";
    public const string StandPointName = "StandPoint";
    public const string ItemsName = "Items";

    /// <summary>The template of <paramref name="level"/>; every kind it uses must be in <paramref name="templates"/>.</summary>
    /// <exception cref="InvalidOperationException">A kind has no template.</exception>
    public static Template Create(LevelDefinition level, TemplateLibrary templates)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(templates);
        var missing = level.Items.Select(i => i.Kind).Append(level.FinishLineKind).OfType<string>()
            .Where(k => !templates.Contains(k)).Distinct().ToArray();
        if (missing.Length > 0)
            throw new InvalidOperationException($"Level \"{level.Id}\" ({level.Source}) uses kinds without a template: {string.Join(", ", missing)}");

        return new Template("Level " + level.Id, parent => Build(level, templates, parent));
    }

    /// <summary>
    /// Templates of every valid level file in <paramref name="folder"/> (file-name order); files with problems are
    /// logged and skipped. Item kinds are checked against the templates registered now.
    /// </summary>
    public static Template[] LoadFolder(string folder, TemplateLibrary templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var levels = LevelDefinitionLoader.LoadFolder(folder, templates.Names);
        var result = new Template[levels.Count];
        for (int i = 0; i < levels.Count; i++) result[i] = Create(levels[i], templates);
        return result;
    }

    static SceneNode Build(LevelDefinition level, TemplateLibrary templates, SceneNode? parent)
    {
        var path = level.Path;
        var root = new SceneNode("Level " + level.Id, parent);
        var layout = root.AddComponent<LevelLayout>();
        root.AddComponent<LevelPathComponent>().Path = path;
        root.AddComponent<RoadMesh>().width = level.RoadWidth;
        var info = root.AddComponent<LevelInfo>();
        info.id = level.Id;
        info.levelName = level.Name;
        info.roadWidth = level.RoadWidth;
        info.hasSwerveLimits = level.SwerveLimits.HasValue;
        info.swerveLimits = level.SwerveLimits ?? Vector2.Zero;
        info.startDistance = level.StartDistance;
        info.endDistance = level.EndDistance;
        info.finishLineDistance = level.FinishLineDistance;
        info.zone = level.Zone ?? "";

        var start = new SceneNode(StartPointName, root);
        PlaceOnPath(start, path, level.StartDistance, 0f);
        var end = new SceneNode(EndPointName, root);
        PlaceOnPath(end, path, level.EndDistance, 0f);

        SceneNode finish;
        if (level.FinishLineKind != null)
        {
            finish = templates.Get(level.FinishLineKind).Instantiate(end);
            ApplyPathPose(finish, path, level.FinishLineDistance, 0f);
        }
        else
        {
            finish = new SceneNode(FinishLineName, end);
            ApplyPathPose(finish, path, level.FinishLineDistance, 0f);
        }
        if (finish.GetComponentInChildren<FinishLine>(includeInactive: true) == null)
        {
            var line = finish.AddComponent<FinishLine>();
            line.standPoint = finish.FindDescendant(StandPointName) ?? new SceneNode(StandPointName, finish);
        }

        var itemsNode = new SceneNode(ItemsName, root);
        foreach (var item in level.Items)
        {
            SceneNode node;
            // The item templates read their per-item values while they build (bricks per row, pads, sizes).
            var parameters = ToItemParameters(item);
            parameters.RoadWidth = level.RoadWidth;
            using (ItemParameters.Use(parameters))
                node = templates.Get(item.Kind).Instantiate(itemsNode);
            foreach (var unread in parameters.Unread())
                Log.Warning($"Level \"{level.Id}\" ({level.Source}): {item.Kind} at distance {item.Distance} ignores its parameter \"{unread}\"");
            ApplyPathPose(node, path, item.Distance, item.Offset);
            Configure(node, item);
        }

        layout.Setup(end, start);
        return root;
    }

    /// <summary>The upright pose on the path at <paramref name="distance"/>, <paramref name="offset"/> to the right.</summary>
    public static void PoseOnPath(LevelPath path, float distance, float offset, out Vector3 position, out Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(path);
        var direction = path.GetDirectionAtDistance(distance);
        position = path.GetPointAtDistance(distance) + path.GetNormalAtDistance(distance) * offset;
        rotation = Rotations.LookRotation(direction, Rotations.Up);
    }

    static void PlaceOnPath(SceneNode node, LevelPath path, float distance, float offset)
    {
        PoseOnPath(path, distance, offset, out var position, out var rotation);
        node.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Puts the node on the path, keeping the pose authored on it as a local offset from the path frame.</summary>
    public static void ApplyPathPose(SceneNode node, LevelPath path, float distance, float offset)
    {
        PoseOnPath(path, distance, offset, out var position, out var rotation);
        var authoredPosition = node.LocalPosition;
        var authoredRotation = node.LocalRotation;
        node.SetPositionAndRotation(position + Vector3.Transform(authoredPosition, rotation), rotation * authoredRotation);
    }

    static ItemParameters ToItemParameters(LevelItemDefinition item)
    {
        var p = new ItemParameters();
        foreach (var kv in item.Parameters) p.Set(kv.Key, kv.Value);
        return p;
    }

    [ThreadStatic] static List<ILevelItem>? scratch;   // hosts on other threads build levels of their own

    static void Configure(SceneNode node, LevelItemDefinition item)
    {
        var configurables = scratch ??= new();
        configurables.Clear();
        node.GetComponentsInChildren(configurables, includeInactive: true);
        foreach (var c in configurables) c.Configure(item);
        configurables.Clear();
    }
}
