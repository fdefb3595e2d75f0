using System.Globalization;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Engine.Persistence;
using FlexRun.Tests.Game.Scenes;
using Game;
using Key = FlexRun.Engine.Key;

namespace FlexRun.Tests.Game.Flow;

/// <summary>The built-in player with a person's limits: what it sees, how soon it reacts, how fast it steers.</summary>
public sealed class LimitedPlayerTests
{
    /// <summary>
    /// The line of level 2 that catches people: a run of food that leads to the right kerb, the strength it gives
    /// needed for the only wall that can be smashed, on the left, <paramref name="gap"/> metres on.
    /// </summary>
    static string GreensAwayFromTheWall(string id, float gap)
    {
        const float wall = 60f;
        float last = wall - gap;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var food = new[] { (last - 9f, 0f), (last - 6f, 0.8f), (last - 3f, 1.6f), (last, 2.5f) }
            .Select(f => $$"""{"kind": "HealthyPickup", "distance": {{F(f.Item1)}}, "offset": {{F(f.Item2)}}}""");
        return $$"""
            {
              "id": "{{id}}", "anchors": [[0, 0, 0], [0, 0, 110]], "roadWidth": 7, "swerveLimits": [-3, 3],
              "endDistance": 80, "finishLineDistance": 84, "finishLineKind": "FinishLine",
              "items": [{{string.Join(", ", food)}},
                {"kind": "BrickWall", "distance": {{F(wall)}}, "offset": -1.75, "strength": 0.4, "columns": 7, "rows": 4},
                {"kind": "BrickWall", "distance": {{F(wall)}}, "offset": 1.75, "strength": 0.95, "columns": 7, "rows": 4}]
            }
            """;
    }

    [Fact]
    public void A_run_of_food_that_leads_away_from_the_only_wall_it_can_smash_with_too_little_road_left_is_unfair()
    {
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-short.json"), GreensAwayFromTheWall("short", 4f));
        File.WriteAllText(Path.Combine(levels, "02-long.json"), GreensAwayFromTheWall("long", 14f));
        Log.ConsoleEnabled = false;
        var rows = LevelReport.Run(new HostOptions { DataDirectory = temp.Path }, new GameSceneSettings { LevelsFolder = levels }, waits: [0]);

        Assert.Equal(2, rows.Count);
        // with perfect knowledge and a frame-exact hand the short line can be played ...
        Assert.True(rows[0].Complete, rows[0].Failure);
        // ... but not by a person: it is not fair, and the report says why
        Assert.False(rows[0].Fair);
        Assert.False(rows[0].Passed);
        Assert.StartsWith("BrickWall (strength 0.95) at 60 m", rows[0].Limited!.Failure);
        // with enough road after the food a person makes it
        Assert.True(rows[1].Fair, rows[1].Limited!.Failure);
    }

    [Fact]
    public void What_stands_behind_a_wall_is_seen_only_once_the_wall_is_smashed_too_late_for_a_person()
    {
        // a wall anyone smashes, and right behind it a pit across the middle of the road: hidden from the camera
        // until the wall bursts, 2 m before the runner is on it
        var pit = SceneFixture.Level("pit", 80, """
            {"kind": "BrickWall", "distance": 40, "strength": 0, "columns": 16, "rows": 6},
            {"kind": "HoleTrap", "distance": 42.5, "width": 3, "length": 1.5}
            """);
        var open = SceneFixture.Level("open", 80, """
            {"kind": "BrickWall", "distance": 40, "strength": 0, "columns": 16, "rows": 6},
            {"kind": "HoleTrap", "distance": 60, "width": 3, "length": 1.5}
            """);
        using var temp = new TempFolder();
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "01-pit.json"), pit);
        File.WriteAllText(Path.Combine(levels, "02-open.json"), open);
        Log.ConsoleEnabled = false;
        var rows = LevelReport.Run(new HostOptions { DataDirectory = temp.Path }, new GameSceneSettings { LevelsFolder = levels }, waits: [0]);

        Assert.True(rows[0].Complete, rows[0].Failure);
        Assert.StartsWith("a trap", rows[0].Limited!.Failure);
        Assert.Equal(1, rows[0].Limited!.LateHazards);
        // the same pit in the open is seen from afar
        Assert.True(rows[1].Fair, rows[1].Limited!.Failure);
        Assert.Equal(0, rows[1].Limited!.LateHazards);
    }

    [Fact]
    public void The_steering_figures_are_what_the_input_code_makes_of_a_held_key_and_a_brisk_drag()
    {
        var limits = HumanLimits.Shipped();
        // shipped tuning: a held key crosses half the 7 m range in 0.5 s after a 0.08 s ease-in; the brisk drag hits
        // the pointer's most (a full input of 1, 0.5 m a frame)
        Assert.Equal(3.5f / 0.46f, limits.KeySideSpeed, 2);
        Assert.Equal(30f, limits.DragSideSpeed, 2);
        Assert.Equal(limits.KeySideSpeed, limits.SideSpeed);
        Assert.Equal(0.08f, limits.RampTime);
        Assert.Equal(0.3f, limits.ReactionTime);

        // and the game moves the runner that fast: the key, once up to speed ...
        using (var f = Running())
        {
            f.Host.Input.PressKey(Key.D);
            f.Frames(12);
            float x0 = f.Model.LocalPosition.X;
            f.Frames(12);
            Assert.Equal(limits.KeySideSpeed, (f.Model.LocalPosition.X - x0) / (12 * SceneFixture.Dt), 1);
        }
        // ... and a drag of 1000 px/s in a window 540 px wide
        using (var f = Running())
        {
            f.Host.Input.SetScreenSize(HumanLimits.DefaultWindowWidth, 960);
            var p = new System.Numerics.Vector2(270, 480);
            f.Host.Input.PressPointer(p);
            f.Frames(1);
            float x0 = f.Model.LocalPosition.X;
            for (int i = 0; i < 4; i++)
            {
                p.X += HumanLimits.BriskDragPixelsPerSecond * SceneFixture.Dt;
                f.Host.Input.MovePointer(p);
                f.Frames(1);
            }
            Assert.Equal(limits.DragSideSpeed, (f.Model.LocalPosition.X - x0) / (4 * SceneFixture.Dt), 1);
        }
    }

    static SceneFixture Running()
    {
        var f = new SceneFixture(("01-road.json", SceneFixture.Level("road", 200, "")));
        f.Start();
        f.Frames(30);
        return f;
    }

    [Fact]
    public void The_hand_speeds_up_over_the_ramp_keeps_to_the_limit_and_stops_on_the_target()
    {
        var sight = new LimitedSight(new HumanLimits { SideSpeed = 6f, RampTime = 0.1f });
        sight.NewLevel(0, null, null, null);
        const float dt = 1f / 60f;
        float x = 0f, target = 3f, fastest = 0f;
        int frames = 0;
        for (; frames < 120 && MathF.Abs(target - x) > 1e-4f; frames++)
        {
            float step = sight.Steer(target - x, dt);
            fastest = MathF.Max(fastest, step / dt);
            Assert.True(step / dt <= 6f + 1e-3f, $"frame {frames}: {step / dt} m/s");
            if (frames == 2) Assert.Equal(3f, step / dt, 3);   // half way up after 3 of the 6 ramp frames
            x += step;
            Assert.True(x <= target + 1e-4f, $"overshot to {x}");
        }
        Assert.Equal(6f, fastest, 3);
        // 3 m at 6 m/s is 0.5 s, plus half a ramp lost speeding up and half a ramp slowing down (0.6 s; a little
        // less in whole frames)
        Assert.InRange(frames * dt, 0.55f, 0.62f);
    }

    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4 }, 1.0)]
    [InlineData(new double[] { 4, 3, 2, 1 }, -1.0)]
    [InlineData(new double[] { 1, 3, 2, 4 }, 0.8)]
    [InlineData(new double[] { 2, 2, 2, 2 }, 0.0)]
    [InlineData(new double[] { 1, 1, 2, 2 }, 0.894427)]   // ties share their mean rank
    public void Spearman_rho_ranks_the_measure_against_the_level_number(double[] measure, double rho)
    {
        var levels = Enumerable.Range(1, measure.Length).Select(i => (double)i).ToArray();
        Assert.Equal(rho, LevelDifficulty.Spearman(levels, measure), 5);
    }
}
