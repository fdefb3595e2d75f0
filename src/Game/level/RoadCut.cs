using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Cuts a rectangle out of the road's visible surface and markings: <see cref="width"/> across and
/// <see cref="length"/> along its node's local x and z (times the node's scale), centred on the node. A pit's own
/// walls, floor and rim are drawn by the pit; the cut only keeps the asphalt and the centre line from covering it.
/// The road reads the cuts of its level when it is built.
/// </summary>
public sealed class RoadCut : Component
{
    public float width = 1f;
    public float length = 1f;

    /// <summary>The cut in road coordinates: distances along the path and sideways offsets along its right-hand normal.</summary>
    public readonly record struct Span(float From, float To, float Left, float Right);

    public Span ToRoad(LevelPath path)
    {
        var scale = Node.LossyScale;
        float halfW = MathF.Abs(width * scale.X) * 0.5f, halfL = MathF.Abs(length * scale.Z) * 0.5f;
        var centre = Node.Position;
        float d = path.GetClosestDistanceAlongPath(centre);
        float offset = Vector3.Dot(centre - path.GetPointAtDistance(d), path.GetNormalAtDistance(d));
        return new Span(d - halfL, d + halfL, offset - halfW, offset + halfW);
    }

    /// <summary>Every active cut under <paramref name="level"/>, in road coordinates.</summary>
    public static List<Span> Collect(SceneNode level, LevelPath path)
    {
        var cuts = new List<RoadCut>();
        level.GetComponentsInChildren(cuts, includeInactive: false);
        var spans = new List<Span>(cuts.Count);
        foreach (var c in cuts) spans.Add(c.ToRoad(path));
        return spans;
    }
}
