using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The emblems an app icon can carry.</summary>
public enum AppEmblem { Star, Heart, Bolt, Drop, Crown, Ball, Leaf, Gem, Moon, Flex }

/// <summary>
/// App icons drawn in code: a rounded square with a top-to-bottom gradient, a soft shine, and an emblem with a
/// drop shadow. Anti-aliased like the other icons of <see cref="SpriteFactory"/>.
/// </summary>
public static class AppIconPainter
{
    public static Sprite Draw(string name, Color top, Color bottom, AppEmblem emblem, Color emblemColor, int size = 192)
    {
        var c = new IconCanvas(size, top);
        var centre = new Vector2(0.5f, 0.5f);
        float r = 0.22f;
        c.Fill(p => Sdf.RoundedBox(p, centre, new Vector2(0.5f - 1.5f / size), r), top, bottom);
        // a rim of light along the top and a soft band across the middle
        c.Fill(p => Sdf.Intersect(MathF.Abs(Sdf.RoundedBox(p, centre, new Vector2(0.5f - 1.5f / size), r)) - 0.012f, 0.6f - p.Y), new Color(1f, 1f, 1f, 0.35f));
        c.Fill(p => Sdf.Intersect(Sdf.RoundedBox(p, centre, new Vector2(0.44f), r * 0.85f), Sdf.Circle(p, new Vector2(0.5f, 1.25f), 0.62f)), new Color(1f, 1f, 1f, 0.13f));

        Func<Vector2, float> shape = Emblem(emblem);
        var drop = new Vector2(0.015f, -0.025f);
        c.Fill(p => shape(p - drop) - 0.01f, new Color(0f, 0f, 0f, 0.28f));
        c.Fill(shape, emblemColor);
        return c.ToSprite(name);
    }

    /// <summary>Four rounded tiles in a square: the sign of a collection of games.</summary>
    public static Sprite Tiles(int size = 128, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        for (int i = 0; i < 4; i++)
        {
            var centre = new Vector2(i % 2 == 0 ? 0.29f : 0.71f, i < 2 ? 0.71f : 0.29f);
            c.Fill(p => Sdf.RoundedBox(p, centre, new Vector2(0.17f), 0.06f), col);
        }
        return c.ToSprite("tiles");
    }

    /// <summary>
    /// A flexed arm, seen from the front with the fist up: the upper arm comes in from the left under a round biceps,
    /// the forearm rises from the elbow and leans in to the fist, and two short strokes of effort rise over the
    /// biceps. The parts blend into each other (a smooth minimum) like muscle.
    /// </summary>
    static float Flex(Vector2 p)
    {
        float upper = Tapered(p, new Vector2(0.1f, 0.31f), new Vector2(0.72f, 0.31f), 0.075f, 0.09f);
        float biceps = SmoothMin(Sdf.Circle(p, new Vector2(0.4f, 0.43f), 0.15f), Sdf.Circle(p, new Vector2(0.53f, 0.4f), 0.1f), 0.05f);
        float forearm = Tapered(p, new Vector2(0.75f, 0.33f), new Vector2(0.69f, 0.62f), 0.095f, 0.075f);
        float fist = SmoothMin(Sdf.Circle(p, new Vector2(0.67f, 0.72f), 0.105f), Sdf.Circle(p, new Vector2(0.57f, 0.745f), 0.07f), 0.03f);
        float arm = SmoothMin(SmoothMin(upper, biceps, 0.03f), SmoothMin(forearm, fist, 0.03f), 0.035f);
        // cut off square at the left, where the arm leaves the picture's middle
        arm = MathF.Max(arm, 0.14f - p.X);
        // two short lines of effort over the biceps
        float effort = MathF.Min(Sdf.Segment(p, new Vector2(0.29f, 0.66f), new Vector2(0.25f, 0.72f)), Sdf.Segment(p, new Vector2(0.4f, 0.68f), new Vector2(0.4f, 0.76f))) - 0.02f;
        return MathF.Min(arm, effort);
    }

    /// <summary>A capsule from <paramref name="a"/> (radius <paramref name="ra"/>) narrowing to <paramref name="b"/> (radius <paramref name="rb"/>); near enough a distance for a gentle taper.</summary>
    static float Tapered(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - (ra + (rb - ra) * h);
    }

    static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    /// <summary>The emblem's distance function, centred in the unit box, about 0.6 across.</summary>
    static Func<Vector2, float> Emblem(AppEmblem emblem)
    {
        var o = new Vector2(0.5f, 0.5f);
        switch (emblem)
        {
            case AppEmblem.Heart:
                return p => Sdf.Heart((p - new Vector2(0.5f, 0.2f)) / 0.6f) * 0.6f;
            case AppEmblem.Bolt:
            {
                Vector2[] v = { new(0.56f, 0.84f), new(0.3f, 0.46f), new(0.47f, 0.46f), new(0.4f, 0.16f), new(0.7f, 0.56f), new(0.53f, 0.56f) };
                return p => Sdf.Polygon(p, v) - 0.015f;
            }
            case AppEmblem.Drop:
                return p =>
                {
                    float body = Sdf.Circle(p, new Vector2(0.5f, 0.4f), 0.2f);
                    Vector2[] tip = { new(0.5f, 0.84f), new(0.32f, 0.46f), new(0.68f, 0.46f) };
                    return MathF.Min(body, Sdf.Polygon(p, tip));
                };
            case AppEmblem.Crown:
            {
                Vector2[] v =
                {
                    new(0.22f, 0.28f), new(0.78f, 0.28f), new(0.82f, 0.7f), new(0.65f, 0.5f), new(0.5f, 0.76f), new(0.35f, 0.5f), new(0.18f, 0.7f),
                };
                return p => MathF.Min(Sdf.Polygon(p, v) - 0.02f, MathF.Min(Sdf.Circle(p, new Vector2(0.5f, 0.8f), 0.045f),
                    MathF.Min(Sdf.Circle(p, new Vector2(0.17f, 0.74f), 0.04f), Sdf.Circle(p, new Vector2(0.83f, 0.74f), 0.04f))));
            }
            case AppEmblem.Ball:
                return p =>
                {
                    float ball = Sdf.Circle(p, o, 0.29f);
                    float seam = MathF.Min(MathF.Abs(p.Y - 0.5f), MathF.Abs(Sdf.Circle(p, new Vector2(0.12f, 0.5f), 0.3f))) - 0.02f;
                    return MathF.Max(ball, -seam);
                };
            case AppEmblem.Leaf:
                return p =>
                {
                    var q = Vector2.Transform(p - o, Matrix3x2.CreateRotation(-0.7f));
                    float leaf = MathF.Max(Sdf.Circle(q, new Vector2(-0.17f, 0f), 0.36f), Sdf.Circle(q, new Vector2(0.17f, 0f), 0.36f));
                    float vein = MathF.Max(MathF.Abs(q.X) - 0.014f, MathF.Abs(q.Y) - 0.24f);
                    return MathF.Max(leaf, -vein);
                };
            case AppEmblem.Gem:
            {
                Vector2[] v = { new(0.5f, 0.18f), new(0.8f, 0.55f), new(0.68f, 0.74f), new(0.32f, 0.74f), new(0.2f, 0.55f) };
                return p => MathF.Max(Sdf.Polygon(p, v) - 0.01f, -(MathF.Abs(p.Y - 0.55f) - 0.012f));
            }
            case AppEmblem.Flex:
                return Flex;
            case AppEmblem.Moon:
                return p => MathF.Max(Sdf.Circle(p, o, 0.28f), -Sdf.Circle(p, new Vector2(0.62f, 0.6f), 0.24f));
            default:
                return p => Sdf.Star5(p - new Vector2(0.5f, 0.47f), 0.32f, 0.45f) - 0.02f;
        }
    }
}
