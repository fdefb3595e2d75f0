using System.Numerics;
using FlexRun.Engine;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Game.Scenes;

namespace FlexRun.Tests.Game.Ads;

/// <summary>The studio's other games: the catalogue, the three displays and the store notice, in the real game scene.</summary>
public sealed class CrossPromotionTests
{
    static readonly (string, string) Level = ("01-promo.json", SceneFixture.Level("promo", 60, ""));

    /// <summary>A log sink for the running host (a new host starts with none).</summary>
    static MemoryLogSink Listen()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        return sink;
    }

    static int AppIdOf(SceneNode slotOrHolder) => slotOrHolder.GetChild(0).GetComponent<CPGame>()!.appId;

    [Fact]
    public void Bad_catalogue_entries_are_logged_with_file_and_field_and_left_out()
    {
        using var temp = new TempFolder();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            string path = temp.File("crosspromo.json");
            File.WriteAllText(path, """
                { "games": [
                  { "appId": 1, "appName": "Good One", "pkgName": "games.studio.goodone",
                    "icon": { "top": "#112233", "bottom": "#445566", "emblem": "Star", "color": "#FFFFFF" } },
                  { "appId": 2, "appName": "No Icon", "pkgName": "games.studio.noicon" },
                  { "appId": 3, "appName": "Bad Package", "pkgName": "rm -rf /", "icon": { "top": "#112233", "bottom": "#445566", "emblem": "Star", "color": "#FFFFFF" } },
                  { "appId": 1, "appName": "Same Id", "pkgName": "games.studio.sameid",
                    "icon": { "top": "#112233", "bottom": "#445566", "emblem": "Star", "color": "#FFFFFF" } },
                  { "appId": 5, "appName": "Odd Emblem", "pkgName": "games.studio.odd",
                    "icon": { "top": "#112233", "bottom": "#445566", "emblem": "Cat", "color": "#FFFFFF" } },
                  { "appId": 6, "appName": "Half Icon", "pkgName": "games.studio.half", "icon": { "top": "#112233", "emblem": "Star" } }
                ] }
                """);
            var catalog = CrossPromotionCatalog.Load(path);
            Assert.Equal(["Good One"], catalog.Games.Select(g => g.AppName));
            Assert.Equal(CrossPromotionCatalog.IconSize, catalog.Games[0].Icon.Width);
            string[] expected =
            [
                "crosspromo.json: field \"games[1].icon\": missing",
                "crosspromo.json: field \"games[2].pkgName\"",
                "crosspromo.json: field \"games[3].appId\": 1 is used twice",
                "crosspromo.json: field \"games[4].icon.emblem\"",
                "crosspromo.json: field \"games[5].icon.bottom\": missing",
            ];
            foreach (var line in expected)
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(line, StringComparison.Ordinal));

            // no file: no games, one error, and the displays stay empty
            Assert.Empty(CrossPromotionCatalog.Load(temp.File("missing.json")).Games);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("missing.json: not found", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void The_menu_icon_changes_every_241_frames_and_a_tap_shows_the_games_name_without_leaving_the_game()
    {
        using var f = new SceneFixture(Level);
        var log = Listen();
        var holder = f.UI.mainMenuPanel.panel!.FindDescendant("PromotedGame")!;
        var changes = new List<int>();
        SceneNode? shown = null;
        for (int frame = 0; frame < 500; frame++)
        {
            f.Frames(1);
            Assert.Equal(1, holder.ChildCount);
            if (holder.GetChild(0) != shown) { shown = holder.GetChild(0); changes.Add(frame); }
        }
        // the first with the menu's first frame, then every 241 frames
        Assert.Equal([0, 241, 482], changes.Select(c => c - changes[0]));
        Assert.InRange(changes[0], 0, 1);
        // the icons taken down wait with the manager to be shown again: none is left lying about the scene
        var all = new List<CPGame>();
        f.Host.FindAll(all);
        Assert.Single(all, g => g.Node.ActiveInHierarchy);
        Assert.All(f.Host.Scenes.ActiveScene.Roots, r => Assert.Null(r.GetComponent<CPGame>()));

        f.Frames(30);   // the menu's fade
        var card = holder.GetChild(0).GetComponent<CPGame>()!;
        f.Press(holder.GetChild(0).GetComponent<Button>()!, 10, "promoted icon");
        Assert.Contains(log.Entries, e => e.Message == "点击：" + card.appName);
        Assert.Contains(log.Entries, e => e.Message.StartsWith($"Ads: navigateToAG {card.appId}, {card.appName}, {card.pkgName}", StringComparison.Ordinal));
        var notice = f.RewardCard!;
        Assert.True(notice.noticeRoot!.ActiveInHierarchy);
        Assert.Contains(card.appName, notice.notice!.Text);
        Assert.Equal(GameProgressionManager.GameState.MainMenu, f.Manager.gameState);   // the tap did not start the level
    }

    [Fact]
    public void Every_showing_of_the_six_grid_has_six_different_games_and_a_scene_load_does_not_refill_it()
    {
        using var f = new SceneFixture(Level);
        var log = Listen();
        f.Frames(2);
        var six = f.Host.FindFirst<UIManager>()!.showNatUI!.FindDescendant("Icons")!;
        var overlayHolder = f.UI.showNatUI!.Parent!;
        var seen = new List<int[]>();
        for (int showing = 0; showing < 4; showing++)
        {
            overlayHolder.SetActive(true);
            f.Frames(2);
            var ids = Enumerable.Range(0, 6).Select(k => AppIdOf(six.GetChild(k))).ToArray();
            Assert.Equal(6, ids.Distinct().Count());
            Assert.All(Enumerable.Range(0, 6), k => Assert.Equal(1, six.GetChild(k).ChildCount));
            seen.Add(ids);
            overlayHolder.SetActive(false);   // hidden: the next choice is made now
            f.Frames(1);
        }
        Assert.Equal(4, log.Entries.Count(e => e.Message == CrossPromotionManager.RefreshLogLine));
        Assert.True(seen.Select(s => string.Join(",", s)).Distinct().Count() > 1, "the choice changes between showings");

        int before = log.Entries.Count(e => e.Message == CrossPromotionManager.RefreshLogLine);
        overlayHolder.SetActive(true);
        f.Frames(1);
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        Assert.Equal(before, log.Entries.Count(e => e.Message == CrossPromotionManager.RefreshLogLine));
        Assert.Single(f.Host.Scenes.Persistent.Roots, r => r.GetComponent<CrossPromotionManager>() != null);
    }

    [Fact]
    public void The_full_grid_opens_from_the_button_drifts_to_the_end_and_back_stops_while_held_and_closes()
    {
        using var f = new SceneFixture(Level);
        f.Frames(30);
        f.Press(f.Host.FindNode("MoreGamesButton")!.GetComponent<Button>()!, 10, "more games");
        var grid = f.Host.FindFirst<FullGrid>()!;
        var scroll = f.Host.FindFirst<ScrollRect>()!;
        f.Frames(2);
        Assert.Equal(CrossPromotionBuilder.Catalog.Games.Length, grid.Node.ChildCount);
        Assert.Equal(GameProgressionManager.GameState.MainMenu, f.Manager.gameState);
        float max = scroll.MaxOffset.Y;
        Assert.True(max > 500, $"the grid is longer than the screen ({max})");

        // down the list, held at the end, back up
        float highest = 0f;
        int framesToEnd = 0;
        for (; framesToEnd < 60 * 30 && scroll.Offset.Y < max - 5; framesToEnd++) f.Frames(1);
        Assert.True(scroll.Offset.Y >= max - 5, $"reached {scroll.Offset.Y} of {max}");
        for (int i = 0; i < 180; i++) { f.Frames(1); highest = MathF.Max(highest, scroll.Offset.Y); }
        Assert.True(scroll.Offset.Y < max - 100, $"turned back at the end: {scroll.Offset.Y} of {max}");
        Assert.True(highest < max + 60, $"held at the end by the view ({highest} of {max})");

        // a held pointer stops the drift
        var p = scroll.RectTransform.ScreenRect.Center;
        f.Host.Input.PressPointer(p);
        f.Frames(1);
        float at = scroll.Offset.Y;
        f.Frames(60);
        Assert.Equal(at, scroll.Offset.Y, 1);
        f.Host.Input.ReleasePointer(p);
        f.Frames(30);
        Assert.NotEqual(at, scroll.Offset.Y);

        var canvas = grid.GetComponentInParent<FullGridCanvas>()!;
        f.Press(canvas.Node.FindDescendant("Close")!.GetComponent<Button>()!, 10, "close");
        Assert.False(canvas.IsAlive);
    }

    [Fact]
    public void With_ads_off_the_displays_are_not_there()
    {
        using var f = new SceneFixture(Level);
        HostAdBridge.Mode = AdHostMode.None;
        f.Host.Scenes.LoadImmediate(GameScene.Name);
        f.Frames(2);
        Assert.Null(f.Host.FindNode("PromotedGame"));
        Assert.Null(f.Host.FindNode("MoreGamesButton"));
        Assert.Null(f.UI.showNatUI!.FindDescendant("Icons"));
    }
}
