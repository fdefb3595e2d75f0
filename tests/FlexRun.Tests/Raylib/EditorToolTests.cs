using System.Numerics;
using FlexRun;
using FlexRun.Editor;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Game;
using FlexRun.Game.Tools;
using FlexRun.Tests.Engine.Persistence;
using Game;

namespace FlexRun.Tests.Raylib;

/// <summary>The editor's command-line aids: the options, --check-levels, --level-map and --level.</summary>
[Collection("Window")]
public sealed class EditorToolTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    const string Good = """
        { "id": "good", "anchors": [[0,0,0],[0,0,80]], "endDistance": 60, "finishLineKind": "FinishLine",
          "items": [ { "kind": "HealthyPickup", "distance": 20, "offset": -1 }, { "kind": "BrickWall", "distance": 40, "rows": 2, "columns": 4 } ] }
        """;

    [Fact]
    public void The_editor_options_are_read_into_the_launch_options()
    {
        var o = CommandLine.Parse(["--check-levels"]).Options!;
        Assert.True(o.CheckLevels);
        Assert.Null(o.CheckLevelsFolder);
        Assert.Equal(temp.Path, CommandLine.Parse(["--check-levels", temp.Path]).Options!.CheckLevelsFolder);
        Assert.Equal(7, CommandLine.Parse(["--level", "7"]).Options!.StartLevel);
        var map = CommandLine.Parse(["--level-map", "3", "map.png"]).Options!;
        Assert.Equal((3, "map.png"), (map.LevelMap!.Value, map.LevelMapFile));
        Assert.Equal("a.json", CommandLine.Parse(["--edit", "a.json", "--screenshot", "e.png"]).Options!.Edit);
        Assert.True(CommandLine.Parse(["--headless", "--check-levels"]).Ok);
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level-map", "3")]
    [InlineData("--level-map", "zero", "map.png")]
    [InlineData("--level-map", "0", "map.png")]
    [InlineData("--edit")]
    [InlineData("--edit", "a.json", "--headless")]
    [InlineData("--edit", "a.json", "--autoplay")]
    public void Bad_editor_options_are_usage_errors(params string[] args)
    {
        var (code, _, err) = CommandLineTests.RunMain(args);
        Assert.Equal(2, code);
        Assert.StartsWith("flexrun: ", err);
    }

    [Fact]
    public void Check_levels_prints_one_line_per_problem_with_file_and_field_and_exits_1_on_any()
    {
        File.WriteAllText(temp.File("01-good.json"), Good);
        File.WriteAllText(temp.File("02-same-id.json"), Good);
        File.WriteAllText(temp.File("03-bad.json"), """{ "id": "bad", "anchors": [[0,0,0],[0,0,50]], "endDistance": 90, "items": [ { "kind": "Wal", "distance": 5 } ] }""");
        File.WriteAllText(temp.File("04-broken.json"), "{ nope");

        var (code, output, err) = CommandLineTests.RunMain(["--check-levels", temp.Path]);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal(temp.File("02-same-id.json") + ": id: \"good\" is already used by '" + temp.File("01-good.json") + "'", lines[0]);
        Assert.StartsWith(temp.File("03-bad.json") + ": endDistance: ", lines[1]);
        Assert.StartsWith(temp.File("03-bad.json") + ": items[0].kind: unknown kind \"Wal\"", lines[2]);
        Assert.StartsWith(temp.File("04-broken.json") + ": $: not valid JSON", lines[3]);
        Assert.Contains("4 level files checked, 4 problems in 3", err);

        File.Delete(temp.File("02-same-id.json"));
        File.Delete(temp.File("03-bad.json"));
        File.Delete(temp.File("04-broken.json"));
        Assert.Equal(0, CommandLineTests.RunMain(["--check-levels", temp.Path]).Code);
        Assert.Equal(0, CommandLineTests.RunMain(["--check-levels"]).Code);   // the shipped levels
        Assert.Equal(1, CommandLineTests.RunMain(["--check-levels", temp.File("missing")]).Code);
    }

    [Fact]
    public void A_level_map_shows_the_road_and_each_item_in_its_kinds_colour()
    {
        var level = LevelDefinitionLoader.Parse(Good, "good.json", LevelCheck.KnownKinds()).Level!;
        var canvas = LevelMap.Draw(level, 1);
        var pickup = canvas.ToPixel(level.Path.GetPointAtDistance(20f) + level.Path.GetNormalAtDistance(20f) * -1f);
        Assert.Equal(LevelMap.ColorOf(LevelItemKinds.HealthyPickup), canvas.Pixel((int)pickup.X, (int)pickup.Y));
        var wall = canvas.ToPixel(level.Path.GetPointAtDistance(40f));
        Assert.Equal(LevelMap.ColorOf(LevelItemKinds.BrickWall), canvas.Pixel((int)wall.X, (int)wall.Y));
        var road = canvas.ToPixel(level.Path.GetPointAtDistance(10f) + new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(78, 80, 88), canvas.Pixel((int)road.X, (int)road.Y));

        var png = temp.File(Path.Combine("maps", "level-2.png"));
        var (code, output, _) = CommandLineTests.RunMain(["--level-map", "2", png]);
        Assert.Equal(0, code);
        Assert.Contains("level 2", output);
        Assert.True(ImageStats.MeasureFile(png)!.Value.DistinctColors > 20);
        // a level number past the authored ones draws the level the game makes for it
        Assert.Equal(0, CommandLineTests.RunMain(["--level-map", "1002", temp.File("round.png")]).Code);
    }

    [Fact]
    public void Starting_at_a_level_plays_it_and_leaves_the_save_file_alone()
    {
        var save = temp.File(SaveLoad.FileName);
        var (code, output, _) = CommandLineTests.RunMain(["--headless", "--autoplay", "--levels", "1", "--level", "2", "--data-dir", temp.Path]);
        Assert.Equal(0, code);
        Assert.StartsWith("{\"level\":2,\"result\":\"complete\"", output.Trim());
        Assert.False(File.Exists(save));

        // with a save file there, it is neither read nor written
        File.WriteAllText(save, "{ \"Level\": 4 }");
        CommandLineTests.RunMain(["--headless", "--autoplay", "--levels", "1", "--level", "3", "--data-dir", temp.Path]);
        Assert.Equal("{ \"Level\": 4 }", File.ReadAllText(save));
    }
}

/// <summary>The editor window itself, drawn by the real backend (skipped without a display; CI runs under Xvfb).</summary>
[Collection("Window")]
public sealed class EditorWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_bad_file_opens_with_its_problems_listed_and_a_picture_of_the_editor()
    {
        WindowTest.RequireDisplay();
        var file = temp.File("bad.json");
        File.WriteAllText(file, """{ "id": "bad", "anchors": [[0,0,0],[0,0,60]], "endDistance": 50, "items": [ { "kind": "BrickWal", "distance": 10 }, { "kind": "CashPickup", "distance": 70, "amount": 0 } ] }""");
        var png = temp.File("editor.png");
        LevelEditor? seen = null;
        int code = EditorWindow.Run(new LaunchOptions { Edit = file, Screenshot = png, Frames = 3, Width = 960, Height = 600 }, s => seen = s.Editor);
        Assert.Equal(0, code);
        Assert.Equal(["items[0].kind", "items[1].distance", "items[1].amount"], seen!.Problems.Select(p => p.Field).ToArray());
        Assert.True(ImageStats.MeasureFile(png)!.Value.LooksLikeAPicture);
        Assert.Contains("BrickWal", File.ReadAllText(file));   // opening never writes
    }

    [SkippableFact]
    public void The_editor_window_opens_inside_its_monitor_and_again_at_the_size_and_place_it_was_left_at()
    {
        WindowTest.RequireDisplay();
        var file = temp.File("level.json");
        File.WriteAllText(file, LevelDocument.NewLevel("size", 100f).ToJson());
        var data = Directory.CreateDirectory(temp.File("data")).FullName;
        WindowPlacement first = default, second = default;
        ScreenRect monitor = default;
        int code = EditorWindow.Run(new LaunchOptions { Edit = file, Frames = 3, DataDir = data }, _ =>
        {
            var window = GameHost.Current!.Backend.Window!;
            first = window.Placement;
            monitor = window.Monitors[first.Monitor];
            window.Place(new WindowPlacement(new ScreenRect(monitor.X + 50, monitor.Y + 60, 800, 600), first.Monitor, false));   // the person resizes and moves it
        });
        Assert.Equal(0, code);
        // 1440 × 860 does not fit the test display's 1280 columns: it opens smaller, wholly on its monitor
        Assert.True(first.Bounds.Width <= monitor.Width && first.Bounds.Height <= monitor.Height, $"{first.Bounds} on {monitor}");
        Assert.True(first.Bounds.X >= monitor.X && first.Bounds.Right <= monitor.Right && first.Bounds.Y >= monitor.Y && first.Bounds.Bottom <= monitor.Bottom,
            $"{first.Bounds} on {monitor}");
        Assert.Equal(Math.Min(EditorWindow.DefaultWidth, (int)(monitor.Width * 0.9f)), first.Bounds.Width);

        code = EditorWindow.Run(new LaunchOptions { Edit = file, Frames = 3, DataDir = data }, _ => second = GameHost.Current!.Backend.Window!.Placement);
        Assert.Equal(0, code);
        Assert.Equal(new ScreenRect(monitor.X + 50, monitor.Y + 60, 800, 600), second.Bounds);
    }

    [SkippableFact]
    public void Play_loads_the_game_on_the_edited_level_and_coming_back_rebuilds_the_editor_view()
    {
        WindowTest.RequireDisplay();
        var file = temp.File("level.json");
        File.WriteAllText(file, LevelDocument.NewLevel("play", 100f).ToJson());
        int code = EditorWindow.Run(new LaunchOptions { Edit = file, Frames = 1, Width = 640, Height = 480 }, s =>
        {
            var host = GameHost.Current!;
            s.Editor.PlaceItem(LevelItemKinds.CashPickup, 30f, 0f);
            s.Editor.SetLevelNumber("endDistance", 500f);
            s.Play();
            Assert.False(s.Playing);   // a level with problems does not play

            s.Editor.Undo();
            s.Play();
            Assert.True(s.Playing);
            for (int i = 0; i < 600 && host.FindFirst<LevelManager>() == null; i++) host.RunFrame(FrameLoop.Step);   // through the loading scene
            var layout = LevelManager.Instance!.CurrentLayout!;
            var coins = new List<CashCollectible>();
            layout.Node.GetComponentsInChildren(coins);
            Assert.Single(coins);
            Assert.Equal(1f, Time.TimeScale);   // the game runs; the editor's view stands still

            s.BackToEditor();
            s.BeforeFrame(FrameLoop.Step);
            Assert.False(s.Playing);
            Assert.Equal(1, s.Preview.NodeCount);
            Assert.Null(GameHost.Current!.FindFirst<LevelManager>());
            Assert.Equal(0f, Time.TimeScale);
        });
        Assert.Equal(0, code);
        Assert.False(File.Exists(temp.File(SaveLoad.FileName)));

        // the window closed with the coin unsaved: the level file is as it was, the coin is in a recovery file beside it
        Assert.DoesNotContain("CashPickup", File.ReadAllText(file));
        var kept = Assert.Single(Directory.GetFiles(temp.Path, "level.unsaved-*.json"));
        Assert.Contains("CashPickup", File.ReadAllText(kept));
    }
}
