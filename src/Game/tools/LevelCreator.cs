using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>One palette of the level creator: a named folder of item templates.</summary>
[Serializable]
public sealed class EditorTab
{
    public string name = "";
    /// <summary>The folder of the tab's templates.</summary>
    public string path = "";
    public List<Template> prefabs = new();
    /// <summary>Hidden: the node placed templates of this tab go under.</summary>
    public SceneNode? parent;
    /// <summary>Hidden: the names of <see cref="prefabs"/>, in the same order.</summary>
    public List<string> prefabPaths = new();

    public void Init()
    {
        prefabs = new List<Template>();
        prefabPaths = new List<string>();
    }
}

/// <summary>
/// Authoring only: assembles a level node with its start and end points, and offers the template palettes
/// ("Obstacles", "Collectibles", "LevelItems") an authoring window places from. Never part of a played level.
/// </summary>
public sealed class LevelCreator : Component
{
    /// <summary>The authoring folder of the game's templates; each tab's folder is this followed by its name.</summary>
    public const string TemplateFolder = "templates/";
    public const string ObstaclesTab = "Obstacles", CollectiblesTab = "Collectibles", LevelItemsTab = "LevelItems";
    /// <summary>Names the end and start nodes of the level carry (anywhere in their name).</summary>
    public const string EndPointMarker = "point-end", StartPointMarker = "point-start";

    public bool autoRotateScene;
    public EditorTab[] tabs = [];
    public SceneNode? spawnedPrefab;
    public int tabIndex;
    public int prefabIndex;
    /// <summary>The level path (the path component on this node or a child), cached.</summary>
    public LevelPathComponent? pathCreator;
    public object? currentSpawnedPrefab;

    public LevelCreator() => Reset();

    public EditorTab Tab => tabs[tabIndex];
    public EditorTab[] Tabs => tabs;
    public List<Template> Prefabs => Tab.prefabs;
    public Template PrefabPreview => Tab.prefabs[prefabIndex];

    public void SetTabIndex(int index)
    {
        tabIndex = index;
        prefabIndex = 0;
    }

    public void SetSpawnIndex(int index) => prefabIndex = index;

    /// <summary>When first added or reset: the three standard tabs, each on its folder.</summary>
    public void Reset()
    {
        tabs = [NewTab(ObstaclesTab), NewTab(CollectiblesTab), NewTab(LevelItemsTab)];
        tabIndex = 0;
        prefabIndex = 0;
    }

    static EditorTab NewTab(string name)
    {
        var tab = new EditorTab { name = name, path = TemplateFolder + name };
        tab.Init();
        return tab;
    }

    /// <summary>
    /// Fills every tab with the templates of <paramref name="library"/> that <paramref name="folderOf"/> puts in the
    /// tab's folder (names in ordinal order); a template whose folder matches no tab goes to the last tab, so every
    /// template is offered somewhere.
    /// </summary>
    public void LoadTabs(TemplateLibrary library, Func<string, string> folderOf)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(folderOf);
        foreach (var tab in tabs) tab.Init();
        if (tabs.Length == 0) return;
        var names = library.Names.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        foreach (var name in names)
        {
            string folder = folderOf(name);
            var tab = Array.Find(tabs, t => string.Equals(t.path, folder, StringComparison.Ordinal)) ?? tabs[^1];
            tab.prefabs.Add(library.Get(name));
            tab.prefabPaths.Add(name);
        }
        prefabIndex = 0;
    }

    LevelPathComponent? PathComponent
    {
        get
        {
            if (pathCreator == null || pathCreator.IsDestroyed) pathCreator = Node.GetComponentInChildren<LevelPathComponent>(includeInactive: true);
            return pathCreator;
        }
    }

    /// <summary>The point of the level path closest to <paramref name="position"/> (the position itself without a path).</summary>
    public Vector3 ClosestPointOnPath(Vector3 position) =>
        PathComponent?.Path is { } path ? path.GetClosestPointOnPath(position) : position;

    /// <summary>
    /// The path's rotation at the straight-line distance from this node to <paramref name="position"/> (wrapping past
    /// the end), turned upright by a 90° roll. Straight-line, not along the path: it matches only near a straight start.
    /// </summary>
    public Quaternion RotationOnPath(Vector3 position)
    {
        var path = PathComponent?.Path;
        if (path == null) return Rotations.Euler(0f, 0f, 90f);
        float d = Vector3.Distance(Node.Position, position);
        return path.GetRotationAtDistance(d) * Rotations.Euler(0f, 0f, 90f);
    }

    /// <summary>
    /// Finishes the level: a new root "Level" at this node's position takes this node as its child and gets a
    /// <see cref="LevelLayout"/> set up with the first nodes (of all open scenes) whose names contain "point-end" and
    /// "point-start". Returns the "Level" node.
    /// </summary>
    public SceneNode Done()
    {
        var level = new SceneNode("Level") { Position = Node.Position };
        Node.SetParent(level, keepWorldPose: true);
        var end = FindNameContaining(Host, EndPointMarker);
        var start = FindNameContaining(Host, StartPointMarker);
        level.AddComponent<LevelLayout>().Setup(end, start);
        return level;
    }

    /// <summary>The first node, depth first through the loaded scenes in load order, whose name contains <paramref name="part"/>.</summary>
    public static SceneNode? FindNameContaining(GameHost host, string part)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var scene in host.Scenes.Loaded)
            foreach (var root in scene.Roots)
                if (Search(root, part) is { } hit) return hit;
        foreach (var root in host.Scenes.Persistent.Roots)
            if (Search(root, part) is { } hit) return hit;
        return null;
    }

    static SceneNode? Search(SceneNode node, string part)
    {
        if (node.IsDestroyed) return null;
        if (node.Name.Contains(part, StringComparison.Ordinal)) return node;
        foreach (var child in node.Children)
            if (Search(child, part) is { } hit) return hit;
        return null;
    }
}
