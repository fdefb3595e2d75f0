using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using FlexRun.Engine;

namespace Game;

/// <summary>
/// Shared stateless helpers: colour and range arithmetic, curve sampling, number abbreviation, per-frame
/// rotation smoothing, launch velocities and nearest/furthest point search.
/// </summary>
public static class Utility
{
    /// <summary>One axis; values outside 0..2 make the operations that take one do nothing.</summary>
    public enum Axis : int
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Display suffix per threshold, ascending.</summary>
    public static readonly ImmutableSortedDictionary<int, string> abbrevations = ImmutableSortedDictionary.CreateRange(new[]
    {
        KeyValuePair.Create(1000, "K"),
        KeyValuePair.Create(1000000, "M"),
        KeyValuePair.Create(1000000000, "B"),
    });

    // The rows largest first, for the walk in AbbreviateNumber.
    static readonly KeyValuePair<int, string>[] abbrevationsDescending = abbrevations.Reverse().ToArray();

    // ------------------------------------------------------------------ colour and range

    /// <summary>The component-wise mean of the colours (at least one).</summary>
    public static Color CombineColors(Color[] aColors)
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (var c in aColors)
        {
            r += c.R; g += c.G; b += c.B; a += c.A;
        }
        int n = aColors.Length;
        return new Color(r / n, g / n, b / n, a / n);
    }

    /// <summary>Maps <paramref name="OldValue"/> linearly from one range to another, without clamping.</summary>
    public static float Remap(float OldValue, Vector2 OldRange, Vector2 NewRange) =>
        NewRange.X + (OldValue - OldRange.X) * (NewRange.Y - NewRange.X) / (OldRange.Y - OldRange.X);

    /// <summary>The colour brightened by 2^<paramref name="HDRIntensity"/>, opaque.</summary>
    public static Color ConvertHDRColor(float HDRIntensity, Color color)
    {
        float factor = MathF.Pow(2f, HDRIntensity);
        return new Color(color.R * factor, color.G * factor, color.B * factor, 1f);
    }

    /// <summary>Maps 0..360 degrees to −180..180.</summary>
    public static float ConvertAngle(float angle) => angle > 180f ? angle - 360f : angle;

    // ------------------------------------------------------------------ curve points

    public static Vector3 CalculateLinearCurve(float t, Vector3 start, Vector3 end) => start + (end - start) * t;

    /// <summary>Quadratic Bezier point; <paramref name="t"/> is not clamped.</summary>
    public static Vector3 CalculateBazierCurve(float t, Vector3 start, Vector3 mid, Vector3 end)
    {
        float u = 1f - t;
        return u * u * start + 2f * u * t * mid + t * t * end;
    }

    /// <summary>Cubic Bezier point; <paramref name="t"/> is not clamped.</summary>
    public static Vector3 CalculateCubicCurve(float t, Vector3 start, Vector3 mid1, Vector3 mid2, Vector3 end)
    {
        float u = 1f - t;
        return u * u * u * start + 3f * u * u * t * mid1 + 3f * u * t * t * mid2 + t * t * t * end;
    }

    // ------------------------------------------------------------------ curve point lists
    // Each list holds smoothPoints + 1 points for t = 0, 1/smoothPoints, …, 1; the end node's position is read
    // for every point. The control points between the ends sit at world x = 0.

    /// <summary>Quadratic arc from the start over a control point <paramref name="bazierCurveHeight"/> above the end.</summary>
    public static List<Vector3> CalculateBeziarCurve(Vector3 StartPosition, SceneNode EndPosition, int smoothPoints = 30, float bazierCurveHeight = 30)
    {
        var points = new List<Vector3>(Math.Max(0, smoothPoints + 1));
        for (int i = 0; i <= smoothPoints; i++)
        {
            float t = i / (float)smoothPoints;
            var e = EndPosition.Position;
            var mid = new Vector3(0f, e.Y + bazierCurveHeight, (StartPosition.Z + e.Z) / 2f);
            points.Add(CalculateBazierCurve(t, StartPosition, mid, e));
        }
        return points;
    }

    /// <summary>Cubic arc whose two control points sit <paramref name="bazierCurveHeight"/> above the end, over the start and over the end.</summary>
    public static List<Vector3> CalculateCubicBeziarCurve(Vector3 StartPosition, SceneNode EndPosition, int smoothPoints = 30, float bazierCurveHeight = 30)
    {
        var points = new List<Vector3>(Math.Max(0, smoothPoints + 1));
        for (int i = 0; i <= smoothPoints; i++)
        {
            float t = i / (float)smoothPoints;
            var e = EndPosition.Position;
            var mid1 = new Vector3(0f, e.Y + bazierCurveHeight, StartPosition.Z);
            var mid2 = new Vector3(0f, e.Y + bazierCurveHeight, e.Z);
            points.Add(CalculateCubicCurve(t, StartPosition, mid1, mid2, e));
        }
        return points;
    }

    public static List<Vector3> CalculateLinearCurve(Vector3 StartPosition, SceneNode EndPosition, int smoothPoints = 30)
    {
        var points = new List<Vector3>(Math.Max(0, smoothPoints + 1));
        for (int i = 0; i <= smoothPoints; i++)
            points.Add(CalculateLinearCurve(i / (float)smoothPoints, StartPosition, EndPosition.Position));
        return points;
    }

    public static List<Vector3> CalculateLinearCurve(Vector3 StartPosition, Vector3 EndPosition, int smoothPoints = 30)
    {
        var points = new List<Vector3>(Math.Max(0, smoothPoints + 1));
        for (int i = 0; i <= smoothPoints; i++)
            points.Add(CalculateLinearCurve(i / (float)smoothPoints, StartPosition, EndPosition));
        return points;
    }

    // ------------------------------------------------------------------ display

    /// <summary>1500 → "1.5K", 2000000 → "2M", −2500 → "-2.5K"; below 1000 the plain number.</summary>
    public static string AbbreviateNumber(float number)
    {
        float magnitude = MathF.Abs(number);
        foreach (var row in abbrevationsDescending)
            if (row.Key <= magnitude)
                return (number / row.Key).ToString(CultureInfo.InvariantCulture) + row.Value;
        return number.ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ rotation (called every frame)

    /// <summary>Turns <paramref name="trans"/> a step towards looking at <paramref name="target"/>, ignoring the offset along <paramref name="axis"/>.</summary>
    public static void LookAt(SceneNode trans, Vector3 target, float speed, Axis axis)
    {
        var d = target - trans.Position;
        if (!Flatten(ref d, axis)) return;
        trans.Rotation = Rotations.Slerp(trans.Rotation, Rotations.LookRotation(d, Vector3.UnitY), Time.DeltaTime * speed);
    }

    /// <summary>Turns <paramref name="trans"/> a step towards the rotation <paramref name="target"/>.</summary>
    public static void LookAt(SceneNode trans, Quaternion target, float speed) =>
        trans.Rotation = Rotations.Slerp(trans.Rotation, target, Time.DeltaTime * speed);

    /// <summary>
    /// Turns <paramref name="trans"/> a step towards looking at <paramref name="target"/> (ignoring the offset along
    /// <paramref name="axis"/>), then turned by the Euler angles <paramref name="offset"/>. Nothing when the two coincide.
    /// </summary>
    public static void LookAt(SceneNode trans, SceneNode target, Vector3 offset, float speed, Axis axis)
    {
        var d = target.Position - trans.Position;
        if (!Flatten(ref d, axis) || d == Vector3.Zero) return;
        var goal = Rotations.LookRotation(d, Vector3.UnitY) * Rotations.Euler(offset);
        trans.Rotation = Rotations.Slerp(trans.Rotation, goal, Time.DeltaTime * speed);
    }

    /// <summary>Turns <paramref name="trans"/> a step towards the target's rotation turned by the Euler angles <paramref name="offset"/>.</summary>
    public static void FollowRotation(SceneNode trans, SceneNode target, Vector3 offset, float speed)
    {
        var goal = target.Rotation * Rotations.Euler(offset);
        trans.Rotation = Rotations.Slerp(trans.Rotation, goal, Time.DeltaTime * speed);
    }

    /// <summary>Spins <paramref name="trans"/> about one local Euler axis by <paramref name="speed"/> degrees per second.</summary>
    public static void ObjectRotator(SceneNode trans, float speed, Axis axis)
    {
        var e = trans.LocalEulerAngles;
        float s = Time.DeltaTime * speed;
        switch (axis)
        {
            case Axis.X: e.X = (e.X + s) % 360f; break;
            case Axis.Y: e.Y = (e.Y + s) % 360f; break;
            case Axis.Z: e.Z = (e.Z + s) % 360f; break;
            default: return;
        }
        trans.LocalRotation = Rotations.Euler(e);
    }

    /// <summary>
    /// Spins <paramref name="trans"/> about one local Euler axis and sets the other two angles to
    /// <paramref name="offset"/>. For X and Y the offset of the turning axis is added on every call (it adds to
    /// the turn); for Z it is not used.
    /// </summary>
    public static void ObjectRotator(SceneNode trans, float speed, Axis axis, Vector3 offset)
    {
        var e = trans.LocalEulerAngles;
        float s = Time.DeltaTime * speed;
        Vector3 result;
        switch (axis)
        {
            case Axis.X: result = new Vector3(offset.X + (e.X + s) % 360f, offset.Y, offset.Z); break;
            case Axis.Y: result = new Vector3(offset.X, offset.Y + (e.Y + s) % 360f, offset.Z); break;
            case Axis.Z: result = new Vector3(offset.X, offset.Y, (e.Z + s) % 360f); break;
            default: return;
        }
        trans.LocalRotation = Rotations.Euler(result);
    }

    /// <summary>Keeps an edge marker at the end of a fill bar: <paramref name="fillAmount"/> of the bar's width (X) or height (Y), less <paramref name="endMargin"/>.</summary>
    public static void FollowAnchoredPosition(IAnchoredRect edgeRect, float fillAmount, IAnchoredRect fillAmountImage, float endMargin, Axis axis)
    {
        var p = edgeRect.LocalPosition;
        switch (axis)
        {
            case Axis.X: edgeRect.LocalPosition = new Vector3(fillAmountImage.Width * fillAmount - endMargin, p.Y, 0f); break;
            case Axis.Y: edgeRect.LocalPosition = new Vector3(p.X, fillAmountImage.Height * fillAmount - endMargin, 0f); break;
        }
    }

    // Zeroes the component of d named by axis; false for an unknown axis.
    static bool Flatten(ref Vector3 d, Axis axis)
    {
        switch (axis)
        {
            case Axis.X: d.X = 0f; return true;
            case Axis.Y: d.Y = 0f; return true;
            case Axis.Z: d.Z = 0f; return true;
            default: return false;
        }
    }

    // ------------------------------------------------------------------ physics and search

    /// <summary>
    /// The launch velocity that carries a body from <paramref name="source"/> over an apex <paramref name="height"/>
    /// above it down to <paramref name="target"/> under the physics gravity. The target must lie below the apex,
    /// otherwise the result is not a number.
    /// </summary>
    public static Vector3 CalculateForce(Vector3 source, Vector3 target, float height)
    {
        float g = (GameHost.Current?.Physics.Gravity ?? PhysicsWorld.DefaultGravity).Y;
        float tUp = MathF.Sqrt(-2f * height / g);
        float tDown = MathF.Sqrt(2f * (target.Y - source.Y - height) / g);
        float total = tUp + tDown;
        float vUp = MathF.Sqrt(-2f * g * height);
        return new Vector3((target.X - source.X) / total, vUp, (target.Z - source.Z) / total);
    }

    /// <summary>World position of the point nearest to the pivot (the earlier one on ties); zero for no points.</summary>
    public static Vector3 FindClosest(SceneNode[] points, SceneNode pivot)
    {
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        var p = pivot.Position;
        foreach (var point in points)
        {
            var pos = point.Position;
            float d = Vector3.Distance(pos, p);
            if (d < bestDistance)
            {
                best = pos;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>World position of the point furthest from the pivot (the earlier one on ties); zero for no points.</summary>
    public static Vector3 FindFurthest(SceneNode[] points, SceneNode pivot)
    {
        var best = Vector3.Zero;
        float bestDistance = 0f;
        var p = pivot.Position;
        foreach (var point in points)
        {
            var pos = point.Position;
            float d = Vector3.Distance(pos, p);
            if (d > bestDistance)
            {
                best = pos;
                bestDistance = d;
            }
        }
        return best;
    }
}
