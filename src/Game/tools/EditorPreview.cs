/*
 * Keeps a scene subtree in step with a level editor's document. Callers record a selection and
 * then call Sync, which builds the subtree if it is missing or destroyed, refreshes the level when
 * the editor's revision has moved on, and redraws the selection when it or the level changed. A
 * level refresh updates the road mesh, then the item nodes, then the finish line, and last the
 * wires, which read the entries and problem set filled before them. Entries run parallel to the
 * document's items by index, and nodes are pooled by a text key so that unchanged looks are
 * reused. The field path parser at the end links a reported problem to its item.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using FlexRun.Engine;
using Game;
using Game.Utilities;

namespace FlexRun.Game.Tools;

/// <summary>What is selected in the editor.</summary>
public enum EditorSelectionKind { None, Item, Anchor, Handle }

/// <summary>
/// The level of a <see cref="LevelEditor"/> as the editor shows it in 3D: the game's own road and item templates
/// (built with the item's parameters, posed on the path), the finish line, and wire aids — the path, its anchors and
/// handles, the start, end and finish marks, the grid cells, the selection and red rings round items with problems.
/// <see cref="Sync"/> follows the editor's revision: an item whose kind and parameters did not change keeps its node
/// and is only moved, so a drag rebuilds nothing; with no change a sync does nothing at all.
/// </summary>
public sealed class EditorPreview
{
    public const string RootName = "Editor Preview";
    public static readonly Color PathColor = new(1f, 0.85f, 0.2f);
    public static readonly Color AnchorColor = new(1f, 0.8f, 0.1f);
    public static readonly Color HandleColor = new(0.3f, 0.85f, 1f);
    public static readonly Color SelectionColor = new(1f, 1f, 1f);
    public static readonly Color ProblemColor = new(1f, 0.2f, 0.2f);
    public static readonly Color StartColor = new(0.3f, 0.95f, 0.45f);
    public static readonly Color EndColor = new(1f, 0.35f, 0.3f);
    public static readonly Color FinishColor = new(1f, 0.85f, 0.3f);
    public static readonly Color UnknownColor = new(1f, 0f, 0.8f);

    readonly LevelEditor editor;
    readonly List<Entry> entries = new();
    /// <summary>
    /// Holds entries only while SyncItems runs: filled at its start and emptied at its end. The
    /// keys and their empty lists stay for the next sync.
    /// </summary>
    readonly Dictionary<string, List<Entry>> spare = new(StringComparer.Ordinal);
    readonly StringBuilder key = new();
    readonly List<MeshRenderer> renderers = new();
    readonly HashSet<int> itemsWithProblems = new();

    SceneNode? root, road, items;
    SceneNode? finish;
    string? finishKind;
    LevelPath? roadPath;
    float roadWidth;
    WireRenderer? gridWires, pathWires, selectionWires;
    /// <summary>
    /// The value -1 means that nothing valid is shown, so the next Sync refreshes the level
    /// whatever the editor's revision is.
    /// </summary>
    int syncedRevision = -1;
    (EditorSelectionKind Kind, int Index) drawnSelection = (EditorSelectionKind.None, -1);
    int drawnSelectionRevision = -1;
    bool showGrid = true;

    struct Entry
    {
        /// <summary>
        /// Null when the item has no kind, has a kind the editor does not know, or has Raw set;
        /// DrawAids then marks its place with a box.
        /// </summary>
        public SceneNode? Node;
        public string Key;
        /// <summary>
        /// Measured once when the node is built and kept with it through the pool, so moving an
        /// item needs no new measuring.
        /// </summary>
        public Bounds LocalBounds;
    }

    public EditorPreview(LevelEditor editor) => this.editor = editor ?? throw new ArgumentNullException(nameof(editor));

    public SceneNode? Root => root;
    /// <summary>
    /// One entry per document item as of the last sync, so items without a node are counted too.
    /// </summary>
    public int NodeCount => entries.Count;
    public EditorSelectionKind SelectionKind { get; private set; }
    public int SelectionIndex { get; private set; } = -1;

    public bool ShowGrid
    {
        get => showGrid;
        set
        {
            if (showGrid == value) return;
            showGrid = value;
            // Nothing is redrawn here. The next Sync sees a stale revision and runs SyncLevel,
            // whose DrawAids adds or leaves out the grid.
            syncedRevision = -1;
        }
    }

    public void Select(EditorSelectionKind kind, int index)
    {
        SelectionKind = kind;
        // With no selection the index is forced to -1, so Sync's comparison sees two empty
        // selections as equal. The wires change only at the next Sync.
        SelectionIndex = kind == EditorSelectionKind.None ? -1 : index;
    }

    /// <summary>The node built for item <paramref name="index"/> (null for an item whose kind has no template).</summary>
    public SceneNode? NodeOf(int index) => (uint)index < (uint)entries.Count ? entries[index].Node : null;

    /// <summary>A world box round item <paramref name="index"/>.</summary>
    public Bounds BoundsOf(int index)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends. The
        // limit is the entry count of the last sync, while the item is read from the live
        // document, so call this when the two are in step.
        if ((uint)index >= (uint)entries.Count) return default;
        var e = entries[index];
        var item = editor.Document.Items[index];
        var at = editor.WorldPoint(item.DistanceOrZero, item.OffsetOrZero);
        var b = e.LocalBounds;
        // Without a measured node the box is a cube of 1.2 centred 0.6 above the item's point, so
        // that it stands on that point.
        if (e.Node == null || b.Extents == Vector3.Zero) return new Bounds(at + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f));
        var m = e.Node.WorldMatrix;
        return b.Transform(m);
    }

    /// <summary>Brings the 3D view in line with the editor; cheap when nothing changed.</summary>
    public void Sync()
    {
        // Must come first: Build resets syncedRevision to -1, which makes the next test fill the
        // new, empty nodes.
        if (root == null || root.IsDestroyed) Build();
        if (syncedRevision != editor.Revision)
        {
            SyncLevel();
            // Stored only after SyncLevel returns, so if that throws, the next call tries again.
            syncedRevision = editor.Revision;
            // Needed when the refresh was forced at an unchanged revision, by ShowGrid or Build:
            // the test below would otherwise find nothing new and leave a rebuilt selection
            // renderer empty.
            drawnSelectionRevision = -1;
        }
        if (drawnSelectionRevision != editor.Revision || drawnSelection != (SelectionKind, SelectionIndex))
        {
            DrawSelection();
            drawnSelection = (SelectionKind, SelectionIndex);
            drawnSelectionRevision = editor.Revision;
        }
    }

    void Build()
    {
        root = new SceneNode(RootName);
        root.AddComponent<GizmoVisualizer>();
        road = new SceneNode("Road", root);
        road.AddComponent<LevelPathComponent>();
        road.AddComponent<RoadMesh>();
        items = new SceneNode("Items", root);
        gridWires = new SceneNode("Grid", root).AddComponent<WireRenderer>();
        // Without the depth test these lines stay visible through the road and the items.
        pathWires = new SceneNode("Path Aids", root).AddComponent(new WireRenderer { DepthTest = false });
        selectionWires = new SceneNode("Selection", root).AddComponent(new WireRenderer { DepthTest = false });
        // Everything remembered from here on belongs to the previous root. Keeping it would put
        // dead nodes back into use, or skip building the road and finish line for the new root
        // because path and kind look unchanged.
        entries.Clear();
        spare.Clear();
        staging = null;
        finish = null;
        finishKind = null;
        roadPath = null;
        syncedRevision = -1;
    }

    void SyncLevel()
    {
        var doc = editor.Document;
        var path = editor.Path;
        float width = doc.RoadWidthOrDefault;
        // The path is compared by reference, so a new path object triggers a rebuild. With no path
        // the old mesh stays and is only hidden below, ready if the same path returns.
        if (path != null && (!ReferenceEquals(path, roadPath) || width != roadWidth))
        {
            road!.GetComponent<LevelPathComponent>()!.Path = path;
            var mesh = road.GetComponent<RoadMesh>()!;
            mesh.width = width is > 0f and <= LevelDefinitionLoader.MaxRoadWidth ? width : LevelDefinitionLoader.DefaultRoadWidth;
            mesh.Rebuild(path);
            roadPath = path;
            // The document's own width is remembered, not the corrected one given to the mesh, so
            // an out-of-range width does not cause a rebuild at each sync.
            roadWidth = width;
        }
        road!.SetActive(path != null);

        // A set, since one item can have several problems. Fields that belong to the level give no
        // index and are passed over.
        itemsWithProblems.Clear();
        foreach (var p in editor.Problems)
            if (ProblemFields.ItemIndex(p.Field) is int i) itemsWithProblems.Add(i);

        SyncItems(path);
        SyncFinish(path);
        DrawAids(path);
    }

    void SyncItems(LevelPath? path)
    {
        var list = editor.Document.Items;
        // every node goes back to the pool of its key, then each item takes one with its own key or gets a new one
        foreach (var e in entries)
        {
            if (!spare.TryGetValue(e.Key, out var pool)) spare[e.Key] = pool = new List<Entry>();
            pool.Add(e);
        }
        entries.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            string k = KeyOf(item);
            Entry e;
            if (spare.TryGetValue(k, out var pool) && pool.Count > 0)
            {
                // Nodes with equal keys are interchangeable and the last one is taken first: two
                // alike items with nodes A and B get B and A at the next sync. Do not hold on to a
                // node from NodeOf across syncs.
                e = pool[^1];
                pool.RemoveAt(pool.Count - 1);
            }
            else e = Create(item, k);
            if (e.Node != null && path != null)
            {
                // A reused node still has the pose of its last item, so each one starts from
                // identity before it is posed.
                e.Node.LocalPosition = Vector3.Zero;
                e.Node.LocalRotation = Quaternion.Identity;
                // The clamp affects only what is shown: on a path of length 100 an item at 120
                // stands at 100, and the document keeps 120.
                LevelTemplateFactory.ApplyPathPose(e.Node, path, Math.Clamp(item.DistanceOrZero, 0f, path.Length), item.OffsetOrZero);
            }
            e.Node?.SetActive(path != null);
            entries.Add(e);
        }
        foreach (var pool in spare.Values)
        {
            // What is left belongs to items that were removed or whose key changed.
            foreach (var e in pool) e.Node?.DestroyImmediate();
            pool.Clear();
        }
    }

    float RoadWidth => editor.Document.RoadWidthOrDefault is var w && w is > 0f and <= LevelDefinitionLoader.MaxRoadWidth ? w : LevelDefinitionLoader.DefaultRoadWidth;

    /// <summary>What makes two items look alike: the kind and the parameters the loader accepts.</summary>
    string KeyOf(LevelDocumentItem item)
    {
        // An item of kind K with an accepted p of 2 gives "K|p=2", and one without a kind gives
        // "?". The invariant "R" format keeps different floats apart in any culture. Rejected
        // values are left out, so changing one bad value to another keeps the node.
        key.Clear();
        key.Append(item.Kind ?? "?");
        // A new road width thus gives trap doors new keys and new nodes, while items of other
        // kinds keep theirs.
        if (item.Kind == LevelItemKinds.TrapDoor) key.Append("|road=").Append(RoadWidth.ToString("R", CultureInfo.InvariantCulture));   // it spans the road
        foreach (var (name, value) in item.Parameters)
            if (Accepts(item.Kind, name, value)) key.Append('|').Append(name).Append('=').Append(value.ToString("R", CultureInfo.InvariantCulture));
        return key.ToString();
    }

    /// <summary>
    /// Shared by KeyOf and Create, so the key lists the same values the node is built with. A
    /// whole-number parameter takes 3 but not 2.5.
    /// </summary>
    static bool Accepts(string? kind, string name, float value) =>
        kind != null && LevelDefinitionLoader.TakesParameter(kind, name) && LevelDefinitionLoader.Parameters.TryGetValue(name, out var rule)
        && rule.Accepts(value) && (!rule.WholeNumber || value == MathF.Floor(value));

    Entry Create(LevelDocumentItem item, string k)
    {
        var e = new Entry { Key = k };
        var kind = item.Kind;
        // The entry still carries its key, so it is pooled like the others; its empty bounds lead
        // BoundsOf to the fallback cube.
        if (kind == null || !editor.KnownKinds.Contains(kind) || item.Raw != null) return e;
        var parameters = new ItemParameters { RoadWidth = RoadWidth };
        foreach (var (name, value) in item.Parameters)
            if (Accepts(kind, name, value)) parameters.Set(name, value);
        var node = LooksOnly(kind, parameters, items!);
        e.Node = node;
        e.LocalBounds = MeasureLocal(node);
        return e;
    }

    /// <summary>
    /// A copy of a template that only looks like it: built under an inactive node (so nothing in it wakes up), stripped
    /// of everything but its renderers (no behaviour, collider or body), then put in place.
    /// </summary>
    SceneNode LooksOnly(string template, ItemParameters parameters, SceneNode parent)
    {
        // Made once per root and placed under it, so it goes when the root is destroyed; Build
        // then forgets it.
        staging ??= new SceneNode("Staging", root);
        staging.SetActive(false);
        var node = LevelTemplates.Instantiate(parent.Host, template, parameters, staging);
        strip.Clear();
        node.GetComponentsInChildren(strip, includeInactive: true);
        foreach (var c in strip)
            if (c is not Renderer) c.DestroyImmediate();
        strip.Clear();
        // Leaving the inactive parent is what can wake the copy, so it must come after the
        // stripping.
        node.SetParent(parent, keepWorldPose: false);
        return node;
    }

    SceneNode? staging;
    readonly List<Component> strip = new();

    /// <summary>The box of the item's meshes in its own space (before it is posed).</summary>
    Bounds MeasureLocal(SceneNode node)
    {
        renderers.Clear();
        node.GetComponentsInChildren(renderers, includeInactive: true);
        // Renderer space goes to world space and then, through this inverse, to the node's space.
        // A matrix that cannot be inverted, such as one with zero scale, leaves the boxes in world
        // space.
        var inverse = Matrix4x4.Invert(node.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        bool any = false;
        var b = default(Bounds);
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            var local = r.Mesh.Bounds.Transform(r.Node.WorldMatrix * inverse);
            // The first box replaces the default one; growing the default would always pull the
            // origin into the result.
            if (!any) b = local;
            else b.Encapsulate(local);
            any = true;
        }
        renderers.Clear();
        // With no mesh, or next to no size, a box 1.9 high centred at 0.95 stands on the node's
        // origin, so the item still has a visible outline when selected.
        if (!any || b.Extents.Length() < 0.05f) b = new Bounds(new Vector3(0, 0.95f, 0), new Vector3(0.9f, 1.9f, 0.9f));
        return b;
    }

    void SyncFinish(LevelPath? path)
    {
        var doc = editor.Document;
        // An unknown kind counts as none, so the old finish node is removed.
        string? kind = doc.FinishLineKind != null && editor.KnownKinds.Contains(doc.FinishLineKind) ? doc.FinishLineKind : null;
        if (kind != finishKind)
        {
            finish?.DestroyImmediate();
            finish = kind == null ? null : LooksOnly(kind, new ItemParameters(), root!);
            finishKind = kind;
        }
        if (finish == null) return;
        finish.SetActive(path != null);
        if (path == null) return;
        // On a path of length 100 with no finish distance, an end distance of 90 puts the line at
        // 90, one of 130 is clamped to 100, and no end distance gives 100.
        float d = Math.Clamp(doc.FinishLineDistance ?? doc.EndDistance ?? path.Length, 0f, path.Length);
        finish.LocalPosition = Vector3.Zero;
        finish.LocalRotation = Quaternion.Identity;
        LevelTemplateFactory.ApplyPathPose(finish, path, d, 0f);
    }

    void DrawAids(LevelPath? path)
    {
        // Cleared before the path test, so that losing the path leaves no old wires behind.
        gridWires!.Clear();
        pathWires!.Clear();
        if (path == null) return;
        var doc = editor.Document;
        float half = doc.RoadWidthOrDefault / 2f;

        // The grid's z is read as distance along the path and its x as sideways offset, which
        // bends the flat grid along the road.
        if (showGrid) editor.Grid.DrawAids(gridWires, p => editor.WorldPoint(p.Z, p.X) + new Vector3(0f, 0.03f, 0f));

        // the centre line, lifted a little above the road
        var lift = new Vector3(0f, 0.06f, 0f);
        var prev = path.GetPointAtDistance(0f) + lift;
        // Steps of one unit with a shorter last one: a length of 2.5 gives points at 0, 1, 2 and
        // 2.5. The exit test follows the drawing so that the end point is included.
        for (float d = 1f; ; d = MathF.Min(d + 1f, path.Length))
        {
            var p = path.GetPointAtDistance(d) + lift;
            pathWires.Line(prev, p, PathColor.WithAlpha(0.55f));
            prev = p;
            if (d >= path.Length) break;
        }
        // The start bar falls back to distance 0, while the end and finish bars appear only when
        // their distances are set.
        Bar(path, doc.StartDistance ?? 0f, half, StartColor);
        if (doc.EndDistance is float end) Bar(path, end, half, EndColor);
        if (doc.FinishLineDistance is float fin) Bar(path, fin, half, FinishColor);

        for (int k = 0; k < path.NumAnchors; k++)
            pathWires.WireBox(path.GetAnchor(k), Quaternion.Identity, new Vector3(0.6f), AnchorColor);

        var list = doc.Items;
        for (int i = 0; i < list.Count && i < entries.Count; i++)
        {
            var item = list[i];
            bool unknown = entries[i].Node == null;
            // An item with a node and no problem needs no mark; one without a node can get both
            // the box and the rings.
            if (!unknown && !itemsWithProblems.Contains(i)) continue;
            var at = editor.WorldPoint(Math.Clamp(item.DistanceOrZero, 0f, path.Length), item.OffsetOrZero) + new Vector3(0f, 0.1f, 0f);
            if (unknown) pathWires.WireBox(at + new Vector3(0, 0.5f, 0), Quaternion.Identity, Vector3.One, UnknownColor);
            if (itemsWithProblems.Contains(i))
            {
                pathWires.WireCircle(at, Vector3.UnitY, 1.1f, ProblemColor);
                pathWires.WireCircle(at, Vector3.UnitY, 1.2f, ProblemColor);
            }
        }
    }

    void Bar(LevelPath path, float distance, float half, Color color)
    {
        float d = Math.Clamp(distance, 0f, path.Length);
        var p = path.GetPointAtDistance(d) + new Vector3(0f, 0.08f, 0f);
        var n = path.GetNormalAtDistance(d);
        var f = path.GetDirectionAtDistance(d) * 0.15f;
        // The bar reaches 0.6 past each road edge: for a road 6 wide, half is 3 and each side runs
        // to 3.6. The second line, 0.15 further along, makes it a double stroke.
        pathWires!.Line(p - n * (half + 0.6f), p + n * (half + 0.6f), color);
        pathWires.Line(p - n * (half + 0.6f) + f, p + n * (half + 0.6f) + f, color);
    }

    void DrawSelection()
    {
        var w = selectionWires!;
        w.Clear();
        var path = editor.Path;
        if (path == null) return;
        switch (SelectionKind)
        {
            // The selected index can outlive its item, anchor or handle after an edit. The guards
            // then draw nothing and leave the selection as it is.
            case EditorSelectionKind.Item when (uint)SelectionIndex < (uint)entries.Count:
                var b = BoundsOf(SelectionIndex);
                // BoundsOf gives a box along the world axes, hence no rotation; the added 0.2
                // leaves a margin of 0.1 on each side.
                w.WireBox(b.Center, Quaternion.Identity, b.Size + new Vector3(0.2f), SelectionColor);
                break;
            case EditorSelectionKind.Anchor when (uint)SelectionIndex < (uint)path.NumAnchors:
                DrawAnchorHandles(w, path, SelectionIndex);
                break;
            case EditorSelectionKind.Handle when SelectionIndex > 0 && SelectionIndex < path.NumPoints:
                // Anchors are the points 0, 3, 6 and so on, with two handles between neighbours.
                // Rounding down finds the owner: handles 2 and 4 give 3 / 3 and 5 / 3, both anchor
                // 1, and handle 1 gives anchor 0.
                DrawAnchorHandles(w, path, (SelectionIndex + 1) / 3);
                w.WireBox(path.GetPoint(SelectionIndex), Quaternion.Identity, new Vector3(0.55f), SelectionColor);
                break;
        }
    }

    /// <summary>The handles of an anchor: a line from the anchor to each, and a small box on its end.</summary>
    static void DrawAnchorHandles(WireRenderer w, LevelPath path, int anchor)
    {
        var a = path.GetAnchor(anchor);
        w.WireBox(a, Quaternion.Identity, new Vector3(0.8f), SelectionColor);
        foreach (int i in (ReadOnlySpan<int>)[3 * anchor - 1, 3 * anchor + 1])
        {
            // The first anchor has no handle before it (index -1) and the last none after it
            // (index NumPoints).
            if (i <= 0 || i >= path.NumPoints) continue;
            var h = path.GetPoint(i);
            w.Line(a, h, HandleColor);
            w.WireBox(h, Quaternion.Identity, new Vector3(0.4f), HandleColor);
        }
    }
}

/// <summary>Reading the loader's field paths.</summary>
public static class ProblemFields
{
    /// <summary>The item a field belongs to ("items[3].distance" → 3), or null for a level field.</summary>
    public static int? ItemIndex(string field)
    {
        if (!field.StartsWith("items[", StringComparison.Ordinal)) return null;
        // The search starts at 6, the length of "items[".
        int close = field.IndexOf(']', 6);
        // "items[]" fails the first test. NumberStyles.None allows digits only, so "items[-1]" and
        // "items[ 3]" give null, as does a number too large for an int.
        return close > 6 && int.TryParse(field.AsSpan(6, close - 6), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : null;
    }

    /// <summary>The member of the item or level a field names ("items[3].distance" → "distance", "anchors[2][0]" → "anchors").</summary>
    public static string Member(string field)
    {
        // Only the part after the last dot counts; without a dot the whole field is used, so
        // "items[3]" gives "items". Text that starts with a bracket is returned unchanged.
        int dot = field.LastIndexOf('.');
        var rest = dot >= 0 ? field[(dot + 1)..] : field;
        int bracket = rest.IndexOf('[');
        return bracket > 0 ? rest[..bracket] : rest;
    }
}
