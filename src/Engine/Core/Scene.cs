namespace FlexRun.Engine;

/// <summary>A loaded scene: its name, build index and root nodes.</summary>
public sealed class Scene
{
    internal readonly List<SceneNode> RootList = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>The scene that holds nodes marked to survive scene loads.</summary>
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneNode> Roots => RootList;
    internal List<SceneNode> RootsMutable => RootList;

    internal void AddRoot(SceneNode n) => RootList.Add(n);
    internal void RemoveRoot(SceneNode n) => RootList.Remove(n);
    public override string ToString() => Name;
}

/// <summary>Registered scenes (by name and build index) and the scenes loaded now.</summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly List<(string Name, Action<Scene> Build)> registered = new();
    readonly List<Scene> loaded = new();
    string? pendingLoad;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1, persistent: true);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>Where new root nodes go.</summary>
    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    /// <summary>Loaded scenes in load order (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;
    public int RegisteredCount => registered.Count;

    /// <summary>Nodes in the loaded scenes, every level of them (the persistent scene's not counted).</summary>
    public int CountLoadedNodes()
    {
        int n = 0;
        foreach (var scene in loaded)
            foreach (var root in scene.RootsMutable) n += CountTree(root);
        return n;

        static int CountTree(SceneNode node)
        {
            int count = 1;
            for (int i = 0; i < node.ChildCount; i++) count += CountTree(node.GetChild(i));
            return count;
        }
    }
    public bool HasPendingLoad => pendingLoad != null;

    /// <summary>How long the last load took: unloading what was there and building the scene.</summary>
    public TimeSpan LastLoadTime { get; private set; }

    /// <summary>Registers a scene builder; build indices follow the order of registration.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene \"{name}\" is registered twice");
        registered.Add((name, build));
        return registered.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < registered.Count; i++) if (registered[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < registered.Count ? registered[buildIndex].Name
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene with build index {buildIndex} ({registered.Count} registered)");

    /// <summary>Loads the scene at the end of this frame, replacing the loaded scenes.</summary>
    public void Load(string name)
    {
        if (IndexOf(name) < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        pendingLoad = name;
    }

    public void Load(int buildIndex) => Load(NameOf(buildIndex));

    /// <summary>Replaces the loaded scenes now (for start-up and tools; game code uses <see cref="Load(string)"/>).</summary>
    public Scene LoadImmediate(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new InvalidOperationException($"Scene \"{name}\" is not registered");
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        pendingLoad = null;
        foreach (var s in loaded)
            for (int i = s.RootList.Count - 1; i >= 0; i--)
                host.DestroyNow(s.RootList[i]);
        loaded.Clear();
        var scene = new Scene(name, index);
        loaded.Add(scene);
        ActiveScene = scene;
        host.BeginBatch();
        try
        {
            registered[index].Build(scene);
        }
        finally
        {
            host.EndBatch();
            LastLoadTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        }
        return scene;
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadImmediate(name);
    }

    /// <summary>Moves a root node (and its subtree) into the persistent scene so it survives loads.</summary>
    public void MarkSurvivesLoad(SceneNode node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene.IsPersistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }
}

/// <summary>A named factory that builds a node tree: instantiating a template builds it.</summary>
public sealed class Template
{
    readonly Func<SceneNode?, SceneNode> build;

    public Template(string name, Func<SceneNode?, SceneNode> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/> (or at the scene root) and runs creation for its components.</summary>
    public SceneNode Instantiate(SceneNode? parent = null)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException($"Cannot instantiate \"{Name}\": no GameHost is running");
        host.BeginBatch();
        try
        {
            var root = build(parent);
            if (root.Parent != parent) root.SetParent(parent, keepWorldPose: false);
            return root;
        }
        finally
        {
            host.EndBatch();
        }
    }

    /// <summary>Builds the tree at a world pose.</summary>
    public SceneNode Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneNode? parent = null)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException($"Cannot instantiate \"{Name}\": no GameHost is running");
        host.BeginBatch();
        try
        {
            var root = Instantiate(parent);
            root.SetPositionAndRotation(position, rotation);
            return root;
        }
        finally
        {
            host.EndBatch();
        }
    }

    public override string ToString() => Name;
}

/// <summary>Templates registered by name.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    public Template Register(string name, Func<SceneNode?, SceneNode> build)
    {
        var t = new Template(name, build);
        if (!byName.TryAdd(name, t)) throw new InvalidOperationException($"Template \"{name}\" is registered twice");
        return t;
    }

    public Template Register(Template template)
    {
        if (!byName.TryAdd(template.Name, template)) throw new InvalidOperationException($"Template \"{template.Name}\" is registered twice");
        return template;
    }

    public bool Contains(string name) => byName.ContainsKey(name);
    public IEnumerable<string> Names => byName.Keys;

    public Template Get(string name) =>
        byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named \"{name}\"");

    public SceneNode Instantiate(string name, SceneNode? parent = null) => Get(name).Instantiate(parent);
}
