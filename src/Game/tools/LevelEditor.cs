using System.Numerics;
using FlexRun.Engine;
using Game;
using Game.Utilities;

namespace FlexRun.Game.Tools;

/// <summary>What a save did: written (perhaps with a warning about problems), or not written and why.</summary>
public readonly record struct SaveOutcome(bool Written, string Path, string Message)
{
    public bool Warning => Written && Message.Length > 0;
}

/// <summary>
/// The editing model of the level editor: one <see cref="LevelDocument"/>, the operations the editor window offers
/// (place, move, delete items; edit parameters and level fields; move anchors and handles, align handles, flatten;
/// walls from rows × bricks; rows of pick-ups on the grid), undo and redo, the loader's problems for the current
/// state, and saving through the atomic write. Operations never throw on bad input: they answer false (or −1).
/// </summary>
/// <remarks>
/// The grid, the handle alignment and the flattening are the authoring components' (<see cref="GridCreator"/>,
/// <see cref="PathPointGetter"/>, <see cref="PathLengthVisualizer"/>), on a small node tree the editor keeps in the
/// running host. The grid lies in path space: x is the sideways offset, z the distance along the path.
/// </remarks>
public sealed class LevelEditor
{
    /// <summary>Most undo steps kept.</summary>
    public const int UndoLimit = 200;
    /// <summary>Most grid rows (a very long level gets a coarser grid's worth of rows only up to here).</summary>
    public const int MaxGridRows = 4000;

    readonly HashSet<string> kinds;
    readonly List<LevelDocument> undo = new(), redo = new();
    LevelDocument document;
    string savedText;
    bool inGesture, gestureRecorded;

    int validatedRevision = -1, pathRevision = -1;
    LevelLoadResult? validation;
    LevelPath? path;

    Rig? rig;
    int gridRevision = -1;

    public LevelEditor(LevelDocument document, IEnumerable<string> knownKinds, string? filePath = null, string? openProblem = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(knownKinds);
        this.document = document;
        kinds = new HashSet<string>(knownKinds, StringComparer.Ordinal);
        FilePath = filePath;
        OpenProblem = openProblem;
        savedText = openProblem == null ? document.ToJson() : "";
    }

    /// <summary>
    /// Opens a level file; never throws. A file that cannot be read or is not a level opens as a new level, with
    /// <see cref="OpenProblem"/> saying why and <see cref="OpenText"/> holding what the file says; that file is never
    /// written over unless the author asks for it (<see cref="Save"/>).
    /// </summary>
    public static LevelEditor Open(string path, IEnumerable<string> knownKinds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? problem, text = null;
        LevelDocument? doc = null;
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.LevelLimit);
            doc = LevelDocument.Parse(text, out problem);
        }
        catch (FileNotFoundException)
        {
            // a new file: a fresh level that saves there
            var id = System.IO.Path.GetFileNameWithoutExtension(path);
            return new LevelEditor(LevelDocument.NewLevel(string.IsNullOrWhiteSpace(id) ? "new-level" : id), knownKinds, path) { IsNewFile = true };
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        if (doc != null) return new LevelEditor(doc, knownKinds, path);
        var fresh = LevelDocument.NewLevel(System.IO.Path.GetFileNameWithoutExtension(path) is { Length: > 0 } n ? n : "new-level");
        return new LevelEditor(fresh, knownKinds, path, problem) { OpenText = text };
    }

    public LevelDocument Document => document;
    public string? FilePath { get; set; }
    /// <summary>The file did not exist when opened.</summary>
    public bool IsNewFile { get; private init; }
    /// <summary>Why the file could not be opened as a level (the editor then holds a new level), or null.</summary>
    public string? OpenProblem { get; private set; }
    /// <summary>The text of the file that could not be opened as a level (null when it could not be read at all).</summary>
    public string? OpenText { get; private init; }
    /// <summary>Grows with every change (undo and redo included).</summary>
    public int Revision { get; private set; }
    public IReadOnlySet<string> KnownKinds => kinds;
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    /// <summary>Differs from the file as last opened or saved.</summary>
    public bool Dirty
    {
        get
        {
            if (dirtyRevision != Revision)
            {
                dirty = OpenProblem != null || document.ToJson() != savedText;
                dirtyRevision = Revision;
            }
            return dirty;
        }
    }

    int dirtyRevision = -1;
    bool dirty;

    /// <summary>Grid: columns across the road.</summary>
    public int GridColumns { get; private set; } = 3;
    /// <summary>Grid: distance between rows along the path.</summary>
    public float GridSpacing { get; private set; } = 2f;

    // ------------------------------------------------------------------ derived state

    /// <summary>The loader's verdict on the level as it is now (problems by field, or the level).</summary>
    public LevelLoadResult Validation
    {
        get
        {
            if (validatedRevision != Revision || validation == null)
            {
                validation = LevelDefinitionLoader.Parse(document.ToJson(), SourceName, kinds);
                validatedRevision = Revision;
            }
            return validation;
        }
    }

    public IReadOnlyList<LevelProblem> Problems => Validation.Problems;
    public bool CanPlay => Validation.Ok;
    string SourceName => FilePath ?? document.Id ?? "level";

    /// <summary>The path as it is now, or null when the anchors make none.</summary>
    public LevelPath? Path
    {
        get
        {
            if (pathRevision != Revision)
            {
                path = document.TryBuildPath();
                pathRevision = Revision;
            }
            return path;
        }
    }

    public float PathLength => Path?.Length ?? 0f;

    /// <summary>The world point at <paramref name="distance"/> along the path, <paramref name="offset"/> to the right.</summary>
    public Vector3 WorldPoint(float distance, float offset)
    {
        var p = Path;
        if (p == null) return new Vector3(offset, 0f, distance);
        LevelTemplateFactory.PoseOnPath(p, Math.Clamp(distance, 0f, p.Length), offset, out var pos, out _);
        return pos;
    }

    /// <summary>Path space of a world point: x the signed sideways offset, z the distance along the path.</summary>
    public Vector3 ToPathSpace(Vector3 world)
    {
        var p = Path;
        if (p == null) return new Vector3(world.X, 0f, world.Z);
        float d = p.GetClosestDistanceAlongPath(world);
        var along = world - p.GetPointAtDistance(d);
        return new Vector3(Vector3.Dot(along, p.GetNormalAtDistance(d)), 0f, d);
    }

    // ------------------------------------------------------------------ undo

    /// <summary>Starts a gesture (a drag): its changes undo as one step until <see cref="EndGesture"/>.</summary>
    public void BeginGesture()
    {
        inGesture = true;
        gestureRecorded = false;
    }

    public void EndGesture()
    {
        inGesture = false;
        gestureRecorded = false;
    }

    void Record()
    {
        if (inGesture && gestureRecorded) return;
        gestureRecorded = inGesture;
        undo.Add(document.Clone());
        if (undo.Count > UndoLimit) undo.RemoveAt(0);
        redo.Clear();
    }

    void Changed() => Revision++;

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        redo.Add(document);
        document = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        undo.Add(document);
        document = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        Changed();
        return true;
    }

    // ------------------------------------------------------------------ items

    bool ValidItem(int index) => (uint)index < (uint)document.Items.Count;

    /// <summary>Places a new <paramref name="kind"/> item (with its starting values) and answers its index; −1 for an unknown kind.</summary>
    public int PlaceItem(string kind, float distance, float offset)
    {
        if (!kinds.Contains(kind)) return -1;
        if (ItemCatalog.IsFinishLine(kind))
        {
            SetFinishLine(kind, distance);
            return -1;
        }
        Record();
        var item = ItemCatalog.NewItem(kind, distance, offset, document.RoadWidthOrDefault);
        int at = document.Items.FindIndex(i => i.Raw == null && i.DistanceOrZero > distance);
        if (at < 0) at = document.Items.Count;
        document.Items.Insert(at, item);
        Changed();
        return at;
    }

    /// <summary>Places <paramref name="kind"/> at the grid cell nearest to <paramref name="pathPoint"/> (path space); answers its index.</summary>
    public int PlaceOnGrid(string kind, Vector3 pathPoint)
    {
        var cell = NearestCell(pathPoint);
        return PlaceItem(kind, cell.Z, cell.X);
    }

    /// <summary>
    /// A row of <paramref name="count"/> items along the path from the grid cell nearest to <paramref name="pathPoint"/>,
    /// one per grid row, in the same column; one undo step. Answers the indices placed.
    /// </summary>
    public List<int> PlaceRow(string kind, Vector3 pathPoint, int count)
    {
        var placed = new List<int>();
        if (!kinds.Contains(kind) || ItemCatalog.IsFinishLine(kind) || count <= 0) return placed;
        var cell = NearestCell(pathPoint);
        bool own = !inGesture;
        if (own) BeginGesture();
        try
        {
            for (int i = 0; i < count; i++)
            {
                float d = cell.Z + i * GridSpacing;
                if (Path is { } p && d > p.Length) break;
                int at = PlaceItem(kind, d, cell.X);
                for (int k = 0; k < placed.Count; k++) if (placed[k] >= at) placed[k]++;
                placed.Add(at);
            }
        }
        finally
        {
            if (own) EndGesture();
        }
        return placed;
    }

    public bool MoveItem(int index, float distance, float offset)
    {
        if (!ValidItem(index) || document.Items[index].Raw != null) return false;
        var item = document.Items[index];
        if (item.Distance == distance && item.OffsetOrZero == offset) return true;
        Record();
        item.Distance = distance;
        item.Offset = offset;
        Changed();
        return true;
    }

    /// <summary>Moves an item to the grid cell nearest to <paramref name="pathPoint"/>.</summary>
    public bool MoveItemToCell(int index, Vector3 pathPoint)
    {
        var cell = NearestCell(pathPoint);
        return MoveItem(index, cell.Z, cell.X);
    }

    public bool DeleteItem(int index)
    {
        if (!ValidItem(index)) return false;
        Record();
        document.Items.RemoveAt(index);
        Changed();
        return true;
    }

    /// <summary>Gives an item another kind (a typo fixed, a person made a chaser); its parameters stay for the loader to judge.</summary>
    public bool SetItemKind(int index, string? kind)
    {
        if (!ValidItem(index) || document.Items[index].Raw != null || string.IsNullOrWhiteSpace(kind)) return false;
        var item = document.Items[index];
        if (item.Kind == kind) return true;
        Record();
        item.Kind = kind;
        item.Extra.RemoveAll(kv => kv.Key == "kind");
        Changed();
        return true;
    }

    /// <summary>Sets (or with null removes) a parameter of an item; the loader's rules judge the value.</summary>
    public bool SetItemParameter(int index, string name, float? value)
    {
        if (!ValidItem(index) || document.Items[index].Raw != null || string.IsNullOrEmpty(name)) return false;
        var item = document.Items[index];
        bool had = item.TryGet(name, out var old);
        if (had && value == old || !had && value == null && !item.Extra.Exists(kv => kv.Key == name)) return true;
        Record();
        item.Set(name, value);
        Changed();
        return true;
    }

    /// <summary>A brick wall of <paramref name="rows"/> rows of <paramref name="bricks"/> bricks (the wall's rows and columns).</summary>
    public bool BuildWall(int index, int rows, int bricks)
    {
        if (!ValidItem(index) || document.Items[index].Kind != LevelItemKinds.BrickWall) return false;
        bool own = !inGesture;
        if (own) BeginGesture();
        try
        {
            return SetItemParameter(index, "rows", rows) && SetItemParameter(index, "columns", bricks);
        }
        finally
        {
            if (own) EndGesture();
        }
    }

    // ------------------------------------------------------------------ level fields

    /// <summary>Sets a numeric level field by its file name (roadWidth, startDistance, endDistance, finishLineDistance); null removes it.</summary>
    public bool SetLevelNumber(string field, float? value)
    {
        float? current;
        switch (field)
        {
            case "roadWidth": current = document.RoadWidth; break;
            case "startDistance": current = document.StartDistance; break;
            case "endDistance": current = document.EndDistance; break;
            case "finishLineDistance": current = document.FinishLineDistance; break;
            default: return false;
        }
        if (current == value && !document.Extra.Exists(kv => kv.Key == field)) return true;
        Record();
        switch (field)
        {
            case "roadWidth": document.RoadWidth = value; break;
            case "startDistance": document.StartDistance = value; break;
            case "endDistance": document.EndDistance = value; break;
            default: document.FinishLineDistance = value; break;
        }
        document.RemoveExtra(field);
        Changed();
        return true;
    }

    /// <summary>The level fields kept as text that the editor does not model itself (the zone that dresses the level).</summary>
    public static readonly IReadOnlyList<string> ExtraTextFields = ["zone"];

    /// <summary>A text level field (id, name, finishLineKind, zone), or null when it is not there (or not text).</summary>
    public string? LevelText(string field) => field switch
    {
        "id" => document.Id,
        "name" => document.Name,
        "finishLineKind" => document.FinishLineKind,
        _ => ExtraText(field),
    };

    string? ExtraText(string field)
    {
        foreach (var (key, value) in document.Extra)
            if (key == field) return value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s : null;
        return null;
    }

    /// <summary>Sets a text level field (id, name, finishLineKind, zone); null or blank removes it.</summary>
    public bool SetLevelText(string field, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) value = null;
        bool extra = ExtraTextFields.Contains(field);
        if (field is not ("id" or "name" or "finishLineKind") && !extra) return false;
        if (LevelText(field) == value && (value != null || !document.Extra.Exists(kv => kv.Key == field))) return true;
        Record();
        switch (field)
        {
            case "id": document.Id = value; break;
            case "name": document.Name = value; break;
            case "finishLineKind": document.FinishLineKind = value; break;
        }
        if (extra)
        {
            int at = document.Extra.FindIndex(kv => kv.Key == field);
            var entry = new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>(field, value == null ? null : System.Text.Json.Nodes.JsonValue.Create(value));
            if (value == null) document.RemoveExtra(field);
            else if (at >= 0) document.Extra[at] = entry;
            else document.Extra.Add(entry);
        }
        else document.RemoveExtra(field);
        Changed();
        return true;
    }

    public bool SetSwerveLimits(Vector2? limits)
    {
        Record();
        document.SwerveLimits = limits;
        document.RemoveExtra("swerveLimits");
        Changed();
        return true;
    }

    /// <summary>Chooses the finish line template and puts it at <paramref name="distance"/> (not before the end point).</summary>
    public bool SetFinishLine(string kind, float distance)
    {
        if (!kinds.Contains(kind)) return false;
        Record();
        document.FinishLineKind = kind;
        float end = document.EndDistance ?? 0f;
        float max = Path?.Length ?? distance;
        document.FinishLineDistance = Math.Min(Math.Max(distance, end), max);
        document.RemoveExtra("finishLineKind");
        document.RemoveExtra("finishLineDistance");
        Changed();
        return true;
    }

    // ------------------------------------------------------------------ the path

    public int AnchorCount => document.Anchors.Count;

    /// <summary>Moves anchor <paramref name="anchor"/>; given handles move with it.</summary>
    public bool MoveAnchor(int anchor, Vector3 position)
    {
        if ((uint)anchor >= (uint)document.Anchors.Count || !IsFinite(position)) return false;
        var delta = position - document.Anchors[anchor];
        if (delta == Vector3.Zero) return true;
        Record();
        document.Anchors[anchor] = position;
        if (HasGivenHandles)
        {
            var h = document.Handles!;
            if (anchor > 0) h[2 * anchor - 1] += delta;
            if (anchor < document.Anchors.Count - 1) h[2 * anchor] += delta;
        }
        Changed();
        return true;
    }

    bool HasGivenHandles => document.Handles != null && document.Handles.Count == 2 * (document.Anchors.Count - 1);

    /// <summary>
    /// Moves point <paramref name="pointIndex"/> of the path's Bezier form (a handle: not a multiple of 3). Automatic
    /// handles become given ones first, so the rest of the path keeps its shape.
    /// </summary>
    public bool MoveHandle(int pointIndex, Vector3 position)
    {
        if (pointIndex <= 0 || LevelPath.IsAnchorIndex(pointIndex) || !IsFinite(position)) return false;
        if (!EnsureGivenHandlesPreview(out var handles)) return false;
        int s = pointIndex / 3, which = pointIndex % 3 - 1;
        int h = 2 * s + which;
        if ((uint)h >= (uint)handles.Count) return false;
        if (handles[h] == position && document.Handles != null) return true;
        Record();
        document.Handles = handles;
        document.Handles[h] = position;
        document.RemoveExtra("handles");
        Changed();
        return true;
    }

    /// <summary>The handles as given, or those of the current automatic path (not yet stored).</summary>
    bool EnsureGivenHandlesPreview(out List<Vector3> handles)
    {
        if (HasGivenHandles)
        {
            handles = new List<Vector3>(document.Handles!);
            return true;
        }
        var p = Path;
        handles = p == null ? new List<Vector3>() : LevelDocument.HandlesOf(p);
        return p != null;
    }

    /// <summary>Adds an anchor after <paramref name="anchor"/> (halfway to the next one, or beyond the last); answers its index.</summary>
    public int InsertAnchor(int anchor)
    {
        var a = document.Anchors;
        if ((uint)anchor >= (uint)a.Count) return -1;
        Vector3 at = anchor + 1 < a.Count ? (a[anchor] + a[anchor + 1]) / 2f
            : a[anchor] + (a.Count >= 2 ? a[anchor] - a[anchor - 1] : new Vector3(0, 0, 20));
        Record();
        bool given = HasGivenHandles;
        a.Insert(anchor + 1, at);
        if (given) RebuildHandlesAround(anchor + 1, inserted: true);
        Changed();
        return anchor + 1;
    }

    /// <summary>Removes an anchor (a path keeps at least two).</summary>
    public bool RemoveAnchor(int anchor)
    {
        var a = document.Anchors;
        if ((uint)anchor >= (uint)a.Count || a.Count <= 2) return false;
        Record();
        bool given = HasGivenHandles;
        a.RemoveAt(anchor);
        if (given) RebuildHandlesAround(anchor, inserted: false);
        Changed();
        return true;
    }

    /// <summary>Keeps the given handles of untouched segments; the segments next to an added or removed anchor get automatic ones.</summary>
    void RebuildHandlesAround(int anchor, bool inserted)
    {
        var old = document.Handles!;
        var auto = LevelDocument.HandlesOf(LevelPath.FromAnchors(document.Anchors));
        var result = new List<Vector3>(auto);
        int segments = document.Anchors.Count - 1;
        for (int s = 0; s < segments; s++)
        {
            // the old segment this one was, if it was not changed
            int before = inserted ? (s < anchor - 1 ? s : s > anchor ? s - 1 : -1)
                                  : (s < anchor - 1 ? s : s >= anchor ? s + 1 : -1);
            if (before < 0 || 2 * before + 1 >= old.Count) continue;
            result[2 * s] = old[2 * before];
            result[2 * s + 1] = old[2 * before + 1];
        }
        document.Handles = result;
    }

    /// <summary>Back to the automatic handles.</summary>
    public bool ResetHandles()
    {
        if (document.Handles == null) return true;
        Record();
        document.Handles = null;
        document.RemoveExtra("handles");
        Changed();
        return true;
    }

    /// <summary>
    /// "Align handles": <see cref="PathPointGetter.AlignPoints"/> with a marker at every anchor facing along the path
    /// there, so handles of anchors on a run along z line up along z and those on a run across line up along x.
    /// </summary>
    public bool AlignHandles()
    {
        var p = Path;
        if (p == null) return false;
        var r = EnsureRig();
        r.PathComponent.Path = p;
        var markers = new List<SceneNode>(p.NumAnchors);
        try
        {
            for (int k = 0; k < p.NumAnchors; k++)
            {
                float d = p.GetClosestDistanceAlongPath(p.GetAnchor(k));
                var marker = new SceneNode("Anchor " + k, r.Markers);
                marker.AddComponent<GizmoVisualizer>();
                marker.SetPositionAndRotation(p.GetAnchor(k), Rotations.LookRotation(p.GetDirectionAtDistance(d), Rotations.Up));
                markers.Add(marker);
            }
            r.Markers.GetComponent<ChildRename>()!.RenameAll();
            r.Getter.AlignPoints(markers);
        }
        finally
        {
            foreach (var m in markers) m.DestroyImmediate();
        }
        var aligned = r.PathComponent.Path!;
        Record();
        document.Handles = LevelDocument.HandlesOf(aligned);
        document.RemoveExtra("handles");
        Changed();
        return true;
    }

    /// <summary>"Flatten": the path into the x = 0 plane (<see cref="PathLengthVisualizer"/>); automatic handles stay automatic.</summary>
    public bool Flatten()
    {
        var p = Path;
        if (p == null) return false;
        var r = EnsureRig();
        r.PathComponent.Path = p;
        r.Visualizer.update = true;
        r.Visualizer.flatten = true;
        r.Visualizer.OnInspectorChange();
        var flat = r.PathComponent.Path!;
        if (ReferenceEquals(flat, p)) return false;   // nothing would be left of the path
        Record();
        for (int k = 0; k < document.Anchors.Count; k++) document.Anchors[k] = flat.GetAnchor(k);
        if (HasGivenHandles) document.Handles = LevelDocument.HandlesOf(flat);
        Changed();
        return true;
    }

    /// <summary>The path length as <see cref="PathLengthVisualizer"/> measures it.</summary>
    public float MeasurePath()
    {
        var p = Path;
        if (p == null) return 0f;
        var r = EnsureRig();
        r.PathComponent.Path = p;
        r.Visualizer.update = true;
        r.Visualizer.flatten = false;
        r.Visualizer.OnInspectorChange();
        return r.Visualizer.length;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ the grid

    /// <summary>Sets the grid's columns (1 to 9) and row spacing (0.5 to 20 units).</summary>
    public void SetGrid(int columns, float spacing)
    {
        GridColumns = Math.Clamp(columns, 1, 9);
        GridSpacing = Math.Clamp(float.IsFinite(spacing) ? spacing : 2f, 0.5f, 20f);
        gridRevision = -1;
    }

    /// <summary>
    /// The grid of placement cells for the level as it is: rows from the start point to the end point, columns
    /// across the road (they split the road less half a unit each side, at least 3 units).
    /// </summary>
    public GridCreator Grid
    {
        get
        {
            var r = EnsureRig();
            if (gridRevision != Revision || r.Grid.cells.Count == 0)
            {
                float start = document.StartDistance ?? 0f;
                float end = document.EndDistance ?? PathLength;
                float length = Math.Max(0f, Math.Min(end, PathLength) - start);
                r.Grid.Node.Position = new Vector3(0f, 0f, start);
                r.Grid.gridSize = new Vector2(Math.Min(MaxGridRows, MathF.Floor(length / GridSpacing) + 1), GridColumns);
                float span = Math.Max(GridCreator.SplitWidth, document.RoadWidthOrDefault - 1f);
                r.Grid.cellSize = new Vector2(span / GridColumns, GridSpacing);
                r.Grid.Create();
                gridRevision = Revision;
            }
            return r.Grid;
        }
    }

    /// <summary>The grid cell nearest to a path-space point (to the millimetre, so files read 2.333, not 2.3333335); the point itself when there is no grid.</summary>
    public Vector3 NearestCell(Vector3 pathPoint)
    {
        var c = Grid.FindNearestCellTo(new Vector3(pathPoint.X, 0f, pathPoint.Z));
        return new Vector3(Tidy(c.X), 0f, Tidy(c.Z));
    }

    static float Tidy(float v)
    {
        float r = MathF.Round(v, 3);
        return r == 0f ? 0f : r;
    }

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Writes the level to <paramref name="path"/> (or <see cref="FilePath"/>) through the atomic write. A level with
    /// problems is written too, with a warning; a failed write leaves the editor's level as it is and says why. The
    /// file that could not be opened is not written over: the level goes to a new name beside it
    /// (<c>NAME.edited.json</c>), unless <paramref name="overwriteUnopened"/> says the author confirmed. The first save
    /// over a file that is there keeps what it held as <c>NAME.bak</c> (the file's name and ".bak").
    /// </summary>
    public SaveOutcome Save(string? path = null, bool overwriteUnopened = false)
    {
        path ??= FilePath;
        if (string.IsNullOrEmpty(path)) return new SaveOutcome(false, "", "no file to save to");
        string? kept = null;
        if (OpenProblem != null && FilePath != null && SamePath(path, FilePath) && !overwriteUnopened && File.Exists(path))
        {
            kept = path;
            path = FreeName(path);
        }
        string text = document.ToJson();
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            if (!backedUp.Contains(full) && File.Exists(full)) File.Copy(full, full + ".bak", overwrite: true);
            AtomicFile.WriteAllText(path, text);
            backedUp.Add(full);   // kept once, or written by this editor: later saves have nothing older to keep
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveOutcome(false, path, e.Message);
        }
        FilePath = path;
        savedText = text;
        OpenProblem = null;
        dirtyRevision = -1;
        int n = Problems.Count;
        string note = kept == null ? "" : $"saved as a new file: '{System.IO.Path.GetFileName(kept)}' could not be opened as a level and is kept as it is";
        string problems = n == 0 ? "" : $"saved with {n} problem{(n == 1 ? "" : "s")}; the game will skip this level until they are fixed";
        return new SaveOutcome(true, path, string.Join("; ", new[] { note, problems }.Where(s => s.Length > 0)));
    }

    readonly HashSet<string> backedUp = new(StringComparer.Ordinal);

    static bool SamePath(string a, string b) => string.Equals(System.IO.Path.GetFullPath(a), System.IO.Path.GetFullPath(b),
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>"NAME.edited.json" beside <paramref name="path"/>, or "NAME.edited-2.json" and on when that is taken.</summary>
    static string FreeName(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        string stem = System.IO.Path.GetFileNameWithoutExtension(path), ext = System.IO.Path.GetExtension(path);
        for (int i = 1; ; i++)
        {
            string candidate = System.IO.Path.Combine(dir, $"{stem}.edited{(i == 1 ? "" : "-" + i)}{ext}");
            if (!File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
        }
    }

    // ------------------------------------------------------------------ the authoring nodes

    sealed class Rig
    {
        public required SceneNode Root;
        public required LevelPathComponent PathComponent;
        public required PathPointGetter Getter;
        public required PathLengthVisualizer Visualizer;
        public required GridCreator Grid;
        public required SceneNode Markers;
        public bool Alive => !Root.IsDestroyed;
    }

    /// <summary>The authoring node tree in the running host, made again after a scene load destroyed it.</summary>
    Rig EnsureRig()
    {
        if (rig is { Alive: true }) return rig;
        if (GameHost.Current == null) throw new InvalidOperationException("the level editor's authoring aids need a running GameHost");
        var root = new SceneNode("Level Creator");
        root.AddComponent<LevelCreator>();
        root.AddComponent<GizmoVisualizer>();
        var pathNode = new SceneNode("Path", root);
        var pathComponent = pathNode.AddComponent<LevelPathComponent>();
        var getter = pathNode.AddComponent<PathPointGetter>();
        var viz = pathNode.AddComponent<PathLengthVisualizer>();
        var grid = new SceneNode("Grid", root).AddComponent<GridCreator>();
        var markers = new SceneNode("Markers", root);
        markers.AddComponent(new ChildRename { Name = "Anchor %d", zeros = ChildRename.Zeros.One_Zero });
        rig = new Rig { Root = root, PathComponent = pathComponent, Getter = getter, Visualizer = viz, Grid = grid, Markers = markers };
        gridRevision = -1;
        return rig;
    }

    /// <summary>The level creator of the authoring nodes (its palettes are the editor's).</summary>
    public LevelCreator Creator => EnsureRig().Root.GetComponent<LevelCreator>()!;
}
