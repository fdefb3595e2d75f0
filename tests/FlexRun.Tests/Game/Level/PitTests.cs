using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using FlexRun.Tests.Game.Scenes;

namespace FlexRun.Tests.Game.Level;

/// <summary>
/// Holes, hop-pad gaps and hole traps are real pits in the real game scene: looking straight down into the opening
/// the first surface met is the pit's floor, well below the road (no asphalt, no centre line, nothing flush with the
/// road to fight it), and a raised rim of alternating yellow and black runs round the opening.
/// </summary>
public sealed class PitTests
{
    static readonly (string, string) Level = ("01-pits.json", """
        {
          "id": "pits", "roadWidth": 7,
          "anchors": [[0, 0, 0], [10.2, 0, 47.8], [10.2, 0, 95.6], [0, 0, 143.4]],
          "endDistance": 120, "finishLineDistance": 124, "finishLineKind": "FinishLine",
          "items": [
            { "kind": "Hole", "distance": 20, "width": 7, "length": 1.5 },
            { "kind": "HoleTrap", "distance": 40, "offset": 1.5, "width": 1.5, "length": 1.5 },
            { "kind": "HoleTrap", "distance": 60, "offset": -2, "width": 1.2, "length": 2 },
            { "kind": "HopPadObstacle", "distance": 80, "pads": 3, "hopDistance": 2 }
          ]
        }
        """);

    sealed record Hit(float Height, Color Color, string Node);

    /// <summary>The first surface below a point high above (x, z): every mesh renderer of the scene, front faces up.</summary>
    static Hit? Down(List<MeshRenderer> renderers, float x, float z)
    {
        var origin = new Vector3(x, 50f, z);
        Hit? best = null;
        float bestT = float.MaxValue;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh) continue;
            var m = r.Node.WorldMatrix;
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            var colors = mesh.HasColors ? mesh.Colors : default;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = Vector3.Transform(v[idx[i]], m);
                var b = Vector3.Transform(v[idx[i + 1]], m);
                var c = Vector3.Transform(v[idx[i + 2]], m);
                if (!RayDown(origin, a, b, c, out float t) || t >= bestT) continue;
                bestT = t;
                var color = (mesh.HasColors ? colors[idx[i]] : Color.White) * (r.SharedMaterial?.Color ?? Color.White);
                best = new Hit(origin.Y - t, color, r.Node.Name);
            }
        }
        return best;
    }

    static bool RayDown(Vector3 o, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var dir = -Vector3.UnitY;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }

    // item, which of that kind, the opening's centre ahead of the item, its width and length (a hop-pad gap runs
    // from a unit before its first pad to a unit past its last, 2 apart)
    public static TheoryData<string, int, float, float, float> PitItems => new()
    {
        { "Hole", 0, 0f, 7f, 1.5f },
        { "HoleTrap", 0, 0f, 1.5f, 1.5f },
        { "HoleTrap", 1, 0f, 1.2f, 2f },
        { "HopPadObstacle", 0, 2f, 2.6f, 6f },
    };

    [Theory]
    [MemberData(nameof(PitItems))]
    public void A_pit_is_cut_into_the_road_with_its_floor_below_and_a_striped_rim_round_it(string kind, int which, float ahead, float width, float length)
    {
        using var f = new SceneFixture(Level);
        var renderers = new List<MeshRenderer>();
        f.Host.FindAll(renderers);
        // the pads of a hop-pad gap stand in it: look between them
        renderers.RemoveAll(r => r.Node.GetComponentInParent<Hop>() != null);
        var item = f.Levels.CurrentLayout!.Node.FindDescendant("Items")!.Children.Where(c => c.Name.StartsWith(kind)).ElementAt(which);
        float halfW = width * 0.5f, halfL = length * 0.5f;
        float road = item.Position.Y;
        var centre = item.Position + item.Forward * ahead;
        Vector3 At(float x, float z) => centre + item.Right * x + item.Forward * z;

        // inside the opening (a little in from its walls), the first thing below is the floor
        for (float u = -0.8f; u <= 0.81f; u += 0.2f)
            for (float v = -0.8f; v <= 0.81f; v += 0.4f)
            {
                var p = At(u * (halfW - 0.05f), v * (halfL - 0.05f));
                if (kind == "HopPadObstacle" && MathF.Abs(u * halfW) > 0.25f) continue;   // the pads' springs
                var hit = Down(renderers, p.X, p.Z);
                Assert.True(hit != null && hit.Height < road - FlexRun.Game.Pits.Depth * 0.8f,
                    $"{kind} at ({u:0.0}, {v:0.0}): first surface {hit?.Node ?? "none"} at {hit?.Height - road:0.000} relative to the road");
                Assert.True(hit!.Color.R < 0.3f && hit.Color.G < 0.3f && hit.Color.B < 0.3f, $"{kind}: the pit's floor is {hit.Color}, not dark");
            }

        // the rim stands above the road in front of the opening, in both stripe colours
        var seen = new HashSet<Color>();
        for (float u = -0.9f; u <= 0.91f; u += 0.05f)
        {
            var p = At(u * halfW, -halfL - FlexRun.Game.Pits.RimWidth * 0.5f);
            var hit = Down(renderers, p.X, p.Z);
            Assert.True(hit != null && hit.Height > road + FlexRun.Game.Pits.RimHeight * 0.8f, $"{kind}: no raised rim at {u:0.00} ({hit?.Node} at {hit?.Height - road:0.000})");
            seen.Add(hit!.Color);
        }
        Assert.Contains(FlexRun.Game.Pits.RimYellow, seen);
        Assert.Contains(FlexRun.Game.Pits.RimBlack, seen);
    }
}
