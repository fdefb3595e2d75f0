using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public enum ArrowDirection { Left, Right, Up, Down }

/// <summary>The colours of a <see cref="SpriteFactory.Figure"/>.</summary>
public readonly record struct FigureColors(Color Skin, Color Shorts, Color Shoes, Color ShortsStrip, Color ShoesStrip, Color Hair);

/// <summary>
/// The game's icons, drawn in code with the engine's <see cref="IconCanvas"/> into pixel buffers with anti-aliased
/// edges (shapes are signed distance functions, <see cref="Sdf"/>; a pixel's coverage is its distance to the edge). Icons are white unless a colour is given, so an
/// image's colour can tint them; the coin has its own colours. Shapes are laid out in a unit box (0,0 bottom-left).
/// </summary>
public static class SpriteFactory
{
    public const int DefaultSize = 128;

    public static Sprite Coin(int size = DefaultSize)
    {
        var c = new IconCanvas(size, new Color(1f, 0.78f, 0.2f));
        var centre = new Vector2(0.5f, 0.5f);
        c.Fill(p => Sdf.Circle(p, centre, 0.47f), new Color(0.93f, 0.58f, 0.08f), new Color(0.78f, 0.42f, 0.02f));
        c.Fill(p => Sdf.Circle(p, centre, 0.40f), new Color(1f, 0.86f, 0.33f), new Color(0.98f, 0.66f, 0.12f));
        c.Fill(p => MathF.Abs(Sdf.Circle(p, centre, 0.335f)) - 0.014f, new Color(0.86f, 0.52f, 0.05f, 0.9f));
        c.Fill(p => Sdf.Star5(p - new Vector2(0.5f, 0.48f), 0.22f, 0.45f) - 0.01f, new Color(0.84f, 0.5f, 0.04f));
        c.Fill(p => Sdf.Star5(p - new Vector2(0.5f, 0.495f), 0.2f, 0.45f) - 0.01f, new Color(1f, 0.93f, 0.55f), new Color(1f, 0.78f, 0.25f));
        // shine
        c.Fill(p => Sdf.Intersect(MathF.Abs(Sdf.Circle(p, centre, 0.43f)) - 0.018f, Sdf.Circle(p, new Vector2(0.22f, 0.78f), 0.22f)), new Color(1f, 1f, 0.9f, 0.8f));
        return c.ToSprite("coin");
    }

    public static Sprite Star(int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        c.Fill(p => Sdf.Star5(p - new Vector2(0.5f, 0.46f), 0.46f, 0.45f) - 0.02f, color ?? Color.White);
        return c.ToSprite("star");
    }

    public static Sprite Heart(int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        c.Fill(p => Sdf.Heart((p - new Vector2(0.5f, 0.1f)) / 0.78f) * 0.78f, color ?? Color.White);
        return c.ToSprite("heart");
    }

    public static Sprite Circle(int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        c.Fill(p => Sdf.Circle(p, new Vector2(0.5f, 0.5f), 0.5f - 1f / size), color ?? Color.White);
        return c.ToSprite("circle");
    }

    /// <summary>A rounded square with nine-slice borders at the corners, for panels and buttons of any size.</summary>
    public static Sprite RoundedSquare(int size = DefaultSize, float radiusPixels = 32f, Color? color = null)
    {
        float r = Math.Clamp(radiusPixels, 0f, size * 0.5f - 1f) / size;
        var c = new IconCanvas(size, color ?? Color.White);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.5f - 0.5f / size), r), color ?? Color.White);
        var sprite = c.ToSprite("rounded-square");
        float border = MathF.Ceiling(radiusPixels) + 1;
        sprite.Border = new Vector4(border);
        return sprite;
    }

    public static Sprite CheckMark(int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        var a = new Vector2(0.16f, 0.52f); var b = new Vector2(0.4f, 0.27f); var d = new Vector2(0.85f, 0.76f);
        c.Fill(p => MathF.Min(Sdf.Segment(p, a, b), Sdf.Segment(p, b, d)) - 0.075f, color ?? Color.White);
        return c.ToSprite("check");
    }

    public static Sprite Arrow(ArrowDirection direction, int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        float angle = direction switch { ArrowDirection.Left => MathF.PI, ArrowDirection.Up => MathF.PI / 2, ArrowDirection.Down => -MathF.PI / 2, _ => 0f };
        var rot = Matrix3x2.CreateRotation(-angle, new Vector2(0.5f, 0.5f));
        Vector2[] shape =
        {
            new(0.12f, 0.41f), new(0.52f, 0.41f), new(0.52f, 0.2f), new(0.88f, 0.5f),
            new(0.52f, 0.8f), new(0.52f, 0.59f), new(0.12f, 0.59f),
        };
        c.Fill(p => Sdf.Polygon(Vector2.Transform(p, rot), shape) - 0.03f, color ?? Color.White);
        return c.ToSprite("arrow-" + direction.ToString().ToLowerInvariant());
    }

    public static Sprite Play(int size = DefaultSize, Color? color = null)
    {
        var c = new IconCanvas(size, color ?? Color.White);
        Vector2[] tri = { new(0.3f, 0.22f), new(0.3f, 0.78f), new(0.78f, 0.5f) };
        c.Fill(p => Sdf.Polygon(p, tri) - 0.06f, color ?? Color.White);
        return c.ToSprite("play");
    }

    public static Sprite Lock(int size = DefaultSize, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        var centre = new Vector2(0.5f, 0.6f);
        const float r = 0.16f, t = 0.055f;
        c.Fill(p =>
        {
            float arc = p.Y >= centre.Y ? MathF.Abs(Vector2.Distance(p, centre) - r) : float.MaxValue;
            float legs = MathF.Min(Sdf.Segment(p, new Vector2(centre.X - r, centre.Y), new Vector2(centre.X - r, 0.45f)),
                                   Sdf.Segment(p, new Vector2(centre.X + r, centre.Y), new Vector2(centre.X + r, 0.45f)));
            return MathF.Min(arc, legs) - t;
        }, col);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.32f), new Vector2(0.28f, 0.22f), 0.06f), col);
        c.Erase(p => MathF.Min(Sdf.Circle(p, new Vector2(0.5f, 0.36f), 0.055f), Sdf.Segment(p, new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.22f)) - 0.025f));
        return c.ToSprite("lock");
    }

    public static Sprite Gear(int size = DefaultSize, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        var centre = new Vector2(0.5f, 0.5f);
        const int teeth = 8;
        c.Fill(p =>
        {
            var q = p - centre;
            float d = q.Length() - 0.31f;
            float sector = MathF.Tau / teeth;
            float a = MathF.Atan2(q.Y, q.X);
            float k = MathF.Round(a / sector) * sector;   // nearest tooth
            var local = Vector2.Transform(q, Matrix3x2.CreateRotation(-k));
            d = MathF.Min(d, Sdf.RoundedBox(local, new Vector2(0.36f, 0f), new Vector2(0.1f, 0.075f), 0.025f));
            return d;
        }, col);
        c.Erase(p => Sdf.Circle(p, centre, 0.13f));
        return c.ToSprite("gear");
    }

    public static Sprite Speaker(bool muted = false, int size = DefaultSize, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        Vector2[] body = { new(0.12f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.12f, 0.62f) };
        c.Fill(p => Sdf.Polygon(p, body) - 0.025f, col);
        if (muted)
        {
            var m = new Vector2(0.76f, 0.5f);
            const float e = 0.12f;
            c.Fill(p => MathF.Min(Sdf.Segment(p, m + new Vector2(-e, -e), m + new Vector2(e, e)), Sdf.Segment(p, m + new Vector2(-e, e), m + new Vector2(e, -e))) - 0.045f, col);
        }
        else
        {
            var o = new Vector2(0.5f, 0.5f);
            c.Fill(p => Sdf.Intersect(MathF.Min(MathF.Abs(Vector2.Distance(p, o) - 0.17f), MathF.Abs(Vector2.Distance(p, o) - 0.31f)) - 0.042f,
                                      Sdf.Wedge(p - o, 0.85f)), col);
        }
        return c.ToSprite(muted ? "speaker-muted" : "speaker");
    }

    public static Sprite Vibration(int size = DefaultSize, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        var centre = new Vector2(0.5f, 0.5f);
        c.Fill(p => MathF.Abs(Sdf.RoundedBox(p, centre, new Vector2(0.15f, 0.3f), 0.06f)) - 0.035f, col);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.27f), new Vector2(0.04f, 0.012f), 0.012f), col);
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int side = -1; side <= 1; side += 2)
            {
                float x0 = 0.5f + side * 0.26f, x1 = 0.5f + side * 0.36f;
                Vector2 a = new(x0, 0.3f), b = new(x1, 0.4f), e = new(x0, 0.5f), f = new(x1, 0.6f), g = new(x0, 0.7f);
                d = MathF.Min(d, MathF.Min(MathF.Min(Sdf.Segment(p, a, b), Sdf.Segment(p, b, e)), MathF.Min(Sdf.Segment(p, e, f), Sdf.Segment(p, f, g))));
            }
            return d - 0.028f;
        }, col);
        return c.ToSprite("vibration");
    }

    /// <summary>
    /// A standing runner in its colours (skin, shorts with a side stripe, shoes with a stripe, hair), facing the
    /// viewer, over a soft round backdrop; the female figure is slimmer with long hair and a ponytail.
    /// </summary>
    public static Sprite Figure(in FigureColors colors, bool female, int size = DefaultSize, string name = "figure")
    {
        var k = colors;
        var c = new IconCanvas(size, k.Skin);
        c.Fill(p => Sdf.Circle(p, new Vector2(0.5f, 0.5f), 0.48f), new Color(1f, 1f, 1f, 0.22f), new Color(1f, 1f, 1f, 0.08f));
        float w = female ? 0.88f : 1f;
        var outline = new Color(0.1f, 0.1f, 0.16f, 0.9f);
        // legs and shoes
        for (int side = -1; side <= 1; side += 2)
        {
            float x = 0.5f + side * 0.06f * w;
            c.Fill(p => Sdf.Segment(p, new Vector2(x, 0.44f), new Vector2(x, 0.14f)) - 0.045f * w - 0.012f, outline);
            c.Fill(p => Sdf.Segment(p, new Vector2(x, 0.44f), new Vector2(x, 0.14f)) - 0.045f * w, k.Skin);
            c.Fill(p => Sdf.RoundedBox(p, new Vector2(x + side * 0.012f, 0.1f), new Vector2(0.062f, 0.038f), 0.03f) - 0.01f, outline);
            c.Fill(p => Sdf.RoundedBox(p, new Vector2(x + side * 0.012f, 0.1f), new Vector2(0.062f, 0.038f), 0.03f), k.Shoes);
            c.Fill(p => Sdf.RoundedBox(p, new Vector2(x + side * 0.012f, 0.1f), new Vector2(0.062f, 0.01f), 0.008f), k.ShoesStrip);
        }
        // arms
        for (int side = -1; side <= 1; side += 2)
        {
            var shoulder = new Vector2(0.5f + side * 0.14f * w, 0.68f);
            var hand = new Vector2(0.5f + side * 0.2f * w, 0.42f);
            c.Fill(p => Sdf.Segment(p, shoulder, hand) - 0.04f * w - 0.012f, outline);
            c.Fill(p => Sdf.Segment(p, shoulder, hand) - 0.04f * w, k.Skin);
        }
        // torso and shorts
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.6f), new Vector2(0.13f * w, 0.12f), 0.06f) - 0.012f, outline);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.6f), new Vector2(0.13f * w, 0.12f), 0.06f), k.Skin);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.43f), new Vector2(0.125f * w, 0.075f), 0.03f) - 0.012f, outline);
        c.Fill(p => Sdf.RoundedBox(p, new Vector2(0.5f, 0.43f), new Vector2(0.125f * w, 0.075f), 0.03f), k.Shorts);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = 0.5f + side * 0.105f * w;
            c.Fill(p => Sdf.RoundedBox(p, new Vector2(x, 0.43f), new Vector2(0.012f, 0.07f), 0.006f), k.ShortsStrip);
        }
        // head and hair
        var head = new Vector2(0.5f, 0.81f);
        if (female)
        {
            c.Fill(p => Sdf.Segment(p, new Vector2(0.5f, 0.84f), new Vector2(0.5f, 0.66f)) - 0.05f, k.Hair);
            c.Fill(p => Sdf.Circle(p, head + new Vector2(0f, 0.01f), 0.098f), k.Hair);
        }
        c.Fill(p => Sdf.Circle(p, head, 0.085f) - 0.012f, outline);
        c.Fill(p => Sdf.Circle(p, head, 0.085f), k.Skin);
        float cap = female ? 0.8f : 0.83f;
        c.Fill(p => Sdf.Intersect(Sdf.Circle(p, head, 0.092f), cap - p.Y), k.Hair);
        return c.ToSprite(name);
    }

    /// <summary>A head-and-shoulders silhouette.</summary>
    public static Sprite Portrait(int size = DefaultSize, Color? color = null)
    {
        var col = color ?? Color.White;
        var c = new IconCanvas(size, col);
        c.Fill(p => Sdf.Circle(p, new Vector2(0.5f, 0.66f), 0.19f), col);
        c.Fill(p => Sdf.Intersect(Sdf.RoundedBox(p, new Vector2(0.5f, 0.16f), new Vector2(0.36f, 0.26f), 0.24f), 0.04f - p.Y), col);
        // a thin gap between head and shoulders reads better at small sizes
        c.Erase(p => MathF.Abs(Sdf.Circle(p, new Vector2(0.5f, 0.66f), 0.19f + 0.045f)) - 0.02f, below: 0.5f);
        return c.ToSprite("portrait");
    }
}
