using System.Numerics;
using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// Keeps one persistent copy of every promoted game's icon (from <see cref="crossGamePrefabs"/>, in order) and hands
/// out fresh clones of them to the displays. Lives for the whole run on a node that survives scene loads; the copy a
/// reloaded scene brings removes its node. Tapping an icon asks the host to open that game's store page
/// ("navigateToAG"); the desktop host only logs it and shows a notice with the game's name.
/// </summary>
public sealed class CrossPromotionManager : Component
{
    public const string NavigateMethod = "navigateToAG";
    public const string RefreshLogLine = "CrossPromotion: icons ready for the next showing";

    static readonly HostLocal<CrossPromotionManager?> first = new();
    static CrossPromotionManager? instance { get => first.Value; set => first.Value = value; }

    /// <summary>The first one created.</summary>
    public static CrossPromotionManager? Instance => instance is { IsAlive: true } ? instance : null;

    public Template[] crossGamePrefabs = [];
    /// <summary>One persistent, inert instance per template, in the same order: the sources of every clone.</summary>
    public SceneNode[]? crossGames;
    public IHostAdBridge? ajc_ADSDKCall;

    SceneNode? sources, spares;
    // clones given back by the single icon, by game: shown again instead of building new ones
    List<SceneNode>[] spareByGame = [];

    public int Count => crossGamePrefabs.Length;

    protected override void Awake()
    {
        if (Instance == null) instance = this;
        else
        {
            Node.Destroy();
            return;
        }
        Host.Scenes.MarkSurvivesLoad(Node);
    }

    protected override void Start()
    {
        if (instance != this) return;   // the copy a reloaded scene brought goes at the end of this frame: it builds nothing
        EnsureGames();
        ajc_ADSDKCall ??= SharedHost();
    }

    /// <summary>The host handle the ad manager uses (made for it now when it has none yet): one host, one notice card.</summary>
    static IHostAdBridge SharedHost()
    {
        var ads = GameHost.Current?.FindNode(AdMgr.NodeName)?.GetComponent<HuaWeiManager>();
        return ads != null ? ads.jc ??= HostAdBridge.Create() : HostAdBridge.Create();
    }

    /// <summary>The persistent instances, made on the first frame (or on the first request before it).</summary>
    void EnsureGames()
    {
        if (crossGames != null) return;
        // the sources sit under an inactive holder: present, never shown or pressed
        sources = new SceneNode("Sources", Node);
        sources.SetActive(false);
        crossGames = new SceneNode[crossGamePrefabs.Length];
        for (int i = 0; i < crossGamePrefabs.Length; i++) crossGames[i] = crossGamePrefabs[i].Instantiate(sources);
        spares = new SceneNode("Spares", Node);
        spares.SetActive(false);
        spareByGame = new List<SceneNode>[crossGamePrefabs.Length];
        for (int i = 0; i < spareByGame.Length; i++)
        {
            // one spare of each game from the start: the changing icon never builds one while the game runs
            spareByGame[i] = new List<SceneNode>(2);
            var spare = crossGamePrefabs[i].Instantiate(spares);
            if (spare.GetComponent<CPGame>() is { } game) game.index = i;
            spareByGame[i].Add(spare);
        }
    }

    /// <summary>
    /// Takes back a clone that is no longer shown (instead of destroying it); the next request for its game shows it
    /// again. A display that changes its icon every few seconds then builds each game's icon once.
    /// </summary>
    public void Recycle(SceneNode clone)
    {
        EnsureGames();
        int index = clone.GetComponent<CPGame>()?.index ?? -1;
        if ((uint)index >= (uint)spareByGame.Length || spares == null || !spares.IsAlive || clone.IsBeingDestroyed)
        {
            clone.Destroy();
            return;
        }
        clone.SetParent(spares, keepWorldPose: false);
        spareByGame[index].Add(clone);
    }

    /// <summary>A new clone (at the origin, no rotation) of one of the games picked at random, or null when there are none.</summary>
    public SceneNode? GetCrossGame()
    {
        EnsureGames();
        if (crossGamePrefabs.Length == 0) return null;
        return Clone(GameRandom.Range(0, crossGamePrefabs.Length));
    }

    /// <summary>Clones of <paramref name="count"/> different games in random order (at most as many as there are; more is logged).</summary>
    public SceneNode[] GetCrossGames(int count)
    {
        EnsureGames();
        if (count > crossGamePrefabs.Length)
        {
            Log.Error($"CrossPromotionManager: {count} different games asked for, but only {crossGamePrefabs.Length} are promoted");
            count = crossGamePrefabs.Length;
        }
        if (count <= 0) return [];
        var order = new int[crossGamePrefabs.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var picked = ArrayTool.GetRandomChilds(order, count);
        var clones = new SceneNode[count];
        for (int i = 0; i < count; i++) clones[i] = Clone(picked[i]);
        return clones;
    }

    /// <summary>Clones of every game, in order.</summary>
    public SceneNode[] GetAllCrossGames()
    {
        EnsureGames();
        Log.Info($"---------------{crossGamePrefabs.Length}");
        var clones = new SceneNode[crossGamePrefabs.Length];
        for (int i = 0; i < clones.Length; i++) clones[i] = Clone(i);
        return clones;
    }

    SceneNode Clone(int index)
    {
        var spare = spareByGame.Length > index ? spareByGame[index] : null;
        while (spare is { Count: > 0 })
        {
            var node = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            if (!node.IsAlive) continue;
            node.SetParent(null, keepWorldPose: false);
            return node;
        }
        var clone = crossGamePrefabs[index].Instantiate(Vector3.Zero, Quaternion.Identity);
        if (clone.GetComponent<CPGame>() is { } game) game.index = index;
        return clone;
    }

    /// <summary>Asks the host to open the store page of a promoted game.</summary>
    public void NavigateToAG(int appId, string appName, string pkgName)
    {
        ajc_ADSDKCall ??= SharedHost();
        ajc_ADSDKCall.CallStatic(NavigateMethod, appId, appName, pkgName);
    }

    /// <summary>Destroys every child of <paramref name="node"/>.</summary>
    public static void DestroyAllChilds(SceneNode node)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--) node.GetChild(i).Destroy();
    }
}

/// <summary>A promoted game's icon: who it is, and what a tap does.</summary>
public sealed class CPGame : Component
{
    public int appId;
    public string appName = "";
    public string pkgName = "";
    /// <summary>The icon's picture.</summary>
    public Image? image;
    /// <summary>Which of the manager's games this is a clone of (−1 for none).</summary>
    public int index = -1;

    /// <summary>The icon's button.</summary>
    public void OnClickButton()
    {
        Log.Info($"点击：{appName}");
        CrossPromotionManager.Instance?.NavigateToAG(appId, appName, pkgName);
    }
}

/// <summary>
/// One icon, replaced by another game's every <see cref="interval"/> seconds at 60 frames per second (counted in frames).
/// The icon taken down goes back to the manager rather than being destroyed, so the change builds nothing once every
/// game has been shown.
/// </summary>
public sealed class SingleGrid : Component
{
    public int i;
    public int interval = 4;

    protected override void Start() => i = 0;

    protected override void Update()
    {
        if (i == 0) RefreshAd();
        i = i + 1 > interval * 60 ? 0 : i + 1;
    }

    public void RefreshAd()
    {
        var manager = CrossPromotionManager.Instance;
        // the icon shown so far goes back to the manager, to be shown again later without being built again
        for (int k = Node.ChildCount - 1; k >= 0; k--)
        {
            if (manager != null) manager.Recycle(Node.GetChild(k));
            else Node.GetChild(k).Destroy();
        }
        var clone = manager?.GetCrossGame();
        if (clone == null) return;
        if (clone.GetComponent<CPGame>()?.image is not { Sprite: not null })
        {
            // an icon whose picture is not there yet is not shown; the clone goes rather than linger at the scene's root
            Log.Info("Gif is not ready");
            clone.Destroy();
            return;
        }
        clone.SetParent(Node, keepWorldPose: false);
        if (clone.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Six icon slots (its children) showing six different games, a new choice each time it is shown again.</summary>
public sealed class SixGrid : Component
{
    bool filled;

    /// <summary>Picks the games now (when the scene starts), so the overlay builds nothing when it first slides in.</summary>
    public void Prepare()
    {
        if (!filled) RefreshAd();
    }

    protected override void Start() => Prepare();

    protected override void OnDisable()
    {
        // a display torn down with its scene has no next showing
        if (Node.IsBeingDestroyed) return;
        RefreshAd();
        Log.Info(CrossPromotionManager.RefreshLogLine);
    }

    public void RefreshAd()
    {
        var manager = CrossPromotionManager.Instance;
        if (manager == null) return;
        filled = true;
        int n = Node.ChildCount;
        var clones = manager.GetCrossGames(n);
        for (int k = 0; k < n; k++)
        {
            var slot = Node.GetChild(k);
            DestroyAllChilds(slot);
            if (k >= clones.Length) continue;
            clones[k].SetParent(slot, keepWorldPose: false);
            if (clones[k].GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
            clones[k].LocalScale = new Vector3(1f, 1f, 0f);
        }
    }

    public static void DestroyAllChilds(SceneNode node) => CrossPromotionManager.DestroyAllChilds(node);
}

/// <summary>Fills the six grid when the scene starts; it sits on an active node of the scene (the grid's own is hidden until shown).</summary>
public sealed class SixGridPreparer : Component
{
    public SixGrid? grid;

    protected override void Start() => grid?.Prepare();
}

/// <summary>
/// Every game's icon in a scrolling grid that drifts by itself: each physics step it moves <see cref="speed"/> canvas
/// units in the direction it last moved, and turns when a step up did not take it higher (the scroll view around it
/// holds it at the ends). Holding the pointer down stops the drift.
/// </summary>
public sealed class FullGrid : Component
{
    public float saveY;
    public float speed = 3f;
    public float speedTemp;
    public Vector2 V2;
    /// <summary>The scale each icon gets in the grid.</summary>
    public Vector3 cloneScale = new(4.7f, 6.09f, 0f);

    RectTransform? rt;

    protected override void Start() => RefreshAd();

    public void RefreshAd()
    {
        var manager = CrossPromotionManager.Instance;
        if (manager == null) return;
        foreach (var clone in manager.GetAllCrossGames())
        {
            clone.SetParent(Node, keepWorldPose: false);
            clone.LocalScale = cloneScale;
        }
    }

    protected override void FixedUpdate()
    {
        if (Input.GetMouseButton(0)) return;
        move();
    }

    /// <summary>One drift step of the grid's position (canvas units, y up).</summary>
    public void move()
    {
        rt ??= GetComponent<RectTransform>();
        if (rt == null) return;
        var p = rt.LocalPosition;
        V2 = new Vector2(p.X, p.Y + speedTemp);
        rt.LocalPosition = new Vector3(V2.X, V2.Y, 0f);
        float y = rt.LocalPosition.Y;
        speedTemp = saveY < y ? speed : -speed;
        saveY = y;
    }

    protected override void OnDisable()
    {
        if (Node.IsBeingDestroyed) return;
        Log.Info(CrossPromotionManager.RefreshLogLine);
    }
}

/// <summary>The more-games button: opens the full-screen grid (the template "CanvasFullGrid").</summary>
public sealed class MoreGame : Component
{
    public const string TemplateName = "CanvasFullGrid";

    public void moreGame()
    {
        if (!Host.Templates.Contains(TemplateName))
        {
            Log.Error($"MoreGame: there is no template \"{TemplateName}\" to open");
            return;
        }
        Host.Templates.Instantiate(TemplateName);
    }
}

/// <summary>The full-screen grid's own control: its close button takes it away.</summary>
public sealed class FullGridCanvas : Component
{
    public void Close() => Node.Destroy();
}
