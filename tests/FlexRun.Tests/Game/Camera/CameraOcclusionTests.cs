using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Camera;

/// <summary>
/// Nothing on the road comes between the camera and the runner's body, or cuts into the camera's near plane, for any
/// item template, whatever lane the runner takes past it (smashing it or running beside it) and through the finish.
/// </summary>
public sealed class CameraOcclusionTests
{
    public static TheoryData<string> Items => new()
    {
        """{ "kind": "BrickWall", "distance": 30, "strength": 0.3, "rows": 5, "columns": 6 }""",
        """{ "kind": "Person", "distance": 30, "strength": 0.3, "moveLimit": 1.5, "speed": 2 }""",
        """{ "kind": "ChasingPerson", "distance": 30, "strength": 0.3, "detectionRadius": 6 }""",
        """{ "kind": "Treadmill", "distance": 30, "length": 6, "width": 3 }""",
        """{ "kind": "HopPad", "distance": 30, "hopDistance": 4 }""",
        """{ "kind": "HopPadObstacle", "distance": 30, "strength": 0.2, "hopDistance": 2 }""",
        """{ "kind": "Hole", "distance": 30, "width": 7, "length": 1.5 }""",
        """{ "kind": "HoleTrap", "distance": 30, "width": 1.5, "length": 1.5 }""",
        """{ "kind": "TrapDoor", "distance": 30, "strength": 0.3, "key": 0 }""",
        """{ "kind": "TrapDoor", "distance": 30, "strength": 1, "key": 2 }""",
        """{ "kind": "HealthyPickup", "distance": 30 }, { "kind": "UnhealthyPickup", "distance": 31, "offset": 1.5 }""",
        """{ "kind": "CashPickup", "distance": 30 }, { "kind": "CashPickup", "distance": 32 }""",
    };

    static readonly float[] Lanes = [-2.9f, -1.3f, 0f, 1.3f, 2.9f];

    [Theory]
    [MemberData(nameof(Items))]
    public void No_item_comes_between_the_camera_and_the_runner_or_cuts_the_near_plane(string items)
    {
        var problems = new List<string>();
        foreach (var lane in Lanes)
        {
            using var f = new SceneFixture(("01-item.json", SceneFixture.Level("item", 60, items)));
            f.Strength.Strength = 0.5f;   // smashes the weak obstacles; a strong door or a trap ends the run
            var cam = FlexRun.Engine.Camera.Main!;
            var model = f.Model.GetComponent<PlayerModel>()!;
            var level = f.Levels.CurrentLayout!.Node;
            var obstacles = new List<MeshRenderer>();
            level.FindDescendant("Items")!.GetComponentsInChildren(obstacles);
            var finish = new List<MeshRenderer>();
            level.FindDescendant("FinishLine")!.GetComponentsInChildren(finish);
            obstacles.AddRange(finish);

            f.Start();
            f.SteerTo(lane);
            for (int frame = 0; frame < 60 * 12 && f.Player.State is not (PlayerState.Complete or PlayerState.Fail); frame++)
            {
                if (f.Player.State == PlayerState.FinalMomentum && frame % 20 == 0) f.Host.Input.Tap(SceneFixture.Middle);
                f.Frames(1);
                var bones = HumanoidBones.Find(model.ShownBody!.Node);
                foreach (var aspect in new[] { CameraFramingTests.Portrait, CameraFramingTests.Landscape })
                {
                    cam.Aspect = aspect;
                    if (Blocked(cam, bones, obstacles) is { } what)
                        problems.Add($"lane {lane}, frame {frame} (d {f.Player.distanceOnPath:0.0}, {f.Player.State}), aspect {aspect:0.00}: {what}");
                }
                cam.ResetAspect();
            }
            Assert.True(f.Player.State is PlayerState.Complete or PlayerState.Fail, $"lane {lane}: the run did not end ({f.Player.State})");
        }
        Assert.True(problems.Count == 0, $"{problems.Count} problems, first: {string.Join("; ", problems.Take(6))}");
    }

    /// <summary>
    /// After the chest opens, the camera circles the dancing runner for as long as the result panels show: the
    /// finish arch's pillars and beam never come between them, all the way round.
    /// </summary>
    [Fact]
    public void The_orbit_after_the_chest_never_looks_through_the_finish_arch()
    {
        using var f = new SceneFixture(("01-item.json", SceneFixture.Level("item", 30, "")));
        var cam = FlexRun.Engine.Camera.Main!;
        var model = f.Model.GetComponent<PlayerModel>()!;
        var finish = new List<MeshRenderer>();
        f.Levels.CurrentLayout!.Node.FindDescendant("FinishLine")!.GetComponentsInChildren(finish);
        finish.RemoveAll(r => r.Node.GetComponentInParent<FinalReward>() != null);   // the chest is what is punched

        f.Start();
        for (int frame = 0; frame < 60 * 20 && f.Player.State != PlayerState.Complete; frame++)
        {
            if (f.Player.State == PlayerState.FinalMomentum && frame % 10 == 0) f.Host.Input.Tap(SceneFixture.Middle);
            f.Frames(1);
        }
        Assert.Equal(PlayerState.Complete, f.Player.State);

        var problems = new List<string>();
        float turned = 0f, lastYaw = Yaw(cam);
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            f.Frames(1);
            float yaw = Yaw(cam), step = MathF.Abs(yaw - lastYaw);
            turned += MathF.Min(step, 360f - step);
            lastYaw = yaw;
            var bones = HumanoidBones.Find(model.ShownBody!.Node);
            foreach (var aspect in new[] { CameraFramingTests.Portrait, CameraFramingTests.Landscape })
            {
                cam.Aspect = aspect;
                if (Blocked(cam, bones, finish) is { } what) problems.Add($"frame {frame} (turned {turned:0}°), aspect {aspect:0.00}: {what}");
            }
            cam.ResetAspect();
        }
        Assert.True(turned >= 360f, $"the camera turned only {turned:0}° round the runner");
        Assert.True(problems.Count == 0, $"{problems.Count} problems, first: {string.Join("; ", problems.Take(6))}");
    }

    /// <summary>The compass heading the camera looks along, in degrees.</summary>
    static float Yaw(FlexRun.Engine.Camera cam)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg;
    }

    /// <summary>What blocks the view, or null: a renderer's box across a sight line to the head, chest or hips, or over the near plane.</summary>
    static string? Blocked(FlexRun.Engine.Camera cam, HumanoidBones bones, List<MeshRenderer> obstacles)
    {
        var eye = cam.Node.Position;
        var rot = cam.Node.Rotation;
        float aspect = cam.Aspect;
        float h = cam.Near * MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * Rotations.Deg2Rad), w = h * aspect;
        var centre = eye + Vector3.Transform(new Vector3(0, 0, cam.Near), rot);
        var right = Vector3.Transform(Vector3.UnitX, rot) * w;
        var up = Vector3.Transform(Vector3.UnitY, rot) * h;
        Span<Vector3> near = [centre - right - up, centre + right - up, centre + right + up, centre - right + up];
        foreach (var r in obstacles)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh) continue;
            // the flying debris of a smashed wall is no longer in the way
            if (r.Node.GetComponentInParent<Brick>() is { body.IsKinematic: false }) continue;
            if (!Matrix4x4.Invert(r.Node.WorldMatrix, out var toLocal)) continue;
            var box = mesh.Bounds;
            foreach (var bone in new[] { HumanBone.Head, HumanBone.Chest, HumanBone.Hips })
                if (bones[bone] is { } b && Crosses(box, toLocal, eye, b.Position))
                    return $"{Describe(r)} between the camera and the {bone}";
            for (int i = 0; i < 4; i++)
                if (Crosses(box, toLocal, near[i], near[(i + 1) % 4]) || Crosses(box, toLocal, eye, near[i]))
                    return $"{Describe(r)} cuts the near plane";
        }
        return null;
    }

    static string Describe(MeshRenderer r) => r.Node.Parent is { } p ? $"{p.Name}/{r.Node.Name}" : r.Node.Name;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> (world) passes through the box (mesh space).</summary>
    static bool Crosses(Bounds box, Matrix4x4 toLocal, Vector3 a, Vector3 b)
    {
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        float t0 = 0f, t1 = 1f;
        var lo = box.Min;
        var hi = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float l = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float u = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < l || o > u) return false;
                continue;
            }
            float ta = (l - o) / v, tb = (u - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
