using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Game.Scenes;
using Game;

namespace FlexRun.Tests.Game.Progression;

/// <summary>The best result of each level, its best run kept as a replay, and the ghost that runs it again.</summary>
public sealed class BestRunTests
{
    // coins on the left; a treadmill on the right that slows the runner down
    static readonly (string, string) Road = ("01-road.json", SceneFixture.Level("road", 60, """
        { "kind": "CashPickup", "distance": 20, "offset": -2.5, "amount": 10 },
        { "kind": "CashPickup", "distance": 22, "offset": -2.5, "amount": 10 },
        { "kind": "Treadmill", "distance": 30, "offset": 2.5, "length": 10, "width": 2.5 }
        """));

    /// <summary>Plays the level from the menu on the line at <paramref name="offset"/> to the end of the level complete panel's arrival.</summary>
    static void Play(SceneFixture f, float offset)
    {
        f.Start();
        f.SteerTo(offset);
        f.FramesUntil(() => f.Manager.gameState == GameProgressionManager.GameState.FinalMomentum, 60 * 30, "the chest");
        for (int i = 0; i < 60 * 10 && f.Manager.gameState != GameProgressionManager.GameState.LevelComplete; i++)
        {
            if (i % 4 == 0) f.Host.Input.Tap(SceneFixture.Middle);
            f.Frames(1);
        }
        Assert.Equal(GameProgressionManager.GameState.LevelComplete, f.Manager.gameState);
        f.Frames(2);
    }

    static void Again(SceneFixture f)
    {
        SaveData.Instance!.Level = 1;
        f.Host.Scenes.LoadImmediate(GameScene.Name);
    }

    static bool NewBestShown(SceneFixture f) => f.Host.FindNode(BestRunBuilder.LabelName) is { ActiveInHierarchy: true };

    [Fact]
    public void The_best_time_and_cash_of_a_level_are_kept_and_a_run_that_beats_either_says_NEW_BEST()
    {
        using var f = new SceneFixture(Road);
        // slowed on the belt, no coins: the first result is the best so far, but it beats nothing
        Play(f, 2.5f);
        var slow = BestRuns.BestTime("road");
        Assert.NotNull(slow);
        Assert.Equal(0, BestRuns.BestCash("road"));
        Assert.False(NewBestShown(f));
        Assert.True(File.Exists(BestRuns.FileFor("road")));

        // on the coins' side: faster and richer
        Again(f);
        Play(f, -2.5f);
        Assert.True(BestRuns.BestTime("road") < slow - 0.2f, $"{BestRuns.BestTime("road")} against {slow}");
        Assert.Equal(20, BestRuns.BestCash("road"));
        Assert.True(NewBestShown(f));

        // the slow line again: no better at anything, nothing kept, no label
        var kept = File.ReadAllBytes(BestRuns.FileFor("road"));
        Again(f);
        Play(f, 2.5f);
        Assert.False(NewBestShown(f));
        Assert.Equal(kept, File.ReadAllBytes(BestRuns.FileFor("road")));
        Assert.Equal(20, Preferences.GetInt(BestRuns.CashKeyPrefix + "road"));
    }

    [Fact]
    public void With_the_setting_on_the_ghost_runs_the_best_run_beside_the_player_from_the_same_start_in_one_translucent_mesh()
    {
        using var f = new SceneFixture(Road);
        Play(f, -2.5f);   // the best run, on the coins' line

        GameSettings.Ghost = true;
        Again(f);
        f.Frames(1);
        var ghost = f.Host.FindFirst<Ghost>()!;
        Assert.True(ghost.HasRun);
        Assert.False(ghost.Visible);   // not before the run starts
        f.Start();
        // now on the other line: the ghost goes where the best run went, frame for frame
        var runner = f.Model;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Input.PressKey(Key.D);
            f.Frames(1);
        }
        f.Host.Input.ReleaseKey(Key.D);
        Assert.True(ghost.Visible);
        Assert.True(ghost.Body!.Node.Position.X < runner.Position.X - 2f, $"ghost at {ghost.Body.Node.Position}, runner at {runner.Position}");
        Assert.InRange(ghost.Body.Node.Position.Z - runner.Position.Z, -0.5f, 0.5f);   // same start, same speed: side by side
        var material = ghost.Body.SharedMaterial!;
        Assert.True(material.Transparent);
        Assert.InRange(material.Color.A, 0.2f, 0.6f);
        var meshes = new List<MeshRenderer>();
        ghost.Node.GetComponentsInChildren(meshes, includeInactive: true);
        Assert.Single(meshes);
        Assert.True(ghost.Body.Mesh!.VertexCount > 100, "the runner's figure");

        // off: no ghost
        GameSettings.Ghost = false;
        Again(f);
        f.Frames(1);
        Assert.False(f.Host.FindFirst<Ghost>()!.HasRun);
    }

    [Fact]
    public void The_ghost_runs_with_the_runners_stride_at_the_best_runs_pace_and_leaps_where_it_jumped()
    {
        using var f = new SceneFixture(("01-gap.json", SceneFixture.Level("gap", 60, """
            { "kind": "Hole", "distance": 25, "width": 7, "length": 1.5 }
            """)));
        Play(f, 0f);   // the best run leaps the gap

        GameSettings.Ghost = true;
        Again(f);
        f.Frames(1);
        var ghost = f.Host.FindFirst<Ghost>()!;
        f.Start();
        var shown = new HashSet<Mesh>();
        var poses = new HashSet<int>();
        int airborne = 0;
        for (int i = 0; i < 60 * 5 && f.Manager.gameState == GameProgressionManager.GameState.Gameplay; i++)
        {
            f.Frames(1);
            if (!ghost.Visible) continue;
            shown.Add(ghost.Body!.Mesh!);
            if (ghost.Airborne)
            {
                airborne++;
                Assert.Equal(Ghost.LeapPose, ghost.Pose);
                Assert.True(ghost.Body.Node.Position.Y > Ghost.AirborneHeight);
            }
            else poses.Add(ghost.Pose);
        }
        // the whole cycle comes round, each step a figure of its own, and one mesh drawn at a time
        Assert.Equal(Ghost.Poses, poses.Count);
        Assert.Equal(Ghost.Poses, shown.Count);
        Assert.True(shown.Select(m => m.Bounds.Size.Z).Distinct().Count() > Ghost.Poses / 3, "the legs swing");
        var meshes = new List<MeshRenderer>();
        ghost.Node.GetComponentsInChildren(meshes, includeInactive: true);
        Assert.Single(meshes);
        Assert.InRange(airborne, 10, 90);   // the leap over the gap, and no more
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("another level")]
    [InlineData("too large")]
    public void A_broken_or_foreign_best_run_is_ignored_and_the_level_plays_without_a_ghost(string kind)
    {
        using var f = new SceneFixture(Road);
        Play(f, -2.5f);
        var file = BestRuns.FileFor("road");
        var good = File.ReadAllBytes(file);
        switch (kind)
        {
            case "garbage": File.WriteAllText(file, "not a replay"); break;
            case "truncated": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case "too large": File.WriteAllBytes(file, new byte[BestRuns.MaxFileBytes + 1]); break;
            case "another level":
                BestRuns.Save(file, new byte[32], 1, 0, [Vector3.Zero, Vector3.One], [0.1f, 0.1f]);
                break;
        }
        GameSettings.Ghost = true;
        Again(f);
        f.Frames(1);
        Assert.False(f.Host.FindFirst<Ghost>()!.HasRun);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("Best run", StringComparison.Ordinal));
        Play(f, -2.5f);   // and the level plays on as ever
    }
}
