/*
 * Shape distances for points in the plane, in the units of the inputs: negative inside, zero on
 * the edge, positive outside, except Segment, which is unsigned. The functions are pure and share
 * no state, so calls need no order; Intersect combines the results of two others.
 */
using System.Numerics;

namespace FlexRun.Engine;

/// <summary>Signed distance functions (negative inside) on 2D points.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// half includes the rounding: the box shrinks by r, then the distance loses r. With half (10,
    /// 5), r 2 and p 12 right of c, q is (4, -3), giving 4 - 2 = 2.
    /// </summary>
    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Clamping keeps the nearest point between the ends; a and b must differ, or this divides
        // zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Inside the wedge of half-angle <paramref name="halfAngle"/> around +x (not a true distance; used to clip).</summary>
    public static float Wedge(Vector2 q, float halfAngle)
    {
        float a = MathF.Abs(MathF.Atan2(q.Y, q.X));
        // Excess angle times radius approximates arc length; the floor keeps the apex from
        // flattening to zero.
        return (a - halfAngle) * MathF.Max(q.Length(), 0.05f);
    }

    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Each edge crossed on one side of p flips the sign, so either winding works. The
            // half-open Y test counts a shared vertex once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Five-pointed star pointing up, outer radius r, inner ratio rf.</summary>
    public static float Star5(Vector2 p, float r, float rf)
    {
        var k1 = new Vector2(0.809016994375f, -0.587785252292f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        // Mirroring preserves distance, so after these folds one edge stands for all ten.
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = rf * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }

    /// <summary>A heart with its point at the origin, about 1.1 wide and 1 tall.</summary>
    public static float Heart(Vector2 p)
    {
        p.X = MathF.Abs(p.X);
        if (p.Y + p.X > 1f) return MathF.Sqrt(Vector2.DistanceSquared(p, new Vector2(0.25f, 0.75f))) - MathF.Sqrt(2f) / 4f;
        // Projects onto the diagonal side, stopping at the tip.
        float m = MathF.Max(p.X + p.Y, 0f) * 0.5f;
        return MathF.Sqrt(MathF.Min(Vector2.DistanceSquared(p, new Vector2(0f, 1f)), Vector2.DistanceSquared(p, new Vector2(m, m)))) * MathF.Sign(p.X - p.Y);
    }
}
