using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Game.Scenes;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Camera;

/// <summary>
/// What the player sees, measured on the real game scene: the camera's projection of the runner's body and of the
/// road's edges, at the two window shapes the game supports at the extremes (9:16 portrait, 16:9 landscape).
/// </summary>
public sealed class CameraFramingTests
{
    public const float Portrait = 9f / 16f, Landscape = 16f / 9f;
    const float RoadWidth = 7f, Kerb = 0.35f;

    // a road that swings left and right like the shipped ones, with a hole to jump on the way
    static readonly (string, string) Curvy = ("01-curvy.json", $$"""
        {
          "id": "curvy", "roadWidth": {{RoadWidth}}, "swerveLimits": [-3, 3],
          "anchors": [[0, 0, 0], [10.2, 0, 47.8], [10.2, 0, 95.6], [0, 0, 143.4], [-10.2, 0, 191.2], [-10.2, 0, 239]],
          "startDistance": 2, "endDistance": 170, "finishLineDistance": 174, "finishLineKind": "FinishLine",
          "items": [{ "kind": "Hole", "distance": 90, "width": 7, "length": 1.5 }]
        }
        """);

    /// <summary>Points all round the runner's shown body as posed now: its skinned mesh's vertices (every fourth).</summary>
    internal static List<Vector3> BodyCorners(PlayerModel model)
    {
        var body = model.ShownBody!;
        var posed = new Vector3[body.Skin!.VertexCount];
        body.GetPosedVertices(posed);
        var corners = new List<Vector3>();
        for (int i = 0; i < posed.Length; i += 4) corners.Add(posed[i]);
        return corners;
    }

    static string Inside(FlexRun.Engine.Camera cam, Vector3 world, float margin, bool checkY = true)
    {
        var v = cam.WorldToViewportPoint(world);
        bool ok = v.Z > cam.Near && v.X >= margin && v.X <= 1f - margin && (!checkY || (v.Y >= margin && v.Y <= 1f - margin));
        return ok ? "" : $"({v.X:0.00}, {v.Y:0.00}, z {v.Z:0.0})";
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void The_runner_and_the_whole_road_width_stay_in_view_from_portrait_to_landscape(float side)
    {
        using var f = new SceneFixture(Curvy);
        var cam = FlexRun.Engine.Camera.Main!;
        var model = f.Model.GetComponent<PlayerModel>()!;
        var path = f.Levels.CurrentLayout!.Path!.Path!;
        var problems = new List<string>();
        var states = new HashSet<PlayerState>();

        void Check(string when)
        {
            foreach (var aspect in new[] { Portrait, Landscape })
            {
                cam.Aspect = aspect;
                foreach (var corner in BodyCorners(model))
                    if (Inside(cam, corner, 0.03f) is { Length: > 0 } at) { problems.Add($"{when} {aspect:0.00}: runner corner at {at}"); break; }
                if (f.Player.State is not (PlayerState.Running or PlayerState.Jump)) continue;
                float d = f.Player.distanceOnPath;
                var p = path.GetPointAtDistance(d);
                var n = path.GetNormalAtDistance(d);
                foreach (var edge in new[] { -1f, 1f })
                    if (Inside(cam, p + n * edge * (RoadWidth * 0.5f + Kerb), 0.01f, checkY: false) is { Length: > 0 } at)
                        problems.Add($"{when} {aspect:0.00}: road edge {edge} at {at}");
            }
            cam.ResetAspect();
            states.Add(f.Player.State);
        }

        f.Frames(2);
        Check("menu");
        f.Start();
        // hold the pointer down and keep dragging to the side: the runner stays at the limit for the whole road
        var pointer = SceneFixture.Middle;
        f.Host.Input.PressPointer(pointer);
        for (int frame = 0; f.Manager.gameState == GameState.Gameplay && frame < 60 * 30; frame++)
        {
            pointer.X += side * 3f;
            if (pointer.X < 50f || pointer.X > 1030f) { f.Host.Input.ReleasePointer(); pointer = SceneFixture.Middle; f.Host.Input.PressPointer(pointer); }
            else f.Host.Input.MovePointer(pointer);
            f.Frames(1);
            if (frame > 60) Check($"frame {frame} d {f.Player.distanceOnPath:0}");
        }
        f.Host.Input.ReleasePointer();
        Assert.Contains(PlayerState.Jump, states);
        Assert.Equal(GameState.FinalMomentum, f.Manager.gameState);
        for (int frame = 0; frame < 120; frame++)
        {
            f.Frames(1);
            Check($"final {frame}");
        }
        Assert.Contains(PlayerState.FinalMomentum, states);
        Assert.True(problems.Count == 0, $"{problems.Count} problems, first: {string.Join("; ", problems.Take(8))}");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void At_the_side_limits_the_whole_body_stays_on_the_asphalt(float side)
    {
        using var f = new SceneFixture(Curvy);
        var model = f.Model.GetComponent<PlayerModel>()!;
        var path = f.Levels.CurrentLayout!.Path!.Path!;
        f.Start();
        var pointer = SceneFixture.Middle;
        f.Host.Input.PressPointer(pointer);
        float widest = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame == 120) f.Strength.Strength = 1f;   // the most muscular body is the widest
            pointer.X += side * 20f;   // far more than the road allows
            f.Host.Input.MovePointer(pointer);
            f.Frames(1);
            float d = f.Player.distanceOnPath;
            var p = path.GetPointAtDistance(d);
            var n = path.GetNormalAtDistance(d);
            foreach (var c in BodyCorners(model)) widest = MathF.Max(widest, MathF.Abs(Vector3.Dot(c - p, n)));
        }
        Console.WriteLine($"widest {widest}");
        Assert.InRange(widest, RoadWidth * 0.5f - 0.6f, RoadWidth * 0.5f);
    }

    [Fact]
    public void The_first_frame_of_every_level_is_drawn_with_the_levels_sky()
    {
        using var f = new SceneFixture(Curvy);
        // the scene is built, nothing has stepped yet: this is what the first frame draws
        void SkyIsTheLevels(string when)
        {
            var cam = FlexRun.Engine.Camera.Main!;
            var sky = cam.Node.GetComponent<GradientSky>();
            var authored = f.Host.FindFirst<CameraSky>()!;
            Assert.True(sky != null && cam.ClearMode == CameraClearMode.Sky, $"{when}: the camera clears to its background colour");
            Assert.Equal(authored.topColor, sky!.TopColor);
        }
        SkyIsTheLevels("first load");

        // a reload happens at the end of a frame, right before that frame is drawn
        f.Host.Scenes.Load(GameScene.Name);
        f.Frames(1);
        SkyIsTheLevels("reload");
    }
}
