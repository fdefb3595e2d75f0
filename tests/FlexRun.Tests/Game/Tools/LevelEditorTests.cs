using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game.Tools;
using FlexRun.Tests.Engine.Core;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Game.Tools;

public sealed class LevelEditorTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly GameHost host = TestHost.Create();
    readonly MemoryLogSink log = new();

    public LevelEditorTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        FlexRun.Game.LevelTemplates.RegisterAll(host);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        temp.Dispose();
    }

    LevelEditor NewEditor(float length = 160f, string file = "edited.json") =>
        new(LevelDocument.NewLevel("edited", length), host.Templates.Names, temp.File(file));

    [Fact]
    public void A_level_built_through_the_editor_is_saved_reloaded_and_completed_by_the_autoplayer()
    {
        var editor = NewEditor(200f);
        editor.SetLevelNumber("roadWidth", 6f);

        // a row of healthy food on the grid, then a wall of 3 rows × 5 bricks the runner is strong enough for by then
        var row = editor.PlaceRow(LevelItemKinds.HealthyPickup, new Vector3(-1.6f, 0f, 20.4f), 6);
        Assert.Equal(6, row.Count);
        Assert.All(row, i => Assert.Equal(editor.NearestCell(new Vector3(-1.6f, 0, 20.4f)).X, editor.Document.Items[i].Offset));
        int wall = editor.PlaceOnGrid(LevelItemKinds.BrickWall, new Vector3(0.2f, 0f, 60f));
        Assert.True(editor.BuildWall(wall, 3, 5));
        editor.SetItemParameter(wall, "strength", 0.1f);
        int hole = editor.PlaceItem(LevelItemKinds.Hole, 110f, 0f);
        Assert.Equal(6f, editor.Document.Items[hole].Get("width", 0));   // a hole spans the road

        // bend the road, then straighten the handles along the runs
        Assert.True(editor.MoveAnchor(1, editor.Document.Anchors[1] + new Vector3(12f, 0f, 0f)));
        Assert.True(editor.AlignHandles());
        Assert.NotNull(editor.Document.Handles);

        Assert.Empty(editor.Problems);
        var saved = editor.Save();
        Assert.True(saved.Written, saved.Message);
        Assert.False(saved.Warning);
        Assert.False(editor.Dirty);

        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        File.Copy(saved.Path, Path.Combine(levels, "01-edited.json"));
        var reloaded = LevelDefinitionLoader.LoadFile(saved.Path, host.Templates.Names);
        Assert.True(reloaded.Ok, reloaded.Message);
        Assert.Equal(editor.Path!.Points, reloaded.Level!.Path.Points);
        Assert.Equal(8, reloaded.Level.Items.Count);

        var results = FlexRun.Game.AutoplaySession.Run(
            new HostOptions { RethrowComponentExceptions = true, DataDirectory = temp.Path, Seed = 1 }, 1, null,
            new FlexRun.Game.GameSceneSettings { LevelsFolder = levels });
        var result = Assert.Single(results);
        Assert.True(result.Complete, $"the edited level was not completed ({result.Frames} frames)");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Undo_walks_back_every_change_redo_replays_them_and_a_drag_is_one_step()
    {
        var editor = NewEditor();
        string start = editor.Document.ToJson();
        int coin = editor.PlaceItem(LevelItemKinds.CashPickup, 30f, 1f);
        string placed = editor.Document.ToJson();

        editor.BeginGesture();
        for (int i = 1; i <= 10; i++) editor.MoveItem(coin, 30f + i, 1f);
        editor.EndGesture();
        editor.SetItemParameter(coin, "amount", 25);
        editor.MoveAnchor(2, new Vector3(5f, 0f, 160f));
        string end = editor.Document.ToJson();

        Assert.True(editor.Undo());   // anchor
        Assert.True(editor.Undo());   // amount
        Assert.Equal(40f, editor.Document.Items[coin].Distance);
        Assert.True(editor.Undo());   // the whole drag
        Assert.Equal(placed, editor.Document.ToJson());
        Assert.True(editor.Undo());
        Assert.Equal(start, editor.Document.ToJson());
        Assert.False(editor.Undo());
        Assert.False(editor.Dirty);

        while (editor.Redo()) { }
        Assert.Equal(end, editor.Document.ToJson());
        Assert.True(editor.Dirty);

        // a change after an undo forgets what could have been redone
        editor.Undo();
        editor.DeleteItem(coin);
        Assert.False(editor.CanRedo);
        Assert.Empty(editor.Document.Items);
    }

    [Fact]
    public void The_loader_problems_follow_every_change_by_field_and_decide_whether_the_level_can_play()
    {
        var editor = NewEditor();
        int coin = editor.PlaceItem(LevelItemKinds.CashPickup, 30f, 0f);
        Assert.True(editor.CanPlay);

        editor.MoveItem(coin, 500f, 9f);
        editor.SetItemParameter(coin, "amount", 0.5f);
        editor.SetLevelNumber("roadWidth", -2f);
        Assert.False(editor.CanPlay);
        Assert.Equal(["roadWidth", "items[0].distance", "items[0].offset", "items[0].amount"], editor.Problems.Select(p => p.Field).ToArray());

        // a wrong kind is a problem of the kind, fixed by naming a template
        Assert.True(editor.SetItemKind(coin, "CashPickupp"));
        Assert.Contains(editor.Problems, p => p.Field == "items[0].kind");
        Assert.False(editor.SetItemKind(coin, " "));
        editor.SetItemKind(coin, LevelItemKinds.CashPickup);

        editor.SetLevelNumber("roadWidth", null);
        editor.MoveItem(coin, 50f, 0f);
        Assert.Equal("items[0].amount", Assert.Single(editor.Problems).Field);
        editor.SetItemParameter(coin, "amount", 5);
        Assert.Empty(editor.Problems);
        Assert.True(editor.CanPlay);
        Assert.Equal(5f, editor.Validation.Level!.Items[0].GetFloat("amount", 0));
    }

    [Fact]
    public void Moving_a_handle_fixes_the_automatic_ones_first_and_keeps_the_rest_of_the_path()
    {
        var editor = NewEditor();
        editor.MoveAnchor(1, new Vector3(8f, 0f, 80f));
        var before = editor.Path!.Points.ToArray();
        Assert.True(editor.MoveHandle(4, before[4] + new Vector3(0f, 0f, 5f)));
        var after = editor.Path!.Points;
        for (int i = 0; i < before.Length; i++)
            if (i != 4) Assert.Equal(before[i], after[i]);
        Assert.Equal(before[4] + new Vector3(0, 0, 5), after[4]);

        // an anchor carries its given handles; anchors are never moved as handles
        Assert.False(editor.MoveHandle(3, Vector3.Zero));
        editor.MoveAnchor(1, new Vector3(10f, 0f, 80f));
        Assert.Equal(before[2] + new Vector3(2, 0, 0), editor.Path!.GetPoint(2));
        Assert.Equal(before[4] + new Vector3(2, 0, 5), editor.Path.GetPoint(4));

        // a new anchor keeps the far segment's handles; back to automatic handles on request
        int added = editor.InsertAnchor(1);
        Assert.Equal(2, added);
        Assert.Equal(4, editor.AnchorCount);
        Assert.Equal(6, editor.Document.Handles!.Count);
        Assert.Equal(before[1], editor.Path!.GetPoint(1));
        Assert.True(editor.RemoveAnchor(2));
        Assert.Equal(3, editor.AnchorCount);
        Assert.Empty(editor.Problems);
        editor.ResetHandles();
        Assert.Null(editor.Document.Handles);
        Assert.Contains("\"anchors\"", editor.Document.ToJson());
        Assert.DoesNotContain("\"handles\"", editor.Document.ToJson());
    }

    [Fact]
    public void Flatten_puts_every_path_point_at_x_0_and_measuring_gives_the_path_length()
    {
        var editor = NewEditor();
        editor.MoveAnchor(1, new Vector3(6f, 1f, 80f));
        Assert.Equal(editor.PathLength, editor.MeasurePath());
        Assert.True(editor.Flatten());
        Assert.All(editor.Path!.Points, p => Assert.Equal(0f, p.X));
        Assert.Equal(1f, editor.Document.Anchors[1].Y);
        Assert.Equal(160f, editor.MeasurePath(), 1);
    }

    [Fact]
    public void The_grid_spans_the_road_from_start_to_end_and_placing_snaps_to_its_cells()
    {
        var editor = NewEditor(120f);
        editor.SetGrid(3, 2f);
        var grid = editor.Grid;
        float start = editor.Document.StartDistance!.Value, end = editor.Document.EndDistance!.Value;
        Assert.Equal(new[] { -1f, 0f, 1f }, grid.cells.Take(3).Select(c => c.X).ToArray());   // a 4-wide road: 3 units across
        Assert.Equal(start, grid.cells[0].Z);
        Assert.InRange(grid.cells[^1].Z, end - 2f, end);

        editor.SetLevelNumber("roadWidth", 8f);
        Assert.Equal(new[] { -7f / 3, 0f, 7f / 3 }, editor.Grid.cells.Take(3).Select(c => c.X).ToArray(), new FloatComparer(1e-5f));

        // placed items sit on the cell, to the millimetre
        int i = editor.PlaceOnGrid(LevelItemKinds.HealthyPickup, new Vector3(1.9f, 0f, 13.1f));
        Assert.Equal((14f, 2.333f), (editor.Document.Items[i].Distance!.Value, editor.Document.Items[i].Offset!.Value));
        Assert.True(editor.MoveItemToCell(i, new Vector3(0.3f, 0f, 30.8f)));
        Assert.Equal((30f, 0f), (editor.Document.Items[i].Distance!.Value, editor.Document.Items[i].Offset!.Value));
        Assert.Contains("\"distance\": 30, \"offset\": 0", editor.Document.ToJson());
    }

    [Fact]
    public void Placing_a_finish_line_template_chooses_the_finish_line_and_items_keep_their_order_along_the_path()
    {
        var editor = NewEditor(160f);
        editor.PlaceItem(LevelItemKinds.CashPickup, 50f, 0f);
        editor.PlaceItem(LevelItemKinds.CashPickup, 20f, 0f);
        editor.PlaceItem(LevelItemKinds.Person, 35f, 0f);
        Assert.Equal([20f, 35f, 50f], editor.Document.Items.Select(x => x.Distance!.Value).ToArray());
        Assert.Equal(-1, editor.PlaceItem("NoSuchThing", 10f, 0f));

        editor.SetLevelText("finishLineKind", null);
        Assert.Equal(-1, editor.PlaceItem("FinishLine", 100f, 0f));
        Assert.Equal("FinishLine", editor.Document.FinishLineKind);
        Assert.Equal(editor.Document.EndDistance, editor.Document.FinishLineDistance);   // never before the end point
        Assert.Equal(3, editor.Document.Items.Count);
    }

    [Fact]
    public void Text_fields_the_editor_does_not_model_are_edited_in_place_and_written_back()
    {
        var doc = LevelDocument.Parse("""{ "id": "z", "zone": "beach", "anchors": [[0,0,0],[0,0,50]], "endDistance": 40, "items": [] }""", out _)!;
        var editor = new LevelEditor(doc, host.Templates.Names);
        Assert.Equal("beach", editor.LevelText("zone"));
        editor.SetLevelText("zone", "neon-night");
        Assert.Contains("\"zone\": \"neon-night\"", editor.Document.ToJson());
        editor.SetLevelText("zone", " ");
        Assert.DoesNotContain("zone", editor.Document.ToJson());
        editor.Undo();
        Assert.Equal("neon-night", editor.LevelText("zone"));
        Assert.False(editor.SetLevelText("roadWidth", "wide"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_and_the_level_stays_in_the_editor()
    {
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");
        var editor = NewEditor(file: Path.Combine("blocker", "level.json"));
        editor.PlaceItem(LevelItemKinds.CashPickup, 30f, 0f);
        string json = editor.Document.ToJson();

        var outcome = editor.Save();
        Assert.False(outcome.Written);
        Assert.Contains("level.json", outcome.Message);
        Assert.True(editor.Dirty);
        Assert.Equal(json, editor.Document.ToJson());
        Assert.True(editor.CanUndo);

        // elsewhere it saves, atomically (nothing left beside it), with a warning when the level has problems
        editor.MoveItem(0, 900f, 0f);
        var elsewhere = editor.Save(temp.File("fine.json"));
        Assert.True(elsewhere.Written && elsewhere.Warning, elsewhere.Message);
        Assert.Contains("1 problem", elsewhere.Message);
        Assert.Equal(editor.Document.ToJson(), File.ReadAllText(temp.File("fine.json")));
        Assert.Equal(["blocker", "fine.json"], temp.Names());
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("\"a string\"", "expected an object")]
    public void A_file_that_is_no_level_opens_as_a_new_level_that_says_why(string text, string problem)
    {
        File.WriteAllText(temp.File("broken.json"), text);
        var editor = LevelEditor.Open(temp.File("broken.json"), host.Templates.Names);
        Assert.Contains(problem, editor.OpenProblem);
        Assert.True(editor.Dirty);
        Assert.Equal("broken", editor.Document.Id);
        Assert.Empty(editor.Problems);
        Assert.Equal(text, File.ReadAllText(temp.File("broken.json")));   // nothing written until the author saves
    }

    [Fact]
    public void A_file_that_could_not_be_opened_is_not_written_over_unless_the_author_confirms()
    {
        // a 20 KB level with one stray comma: not JSON, so it opens as a new level, its problem and its text kept
        var items = string.Join(", ", Enumerable.Range(0, 450).Select(i => $$"""{ "kind": "CashPickup", "distance": {{10 + i * 0.15f}} }"""));
        string text = FlexRun.Tests.Game.Scenes.SceneFixture.Level("big", 80, items).Replace("\"roadWidth\": 8,", "\"roadWidth\": 8,,");
        Assert.True(text.Length > 20_000);
        string file = temp.File("06-big.json");
        File.WriteAllText(file, text);
        var editor = LevelEditor.Open(file, host.Templates.Names);
        Assert.Contains("not valid JSON", editor.OpenProblem);
        Assert.Equal(text, editor.OpenText);

        // Ctrl+S: a new file beside it, the level left as it is
        var saved = editor.Save();
        Assert.True(saved.Written, saved.Message);
        Assert.Equal(temp.File("06-big.edited.json"), saved.Path);
        Assert.Contains("'06-big.json' could not be opened as a level and is kept as it is", saved.Message);
        Assert.Equal(text, File.ReadAllText(file));
        Assert.Equal(["06-big.edited.json", "06-big.json"], temp.Names());
        Assert.True(editor.Save().Written);   // its own new file again: nothing older to keep
        Assert.Equal(["06-big.edited.json", "06-big.json"], temp.Names());

        // confirmed: written over, and what it held kept as NAME.bak
        var again = LevelEditor.Open(file, host.Templates.Names);
        var over = again.Save(overwriteUnopened: true);
        Assert.True(over.Written, over.Message);
        Assert.Equal(again.Document.ToJson(), File.ReadAllText(file));
        Assert.Equal(text, File.ReadAllText(file + ".bak"));
    }

    [Fact]
    public void The_first_save_over_a_file_keeps_what_it_held_as_a_bak_and_later_saves_leave_that_copy()
    {
        string file = temp.File("07-kept.json");
        File.WriteAllText(file, FlexRun.Tests.Game.Flow.TestLevels.StraightJson("kept"));
        string original = File.ReadAllText(file);
        var editor = LevelEditor.Open(file, host.Templates.Names);
        Assert.Null(editor.OpenProblem);

        editor.PlaceItem(LevelItemKinds.CashPickup, 30f, 0f);
        Assert.True(editor.Save().Written);
        editor.PlaceItem(LevelItemKinds.CashPickup, 40f, 0f);
        Assert.True(editor.Save().Written);

        Assert.Equal(original, File.ReadAllText(file + ".bak"));
        Assert.Equal(editor.Document.ToJson(), File.ReadAllText(file));
        Assert.Equal(["07-kept.json", "07-kept.json.bak"], temp.Names());
    }

    [Fact]
    public void Opening_a_folder_a_missing_file_or_a_bad_level_never_throws()
    {
        Directory.CreateDirectory(temp.File("folder.json"));
        Assert.NotNull(LevelEditor.Open(temp.File("folder.json"), host.Templates.Names).OpenProblem);

        var fresh = LevelEditor.Open(temp.File("new-one.json"), host.Templates.Names);
        Assert.True(fresh.IsNewFile);
        Assert.Null(fresh.OpenProblem);
        Assert.Equal("new-one", fresh.Document.Id);

        File.WriteAllText(temp.File("bad.json"), """{ "id": "x", "anchors": [[0,0,0]], "items": [ { "kind": "Wall" } ] }""");
        var bad = LevelEditor.Open(temp.File("bad.json"), host.Templates.Names);
        Assert.Null(bad.OpenProblem);
        Assert.Null(bad.Path);
        Assert.Equal(["anchors", "endDistance", "items[0].kind", "items[0].distance"], bad.Problems.Select(p => p.Field).ToArray());
        Assert.False(bad.AlignHandles());
        Assert.False(bad.Flatten());
        Assert.Equal(-1, bad.PlaceItem("Nope", 1f, 0f));
        Assert.False(bad.MoveItem(5, 1f, 1f));
    }
}

internal sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
    public int GetHashCode(float v) => 0;
}
