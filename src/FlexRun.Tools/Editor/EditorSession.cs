using System.Globalization;
using System.Numerics;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using FlexRun.Game.Tools;
using Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = FlexRun.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace FlexRun.Editor;

/// <summary>
/// The level editor in the window: the editor scene (camera, light, the level preview), the panels (palette, selected
/// item, level fields, live problems), the 3D editing by pointer (place, select, drag items, anchors and handles),
/// the shortcuts, and play-testing the level in the game scene with Esc back to the editor.
/// </summary>
internal sealed class EditorSession : IDisposable
{
    public const string SceneName = "LevelEditor";
    public const float FieldOfView = 50f;
    const int TopHeight = 44, StatusHeight = 28, LeftWidth = 262, RightWidth = 340;
    const float PickRadius = 16f;

    enum Drag { None, Pending, Item, Anchor, Handle, Orbit, Pan }

    readonly GameHost host;
    readonly RaylibBackend backend;
    readonly EditorUi ui;
    readonly EditorCamera view = new();
    readonly List<string>[] tabTemplates = [new(), new(), new()];
    readonly string title;
    EditorPreview preview;
    SceneNode? cameraNode;
    Camera? camera;
    bool playing;
    Template? playTemplate;

    string? armed;
    int rowCount = 1;
    EditorSelectionKind selKind;
    int selIndex = -1;
    Drag drag;
    Vector2 pressAt, lastMouse;
    int dragIndex;
    float dragPlane;

    string status = "";
    RlColor statusColor = EditorUi.Muted;
    int titleRevision = -1;

    public EditorSession(GameHost host, RaylibBackend backend, LevelEditor editor)
    {
        this.host = host;
        this.backend = backend;
        Editor = editor;
        ui = new EditorUi();
        title = "FlexRun level editor — " + (editor.FilePath != null ? Path.GetFileName(editor.FilePath) : "new level");
        preview = new EditorPreview(editor);
        // the game's scenes first, so they keep their build indices (the loading scene opens index 1) for play-tests
        GameScene.Register(host, new GameSceneSettings { LevelSource = () => [playTemplate!] });
        host.Scenes.Register(SceneName, _ => BuildScene());
        host.Scenes.LoadImmediate(SceneName);
        backend.Overlay = DrawOverlay;
        FrameStart();
        if (editor.OpenProblem != null) Status("Not a level: the file is kept. Ctrl+S saves beside it, Ctrl+Shift+S over it (with a .bak)", EditorUi.Warn);
        else if (editor.IsNewFile) Status("A new level: Ctrl+S creates the file", EditorUi.Muted);
        else if (editor.Problems.Count > 0) Status($"The level has {editor.Problems.Count} problem(s): they are listed on the right", EditorUi.Warn);
        else Status("Pick a template on the left and click the road to place it", EditorUi.Muted);
    }

    public LevelEditor Editor { get; }
    public EditorPreview Preview => preview;
    public EditorCamera View => view;
    public bool Playing => playing;

    // ------------------------------------------------------------------ the editor scene

    void BuildScene()
    {
        Time.TimeScale = 0f;   // the preview stands still: nothing in it moves or simulates
        cameraNode = new SceneNode("Editor Camera") { Tag = "MainCamera" };
        camera = cameraNode.AddComponent(new Camera { FieldOfView = FieldOfView, Near = 0.3f, Far = 4000f, ClearMode = CameraClearMode.Sky, BackgroundColor = new Color(0.85f, 0.92f, 1f) });
        cameraNode.AddComponent(new GradientSky { TopColor = new Color(0.22f, 0.5f, 0.92f), MiddleColor = new Color(0.55f, 0.76f, 0.98f), MiddleHeight = 0.55f, BottomColor = new Color(0.85f, 0.92f, 1f) });
        var sun = new SceneNode("Directional Light") { Rotation = Rotations.Euler(50f, -30f, 0f) };
        sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.1f });
        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.7f, 0.85f);
        RenderSettings.AmbientEquatorColor = new Color(0.55f, 0.58f, 0.6f);
        RenderSettings.AmbientGroundColor = new Color(0.35f, 0.32f, 0.3f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.Fog = false;
        preview = new EditorPreview(Editor) { ShowGrid = preview.ShowGrid };
        preview.Select(selKind, selIndex);
        LoadPalette();
    }

    void LoadPalette()
    {
        var creator = Editor.Creator;
        creator.LoadTabs(host.Templates, ItemCatalog.FolderOf);
        for (int t = 0; t < tabTemplates.Length && t < creator.Tabs.Length; t++)
        {
            tabTemplates[t].Clear();
            tabTemplates[t].AddRange(creator.Tabs[t].prefabPaths);
        }
    }

    /// <summary>Looks at the start of the level from behind and above.</summary>
    public void FrameStart()
    {
        var path = Editor.Path;
        float start = Editor.Document.StartDistance ?? 0f;
        view.TopDown = false;
        view.Pitch = 30f;
        view.Distance = 30f;
        if (path == null)
        {
            view.Target = Vector3.Zero;
            view.Yaw = 0f;
            return;
        }
        float d = Math.Clamp(start + 14f, 0f, path.Length);
        view.Target = path.GetPointAtDistance(d);
        var dir = path.GetDirectionAtDistance(d);
        view.Yaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
    }

    public void FrameAll()
    {
        var path = Editor.Path;
        if (path == null) return;
        int n = Math.Clamp((int)(path.Length / 5f), 2, 400);
        Span<Vector3> points = n <= 512 ? stackalloc Vector3[n + 1] : new Vector3[n + 1];
        for (int i = 0; i <= n; i++) points[i] = path.GetPointAtDistance(path.Length * i / n);
        view.TopDown = true;
        view.Frame(points, FieldOfView, GetScreenWidth() / (float)Math.Max(1, GetScreenHeight()));
    }

    // ------------------------------------------------------------------ each frame, before the host's frame

    /// <summary>Reads the pointer and keys for the 3D view and the shortcuts, and brings the preview up to date.</summary>
    public void BeforeFrame(float dt)
    {
        if (playing)
        {
            if (IsKeyPressed(KeyboardKey.Escape)) BackToEditor();
            return;
        }
        int w = GetScreenWidth(), h = GetScreenHeight();
        var mouse = GetMousePosition();
        bool overPanel = OverPanel(mouse, w, h);
        if (!ui.IsEditingText) Shortcuts(dt);
        if (playing) return;

        // the view: right drag orbits (pans from above), middle drag pans, the wheel zooms
        var delta = mouse - lastMouse;
        lastMouse = mouse;
        if (!overPanel && IsMouseButtonPressed(MouseButton.Right)) { drag = view.TopDown ? Drag.Pan : Drag.Orbit; pressAt = mouse; }
        if (!overPanel && IsMouseButtonPressed(MouseButton.Middle)) { drag = Drag.Pan; pressAt = mouse; }
        if (drag == Drag.Orbit && IsMouseButtonDown(MouseButton.Right)) view.Orbit(delta.X * 0.3f, delta.Y * 0.25f);
        if (drag == Drag.Pan && (IsMouseButtonDown(MouseButton.Right) || IsMouseButtonDown(MouseButton.Middle))) view.Pan(delta.X, delta.Y, h, FieldOfView);
        if (drag is Drag.Orbit or Drag.Pan && !IsMouseButtonDown(MouseButton.Right) && !IsMouseButtonDown(MouseButton.Middle))
        {
            // a right click that did not move stops placing
            if (IsMouseButtonReleased(MouseButton.Right) && Vector2.Distance(mouse, pressAt) < 4f) { armed = null; }
            drag = Drag.None;
        }
        float wheel = GetMouseWheelMove();
        if (!overPanel && wheel != 0f) view.Zoom(wheel);

        if (camera != null) Pointer(mouse, overPanel, w, h);

        preview.Select(selKind, selIndex);
        preview.Sync();
        if (cameraNode != null) view.Apply(cameraNode);
        UpdateTitle();
    }

    bool OverPanel(Vector2 m, int w, int h) =>
        m.Y < TopHeight || m.Y >= h - StatusHeight || m.X < LeftWidth || m.X >= w - RightWidth;

    void Shortcuts(float dt)
    {
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        if (ctrl)
        {
            if (IsKeyPressed(KeyboardKey.S)) Save(overwriteUnopened: IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
            if (IsKeyPressed(KeyboardKey.Z)) { if (shift) Redo(); else Undo(); }
            if (IsKeyPressed(KeyboardKey.Y)) Redo();
            return;
        }
        if (IsKeyPressed(KeyboardKey.P)) { Play(); return; }
        if (IsKeyPressed(KeyboardKey.T)) view.TopDown = !view.TopDown;
        if (IsKeyPressed(KeyboardKey.F)) FrameAll();
        if (IsKeyPressed(KeyboardKey.Home)) FrameStart();
        if (IsKeyPressed(KeyboardKey.G)) preview.ShowGrid = !preview.ShowGrid;
        if (IsKeyPressed(KeyboardKey.Delete) || IsKeyPressed(KeyboardKey.Backspace)) DeleteSelection();
        if (IsKeyPressed(KeyboardKey.Escape))
        {
            if (armed != null) armed = null;
            else Select(EditorSelectionKind.None, -1);
        }
        // keys pan the view
        float speed = view.Distance * 0.9f * dt;
        float dx = (IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left) ? 1 : 0);
        float dz = (IsKeyDown(KeyboardKey.W) || IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (IsKeyDown(KeyboardKey.S) || IsKeyDown(KeyboardKey.Down) ? 1 : 0);
        if (dx != 0 || dz != 0)
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad) * 2f * view.Distance;
            float perPixel = t / Math.Max(1, GetScreenHeight());
            view.Pan(-dx * speed / perPixel, dz * speed / perPixel, GetScreenHeight(), FieldOfView);
        }
    }

    // ------------------------------------------------------------------ pointer in the 3D view

    void Pointer(Vector2 mouse, bool overPanel, int w, int h)
    {
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        if (IsMouseButtonPressed(MouseButton.Left) && !overPanel && !ui.IsEditingText)
        {
            pressAt = mouse;
            var (kind, index) = Pick(mouse, w, h);
            if (kind != EditorSelectionKind.None)
            {
                Select(kind, index);
                drag = Drag.Pending;
                dragIndex = index;
                dragPlane = kind switch
                {
                    EditorSelectionKind.Anchor => Editor.Document.Anchors[index].Y,
                    EditorSelectionKind.Handle => Editor.Path!.GetPoint(index).Y,
                    _ => 0f,
                };
            }
            else if (armed != null && Ground(mouse, w, h, out var onPath)) Place(armed, onPath, shift);
            else Select(EditorSelectionKind.None, -1);
        }
        if (drag == Drag.Pending && IsMouseButtonDown(MouseButton.Left) && Vector2.Distance(mouse, pressAt) > 4f)
        {
            Editor.BeginGesture();
            drag = selKind switch
            {
                EditorSelectionKind.Item => Drag.Item,
                EditorSelectionKind.Anchor => Drag.Anchor,
                EditorSelectionKind.Handle => Drag.Handle,
                _ => Drag.None,
            };
        }
        if (IsMouseButtonDown(MouseButton.Left))
        {
            switch (drag)
            {
                case Drag.Item when Ground(mouse, w, h, out var p):
                    if (shift) Editor.MoveItem(dragIndex, MathF.Round(p.Z, 2), MathF.Round(p.X, 2));
                    else Editor.MoveItemToCell(dragIndex, p);
                    break;
                case Drag.Anchor when EditorCamera.PointerOnPlane(camera!, mouse, w, h, dragPlane, out var a):
                    Editor.MoveAnchor(dragIndex, new Vector3(MathF.Round(a.X, 2), dragPlane, MathF.Round(a.Z, 2)));
                    break;
                case Drag.Handle when EditorCamera.PointerOnPlane(camera!, mouse, w, h, dragPlane, out var hp):
                    Editor.MoveHandle(dragIndex, new Vector3(MathF.Round(hp.X, 2), dragPlane, MathF.Round(hp.Z, 2)));
                    break;
            }
        }
        else if (drag is Drag.Pending or Drag.Item or Drag.Anchor or Drag.Handle)
        {
            if (drag != Drag.Pending) Editor.EndGesture();
            drag = Drag.None;
        }
    }

    /// <summary>The path-space point (x sideways, z along) under the pointer, on the road's height.</summary>
    bool Ground(Vector2 mouse, int w, int h, out Vector3 onPath)
    {
        onPath = default;
        if (!EditorCamera.PointerOnPlane(camera!, mouse, w, h, 0f, out var hit)) return false;
        // once more on the road's own height there (hills)
        var path = Editor.Path;
        if (path != null)
        {
            float y = path.GetPointAtDistance(path.GetClosestDistanceAlongPath(hit)).Y;
            if (MathF.Abs(y) > 0.01f && EditorCamera.PointerOnPlane(camera!, mouse, w, h, y, out var again)) hit = again;
        }
        onPath = Editor.ToPathSpace(hit);
        return path != null;
    }

    /// <summary>What is under the pointer: a handle of the selected anchor, an anchor, or an item (nearest on screen).</summary>
    (EditorSelectionKind, int) Pick(Vector2 mouse, int w, int h)
    {
        var path = Editor.Path;
        if (path == null) return (EditorSelectionKind.None, -1);
        float best = PickRadius;
        var result = (EditorSelectionKind.None, -1);
        int anchor = selKind == EditorSelectionKind.Anchor ? selIndex : selKind == EditorSelectionKind.Handle ? (selIndex + 1) / 3 : -1;
        if (anchor >= 0)
            foreach (int i in (ReadOnlySpan<int>)[3 * anchor - 1, 3 * anchor + 1])
                if (i > 0 && i < path.NumPoints && Near(path.GetPoint(i), mouse, w, h, ref best)) result = (EditorSelectionKind.Handle, i);
        if (result.Item1 != EditorSelectionKind.None) return result;
        for (int k = 0; k < path.NumAnchors; k++)
            if (Near(path.GetAnchor(k), mouse, w, h, ref best)) result = (EditorSelectionKind.Anchor, k);
        if (result.Item1 != EditorSelectionKind.None) return result;
        best = PickRadius * 1.5f;
        var items = Editor.Document.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var b = preview.BoundsOf(i);
            if (Near(b.Center, mouse, w, h, ref best)) result = (EditorSelectionKind.Item, i);
        }
        if (result.Item1 == EditorSelectionKind.None && Ground(mouse, w, h, out var p))
        {
            // over an item's footprint on the road (walls and holes are wide)
            for (int i = 0; i < items.Count; i++)
            {
                var b = preview.BoundsOf(i);
                var q = Editor.ToPathSpace(b.Center);
                float across = MathF.Max(0.6f, MathF.Max(b.Extents.X, b.Extents.Z));
                if (MathF.Abs(q.Z - p.Z) < 0.8f && MathF.Abs(q.X - p.X) < across) return (EditorSelectionKind.Item, i);
            }
        }
        return result;
    }

    bool Near(Vector3 world, Vector2 mouse, int w, int h, ref float best)
    {
        if (!EditorCamera.ToPointer(camera!, world, w, h, out var s)) return false;
        float d = Vector2.Distance(s, mouse);
        if (d >= best) return false;
        best = d;
        return true;
    }

    void Place(string template, Vector3 onPath, bool free)
    {
        if (ItemCatalog.IsFinishLine(template))
        {
            Editor.SetFinishLine(template, onPath.Z);
            Status($"Finish line \"{template}\" at {Editor.Document.FinishLineDistance:0.#} m", EditorUi.Good);
            return;
        }
        int placed;
        if (free) placed = Editor.PlaceItem(template, MathF.Round(onPath.Z, 2), MathF.Round(onPath.X, 2));
        else if (rowCount > 1)
        {
            var row = Editor.PlaceRow(template, onPath, rowCount);
            placed = row.Count > 0 ? row[0] : -1;
        }
        else placed = Editor.PlaceOnGrid(template, onPath);
        if (placed >= 0) Select(EditorSelectionKind.Item, placed);
    }

    void Select(EditorSelectionKind kind, int index)
    {
        selKind = kind;
        selIndex = kind == EditorSelectionKind.None ? -1 : index;
        ui.EditingId = 0;
    }

    void DeleteSelection()
    {
        switch (selKind)
        {
            case EditorSelectionKind.Item:
                if (Editor.DeleteItem(selIndex)) Status("Item deleted (Ctrl+Z brings it back)", EditorUi.Muted);
                Select(EditorSelectionKind.None, -1);
                break;
            case EditorSelectionKind.Anchor:
                if (Editor.RemoveAnchor(selIndex)) Select(EditorSelectionKind.None, -1);
                else Status("A path keeps at least two anchors", EditorUi.Warn);
                break;
        }
    }

    // ------------------------------------------------------------------ commands

    public void Save(bool overwriteUnopened = false)
    {
        var outcome = Editor.Save(overwriteUnopened: overwriteUnopened);
        if (!outcome.Written) Status($"Not saved: {outcome.Message}. The level is still here; fix the folder or try again.", EditorUi.Bad);
        else if (outcome.Warning) Status($"Saved {Path.GetFileName(outcome.Path)}, {outcome.Message}", EditorUi.Warn);
        else Status($"Saved {Path.GetFileName(outcome.Path)}", EditorUi.Good);
    }

    void Undo()
    {
        if (Editor.Undo()) ClampSelection();
        else Status("Nothing to undo", EditorUi.Muted);
    }

    void Redo()
    {
        if (Editor.Redo()) ClampSelection();
        else Status("Nothing to redo", EditorUi.Muted);
    }

    void ClampSelection()
    {
        int limit = selKind switch
        {
            EditorSelectionKind.Item => Editor.Document.Items.Count,
            EditorSelectionKind.Anchor => Editor.Document.Anchors.Count,
            EditorSelectionKind.Handle => Editor.Path?.NumPoints ?? 0,
            _ => 0,
        };
        if (selIndex >= limit) Select(EditorSelectionKind.None, -1);
    }

    /// <summary>Plays the level at once in the game scene (progress is not saved); Esc comes back.</summary>
    public void Play()
    {
        var result = Editor.Validation;
        if (!result.Ok)
        {
            Status($"{result.Problems.Count} problem(s) to fix before the level can be played (listed on the right)", EditorUi.Bad);
            return;
        }
        playTemplate = LevelTemplateFactory.Create(result.Level!, host.Templates);
        Editor.EndGesture();
        drag = Drag.None;
        SaveData.Instance = new SaveData { Level = 1 };
        SaveLoad.ProgressFrozen = true;
        Time.TimeScale = 1f;
        playing = true;
        cameraNode = null;
        camera = null;
        host.Scenes.LoadImmediate(GameScene.LoadingName);   // as the game starts: the loading scene opens the game scene
    }

    public void BackToEditor()
    {
        playing = false;
        host.Scenes.LoadImmediate(SceneName);
        Status("Back in the editor", EditorUi.Muted);
    }

    void Status(string text, RlColor color)
    {
        status = text;
        statusColor = color;
    }

    void UpdateTitle()
    {
        if (titleRevision == Editor.Revision) return;
        titleRevision = Editor.Revision;
        SetWindowTitle(Editor.Dirty ? title + " •" : title);
    }

    // ------------------------------------------------------------------ panels

    void DrawOverlay(int width, int height)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        float scale = width / (float)Math.Max(1, w);
        bool interactive = !backend.Capturing;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1f);
        ui.BeginFrame(interactive);
        if (playing) DrawPlayBanner(w, h);
        else
        {
            TopBar(w);
            Palette(h);
            RightPanel(w, h);
            StatusBar(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>At the bottom, clear of the game's own bars at the top.</summary>
    void DrawPlayBanner(int w, int h)
    {
        var r = new Rectangle(w / 2f - 230, h - 38, 460, 30);
        DrawRectangleRounded(r, 0.4f, 6, new RlColor(0, 0, 0, 150));
        ui.Text("Play-testing — Esc returns to the editor", r.X + 70, r.Y + 7, 15f, EditorUi.Ink);
    }

    void TopBar(int w)
    {
        var bar = new Rectangle(0, 0, w, TopHeight);
        EditorUi.Panel(bar);
        ui.TextFit(Editor.FilePath != null ? Path.GetFileName(Editor.FilePath.AsSpan()) : "new level", 14, 6, 17f, EditorUi.Ink, LeftWidth - 20);
        ui.Begin().Add(Editor.Dirty ? "unsaved changes" : "saved").Add(" · ").Add(Editor.Document.Items.Count).Add(" items · ").Add(Editor.PathLength, "0.0").Add(" m");
        ui.Text(ui.Line, 14, 26, 12f, Editor.Dirty ? EditorUi.Accent : EditorUi.Muted);

        float x = LeftWidth + 8;
        if (ui.Button(new Rectangle(x, 7, 70, 30), "Save")) Save();
        x += 76;
        if (ui.Button(new Rectangle(x, 7, 62, 30), "Undo", enabled: Editor.CanUndo)) Undo();
        x += 68;
        if (ui.Button(new Rectangle(x, 7, 62, 30), "Redo", enabled: Editor.CanRedo)) Redo();
        x += 76;
        if (ui.Button(new Rectangle(x, 7, 86, 30), "Play  (P)", on: Editor.CanPlay)) Play();
        x += 100;
        if (ui.Button(new Rectangle(x, 7, 96, 30), view.TopDown ? "Top view" : "Orbit view")) view.TopDown = !view.TopDown;
        x += 102;
        if (ui.Button(new Rectangle(x, 7, 84, 30), "Frame all")) FrameAll();
        x += 90;
        if (ui.Button(new Rectangle(x, 7, 76, 30), "Grid", on: preview.ShowGrid)) preview.ShowGrid = !preview.ShowGrid;
    }

    void Palette(int h)
    {
        var panel = new Rectangle(0, TopHeight, LeftWidth, h - TopHeight - StatusHeight);
        EditorUi.Panel(panel);
        float x = 12, y = TopHeight + 10;
        ui.Heading("PALETTE", x, y);
        y += 20;
        var creator = Editor.Creator;
        var tabs = creator.Tabs;
        float tw = (LeftWidth - 24 - 8) / 3f;
        for (int t = 0; t < tabs.Length && t < 3; t++)
            if (ui.Button(new Rectangle(x + t * (tw + 4), y, tw, 28), tabs[t].name, on: creator.tabIndex == t, size: 12.5f))
                creator.SetTabIndex(t);
        y += 36;
        var list = tabTemplates[Math.Clamp(creator.tabIndex, 0, 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var r = new Rectangle(x, y, LeftWidth - 24, 26);
            if (ui.Button(r, "", on: armed == list[i]))
            {
                creator.SetSpawnIndex(i);
                armed = armed == list[i] ? null : list[i];
                if (armed != null) Select(EditorSelectionKind.None, -1);
            }
            var c = LevelMap.ColorOf(list[i]);
            DrawRectangleRec(new Rectangle(r.X + 8, r.Y + 7, 12, 12), new RlColor((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)255));
            ui.Text(list[i], r.X + 28, r.Y + 5, 14f, armed == list[i] ? new RlColor(20, 20, 20, 255) : EditorUi.Ink);
            y += 30;
        }
        y += 4;
        y += ui.Wrapped(armed != null ? "Click the road to place it (on the grid; Shift: anywhere). Right-click or Esc stops."
            : "Choose a template, then click the road. Click an item, an anchor or a handle to select and drag it.", x, y, 12f, EditorUi.Muted, LeftWidth - 24);
        y += 10;

        ui.Heading("PLACE", x, y);
        y += 20;
        Stepper(x, y, ref rowCount, 1, 20, rowCount == 1 ? "one at a time" : "in a row");
        y += 36;

        ui.Heading("GRID", x, y);
        y += 20;
        int columns = Editor.GridColumns;
        if (Stepper(x, y, ref columns, 1, 9, "columns")) Editor.SetGrid(columns, Editor.GridSpacing);
        y += 34;
        int spacing = (int)MathF.Round(Editor.GridSpacing * 2f);
        if (Stepper(x, y, ref spacing, 1, 40, "", Editor.GridSpacing, " m apart")) Editor.SetGrid(Editor.GridColumns, spacing / 2f);
        y += 40;

        ui.Heading("PATH", x, y);
        y += 20;
        ui.Begin().Add(Editor.PathLength, "0.0").Add(" m long · ").Add(Editor.AnchorCount).Add(" anchors").Add(Editor.Document.Handles != null ? " · own handles" : "");
        ui.Text(ui.Line, x, y, 13f, EditorUi.Ink);
        y += 22;
        float bw = (LeftWidth - 24 - 6) / 2f;
        if (ui.Button(new Rectangle(x, y, bw, 28), "Align handles", size: 13f))
            Status(Editor.AlignHandles() ? "Handles aligned along the runs of the path" : "No path to align", EditorUi.Muted);
        if (ui.Button(new Rectangle(x + bw + 6, y, bw, 28), "Flatten", size: 13f))
            Status(Editor.Flatten() ? "Path flattened into the x = 0 plane" : "Flattening would leave no path", Editor.Path != null ? EditorUi.Muted : EditorUi.Warn);
        y += 34;
        if (ui.Button(new Rectangle(x, y, bw, 28), "Auto handles", enabled: Editor.Document.Handles != null, size: 13f)) Editor.ResetHandles();
        if (ui.Button(new Rectangle(x + bw + 6, y, bw, 28), "Add anchor", size: 13f))
        {
            int after = selKind == EditorSelectionKind.Anchor ? selIndex : Editor.AnchorCount - 1;
            int added = Editor.InsertAnchor(after);
            if (added >= 0) Select(EditorSelectionKind.Anchor, added);
        }
        y += 34;
        if (ui.Button(new Rectangle(x, y, LeftWidth - 24, 28), "Measure length", size: 13f))
            Status($"The path is {Editor.MeasurePath():0.00} m long", EditorUi.Muted);
    }

    /// <summary>[−] value label [+]; answers true when the value changed.</summary>
    bool Stepper(float x, float y, ref int value, int min, int max, string label, float? shown = null, string unit = "")
    {
        bool changed = false;
        if (ui.Button(new Rectangle(x, y, 28, 28), "-", enabled: value > min)) { value--; changed = true; }
        ui.Begin();
        if (shown is float s) ui.Add(s, "0.#").Add(unit);
        else ui.Add(value).Add(" ").Add(label);
        ui.Text(ui.Line, x + 38, y + 6, 14f, EditorUi.Ink);
        if (ui.Button(new Rectangle(x + LeftWidth - 24 - 28, y, 28, 28), "+", enabled: value < max)) { value++; changed = true; }
        return changed;
    }

    void RightPanel(int w, int h)
    {
        float left = w - RightWidth;
        var panel = new Rectangle(left, TopHeight, RightWidth, h - TopHeight - StatusHeight);
        EditorUi.Panel(panel);
        float x = left + 12, y = TopHeight + 10, width = RightWidth - 24;
        if (Editor.OpenProblem is { } open)
        {
            float used = ui.Wrapped(open, x + 8, y + 26, 12f, EditorUi.Ink, width - 16, 4);
            DrawRectangleRounded(new Rectangle(x, y, width, used + 34), 0.1f, 4, new RlColor(120, 60, 10, 200));
            ui.Text("Could not open the file as a level", x + 8, y + 7, 13f, EditorUi.Warn);
            ui.Wrapped(open, x + 8, y + 26, 12f, EditorUi.Ink, width - 16, 4);
            y += used + 42;
        }

        switch (selKind)
        {
            case EditorSelectionKind.Item when selIndex < Editor.Document.Items.Count:
                y = ItemFields(x, y, width);
                break;
            case EditorSelectionKind.Anchor when selIndex < Editor.AnchorCount:
                y = PointFields(x, y, width, Editor.Document.Anchors[selIndex], anchor: true);
                break;
            case EditorSelectionKind.Handle when Editor.Path is { } p && selIndex < p.NumPoints:
                y = PointFields(x, y, width, p.GetPoint(selIndex), anchor: false);
                break;
            default:
                y = LevelFields(x, y, width);
                break;
        }
        Problems(x, y + 12, width, h - StatusHeight - 8);
    }

    float ItemFields(float x, float y, float width)
    {
        var item = Editor.Document.Items[selIndex];
        ui.Begin().Add("ITEM ").Add(selIndex + 1).Add(" OF ").Add(Editor.Document.Items.Count);
        ui.Heading(ui.Line, x, y);
        y += 18;
        ui.TextFit(item.Kind ?? "(no kind)", x, y, 19f, EditorUi.Accent, width);
        y += 28;
        if (item.Raw != null)
        {
            ui.Text("not an object: fix it in the file or delete it", x, y, 13f, EditorUi.Bad);
            y += 22;
        }
        else
        {
            if (TextRow(999, x, ref y, width, "kind", item.Kind, out var kind) && !Editor.SetItemKind(selIndex, kind))
                Status("An item needs a kind: one of the templates on the left", EditorUi.Warn);
            if (NumberRow(1000, x, ref y, width, "distance", item.Distance, "0 to the end point", out var nd)) Editor.MoveItem(selIndex, nd ?? 0f, item.OffsetOrZero);
            if (NumberRow(1001, x, ref y, width, "offset", item.Offset, "± half the road", out var no)) Editor.MoveItem(selIndex, item.DistanceOrZero, no ?? 0f);
            if (item.Kind != null && LevelDefinitionLoader.KindParameters.TryGetValue(item.Kind, out var names))
                for (int k = 0; k < names.Length; k++)
                {
                    string name = names[k];
                    float? value = item.TryGet(name, out var v) ? v : null;
                    if (NumberRow(1002 + k, x, ref y, width, name, value, RuleHint(name), out var nv)) Editor.SetItemParameter(selIndex, name, nv);
                }
            if (item.Kind == LevelItemKinds.BrickWall)
            {
                // the wall builder: rows of bricks in running bond
                int rows = (int)item.Get("rows", LevelDefinitionLoader.DefaultBrickRows), bricks = (int)item.Get("columns", LevelDefinitionLoader.DefaultBrickColumns);
                ui.Text("build wall", x, y + 6, 13f, EditorUi.Ink);
                float bx = x + 126;
                if (ui.Button(new Rectangle(bx, y, 26, 26), "-", enabled: rows > 1)) Editor.BuildWall(selIndex, rows - 1, bricks);
                ui.Begin().Add(rows).Add(" rows");
                ui.Text(ui.Line, bx + 34, y + 6, 13f, EditorUi.Ink);
                if (ui.Button(new Rectangle(bx + 104, y, 26, 26), "+", enabled: rows < 30)) Editor.BuildWall(selIndex, rows + 1, bricks);
                y += 30;
                if (ui.Button(new Rectangle(bx, y, 26, 26), "-", enabled: bricks > 1)) Editor.BuildWall(selIndex, rows, bricks - 1);
                ui.Begin().Add(bricks).Add(" bricks");
                ui.Text(ui.Line, bx + 34, y + 6, 13f, EditorUi.Ink);
                if (ui.Button(new Rectangle(bx + 104, y, 26, 26), "+", enabled: bricks < 30)) Editor.BuildWall(selIndex, rows, bricks + 1);
                y += 34;
            }
        }
        if (ui.Button(new Rectangle(x, y + 4, width, 28), "Delete item  (Del)")) DeleteSelection();
        return y + 36;
    }

    static readonly Dictionary<string, string> Hints = new(StringComparer.Ordinal);

    /// <summary>The allowed range of a parameter, short (made once per parameter).</summary>
    static string RuleHint(string parameter)
    {
        if (Hints.TryGetValue(parameter, out var hint)) return hint;
        var rule = LevelDefinitionLoader.Parameters[parameter];
        var c = CultureInfo.InvariantCulture;
        hint = rule.WholeNumber
            ? (rule.Min == 0 && rule.Max == 1 ? "0 or 1" : string.Format(c, "{0:0}–{1:0}", rule.Min, rule.Max))
            : rule.MinExclusive ? string.Format(c, "> {0:0.##}, ≤ {1:0.##}", rule.Min, rule.Max) : string.Format(c, "{0:0.##}–{1:0.##}", rule.Min, rule.Max);
        Hints[parameter] = hint;
        return hint;
    }

    float PointFields(float x, float y, float width, Vector3 p, bool anchor)
    {
        int index = selIndex;
        if (anchor) ui.Begin().Add("ANCHOR ").Add(index + 1).Add(" OF ").Add(Editor.AnchorCount);
        else ui.Begin().Add("HANDLE ").Add(index % 3 == 1 ? "AFTER" : "BEFORE").Add(" ANCHOR ").Add((index + 1) / 3 + 1);
        ui.Heading(ui.Line, x, y);
        y += 22;
        int baseId = anchor ? 2000 : 3000;
        for (int axis = 0; axis < 3; axis++)
        {
            string name = axis == 0 ? "x" : axis == 1 ? "y" : "z";
            float value = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            if (!NumberRow(baseId + axis, x, ref y, width, name, value, axis == 1 ? "height" : "", out var v)) continue;
            var q = p;
            if (axis == 0) q.X = v ?? 0; else if (axis == 1) q.Y = v ?? 0; else q.Z = v ?? 0;
            if (anchor) Editor.MoveAnchor(index, q);
            else Editor.MoveHandle(index, q);
        }
        y += 4;
        y += ui.Wrapped(anchor ? "Drag the anchor in the view; its handles (blue) show while it is selected. Del removes it."
            : "Dragging a handle gives the path its own handles; Auto handles goes back.", x, y, 12f, EditorUi.Muted, width);
        return y + 4;
    }

    float LevelFields(float x, float y, float width)
    {
        var d = Editor.Document;
        ui.Heading("LEVEL", x, y);
        y += 22;
        if (TextRow(100, x, ref y, width, "id", d.Id, out var id)) Editor.SetLevelText("id", id);
        if (TextRow(101, x, ref y, width, "name", d.Name, out var name)) Editor.SetLevelText("name", name);
        if (NumberRow(102, x, ref y, width, "roadWidth", d.RoadWidth, "default 4", out var rw)) Editor.SetLevelNumber("roadWidth", rw);
        if (NumberRow(103, x, ref y, width, "startDistance", d.StartDistance, "default 0", out var sd)) Editor.SetLevelNumber("startDistance", sd);
        if (NumberRow(104, x, ref y, width, "endDistance", d.EndDistance, "required", out var ed)) Editor.SetLevelNumber("endDistance", ed);
        if (NumberRow(105, x, ref y, width, "finishLineDistance", d.FinishLineDistance, "≥ end", out var fd)) Editor.SetLevelNumber("finishLineDistance", fd);
        if (TextRow(106, x, ref y, width, "finishLineKind", d.FinishLineKind, out var fk)) Editor.SetLevelText("finishLineKind", fk);
        if (TextRow(109, x, ref y, width, "zone", Editor.LevelText("zone"), out var zone)) Editor.SetLevelText("zone", zone);
        if (NumberRow(107, x, ref y, width, "swerveLimits", d.SwerveLimits?.X, "lowest", out var lo))
            Editor.SetSwerveLimits(lo is float l ? new Vector2(l, d.SwerveLimits?.Y ?? -l) : null);
        if (NumberRow(108, x, ref y, width, "swerveLimits", d.SwerveLimits?.Y, "highest", out var hi))
            Editor.SetSwerveLimits(hi is float u ? new Vector2(d.SwerveLimits?.X ?? -u, u) : null);
        return y;
    }

    /// <summary>A label, a number field and a hint; true when an edit was committed (<paramref name="result"/> null: cleared).</summary>
    bool NumberRow(int id, float x, ref float y, float width, string label, float? value, string hint, out float? result)
    {
        result = null;
        ui.Text(label, x, y + 6, 13f, EditorUi.Ink);
        var field = new Rectangle(x + 126, y, 104, 26);
        if (value is float v) ui.Begin().Add(v, "0.###");
        else ui.Begin().Add("—");
        bool committed = ui.Field(id, field, ui.Line, value == null ? EditorUi.Muted : EditorUi.Ink, HasProblem(label));
        ui.TextFit(hint, x + 238, y + 7, 11f, EditorUi.Muted, width - 238);
        y += 30;
        if (!committed) return false;
        var text = ui.EditText.ToString().Trim();
        if (text.Length == 0 || text == "—") return true;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed))
        {
            result = parsed;
            return true;
        }
        Status($"\"{text}\" is not a number", EditorUi.Bad);
        return false;
    }

    bool TextRow(int id, float x, ref float y, float width, string label, string? value, out string? result)
    {
        result = null;
        ui.Text(label, x, y + 6, 13f, EditorUi.Ink);
        var field = new Rectangle(x + 126, y, width - 126, 26);
        bool committed = ui.Field(id, field, value ?? "—", value == null ? EditorUi.Muted : EditorUi.Ink, HasProblem(label));
        y += 30;
        if (!committed) return false;
        var text = ui.EditText.ToString().Trim();
        result = text == "—" ? null : text;
        return true;
    }

    /// <summary>Whether the loader reports a problem for this field of the selection (or of the level).</summary>
    bool HasProblem(string member)
    {
        var problems = Editor.Problems;
        for (int i = 0; i < problems.Count; i++)
        {
            var p = problems[i];
            var item = ProblemFields.ItemIndex(p.Field);
            bool mine = selKind == EditorSelectionKind.Item ? item == selIndex : item == null;
            if (mine && ProblemFields.Member(p.Field) == member) return true;
        }
        return false;
    }

    void Problems(float x, float y, float width, float bottom)
    {
        var problems = Editor.Problems;
        ui.Begin().Add("PROBLEMS (").Add(problems.Count).Add(")");
        ui.Heading(ui.Line, x, y);
        y += 20;
        if (problems.Count == 0)
        {
            ui.Wrapped("None: the game loads this level. Press P to play it.", x, y, 13f, EditorUi.Good, width);
            return;
        }
        for (int i = 0; i < problems.Count; i++)
        {
            if (y > bottom - 40)
            {
                ui.Begin().Add("… and ").Add(problems.Count - i).Add(" more");
                ui.Text(ui.Line, x, y, 12f, EditorUi.Muted);
                return;
            }
            var p = problems[i];
            float top = y;
            ui.TextFit(p.Field, x + 8, y, 12.5f, EditorUi.Warn, width - 8);
            y += 16;
            y += ui.Wrapped(p.Problem, x + 8, y, 12f, EditorUi.Ink, width - 8, 3);
            var row = new Rectangle(x, top - 2, width, y - top + 2);
            DrawRectangle((int)x, (int)top, 3, (int)(y - top - 2), EditorUi.Bad);
            if (ui.Interactive && ui.Pressed && EditorUi.Inside(row, ui.Mouse))
            {
                ui.ClickTaken = true;
                if (ProblemFields.ItemIndex(p.Field) is int item && item < Editor.Document.Items.Count) Select(EditorSelectionKind.Item, item);
                else Select(EditorSelectionKind.None, -1);
            }
            y += 6;
        }
    }

    void StatusBar(int w, int h)
    {
        var bar = new Rectangle(0, h - StatusHeight, w, StatusHeight);
        EditorUi.Panel(bar);
        ui.TextFit(status, 12, h - StatusHeight + 7, 13f, statusColor, w * 0.55f);
        const string keys = "Right-drag orbit · Middle-drag pan · Wheel zoom · T top view · Del delete · Ctrl+Z/Y undo/redo · Ctrl+S save · P play";
        float kw = ui.Measure(keys, 11.5f);
        if (kw < w * 0.44f) ui.Text(keys, w - kw - 12, h - StatusHeight + 8, 11.5f, EditorUi.Muted);
    }

    public void Dispose()
    {
        backend.Overlay = null;
        ui.Dispose();
    }
}
