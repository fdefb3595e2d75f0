using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The game's textures, painted in code: road surfaces with their lines, the grounds, facades, water and stripes.
/// Every texture tiles seamlessly and is made once per process and look (they never change after), so the level
/// reloads reuse them.
/// </summary>
public static class ProceduralTextures
{
    public const int RoadSize = 256;
    public const int GroundSize = 256;

    static readonly Dictionary<object, Texture> cache = new();

    /// <summary>Textures made so far (each look once).</summary>
    public static int CachedCount { get { lock (cache) return cache.Count; } }

    static Texture Cached(object key, Func<Texture> make)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t)) return t;
        }
        var made = make();
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t)) return t;
            cache[key] = made;
            return made;
        }
    }

    // ------------------------------------------------------------------ road

    readonly record struct RoadKey(Color Asphalt, float Grain, Color? Edge, CenterLine Center, Color CenterColor);

    /// <summary>
    /// The road surface: u runs across the whole road (0 left edge … 1 right edge), one repeat along v is as long as
    /// the road is wide. Asphalt grain, the edge lines and the centre marking are painted in.
    /// </summary>
    public static Texture Road(RoadStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var key = new RoadKey(style.Asphalt, style.Grain, style.EdgeLines, style.Center, style.CenterColor);
        return Cached(key, () => MakeRoad(key));
    }

    const float EdgeInset = 0.025f, EdgeWidth = 0.022f, CenterWidth = 0.02f, DoubleGap = 0.018f, DashShare = 0.45f;

    static Texture MakeRoad(RoadKey k)
    {
        int n = RoadSize;
        var grain = new Noise(11, n);
        var speck = new Random(5);
        var t = new Texture("Road", n, n);
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float g = grain.Fractal(x, y, 3) - 0.5f;           // -0.5 .. 0.5
                float s = speck.NextSingle();
                float shade = 1f + k.Grain * (0.55f * g + (s > 0.93f ? 0.25f : s < 0.05f ? -0.2f : 0f));
                var c = Scale(k.Asphalt, shade);
                // painted lines, anti-aliased over the texel, a little worn by the grain
                float wear = 0.85f + 0.3f * g;
                if (k.Edge is { } edge)
                {
                    float cover = MathF.Max(Band(x, n, EdgeInset, EdgeInset + EdgeWidth), Band(x, n, 1f - EdgeInset - EdgeWidth, 1f - EdgeInset));
                    c = Color.Lerp(c, edge, Math.Clamp(cover * wear, 0f, 1f));
                }
                float centre = k.Center switch
                {
                    CenterLine.Solid => Band(x, n, 0.5f - CenterWidth / 2f, 0.5f + CenterWidth / 2f),
                    CenterLine.Dashed => Band(x, n, 0.5f - CenterWidth / 2f, 0.5f + CenterWidth / 2f) * Band(y, n, 0.02f, 0.02f + DashShare),
                    CenterLine.Double => MathF.Max(Band(x, n, 0.5f - DoubleGap - CenterWidth * 0.6f, 0.5f - DoubleGap),
                                                   Band(x, n, 0.5f + DoubleGap, 0.5f + DoubleGap + CenterWidth * 0.6f)),
                    _ => 0f,
                };
                if (centre > 0f) c = Color.Lerp(c, k.CenterColor, Math.Clamp(centre * wear, 0f, 1f));
                Put(px, n, x, y, c);
            }
        t.SetPixels(px);
        return t;
    }

    /// <summary>How much of texel <paramref name="i"/> (of <paramref name="n"/>) lies between the fractions a and b.</summary>
    static float Band(int i, int n, float a, float b)
    {
        float lo = i / (float)n, hi = (i + 1) / (float)n;
        float overlap = MathF.Min(hi, b) - MathF.Max(lo, a);
        return Math.Clamp(overlap * n, 0f, 1f);
    }

    // ------------------------------------------------------------------ ground

    readonly record struct GroundKey(GroundKind Kind, Color Color);

    /// <summary>The ground field's texture in the ground's own colour (tinted white on the material).</summary>
    public static Texture Ground(GroundStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var key = new GroundKey(style.Kind, style.Color);
        return Cached(key, () => MakeGround(key));
    }

    static Texture MakeGround(GroundKey k)
    {
        int n = GroundSize;
        var noise = new Noise(23 + (int)k.Kind, n);
        var fine = new Noise(91 + (int)k.Kind, n);
        var rnd = new Random(7 + (int)k.Kind);
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = noise.Fractal(x, y, 4) - 0.5f, b = fine.Fractal(x * 4 % n, y * 4 % n, 2) - 0.5f;
                float r = rnd.NextSingle();
                Color c = k.Kind switch
                {
                    GroundKind.Grass => Hue(Scale(k.Color, 1f + 0.35f * a + 0.25f * b + (r > 0.9f ? -0.18f : r < 0.04f ? 0.2f : 0f)), 0.08f * a),
                    GroundKind.Sand => Scale(k.Color, 1f + 0.12f * a + 0.1f * b + 0.06f * MathF.Sin((y + 9f * a) * MathF.Tau * 8f / n) + (r > 0.97f ? -0.1f : 0f)),
                    GroundKind.Snow => Color.Lerp(Scale(k.Color, 1f + 0.08f * b), new Color(0.72f, 0.8f, 0.95f), Math.Clamp(0.5f - a * 2.2f, 0f, 0.45f))
                                       + (r > 0.995f ? new Color(0.2f, 0.2f, 0.2f, 0f) : default),
                    GroundKind.Pavement => Pavement(k.Color, x, y, n, a, b),
                    GroundKind.Dust => CrackedEarth(k.Color, x, y, n, a, b),
                    GroundKind.Basalt => Basalt(k.Color, x, y, n, a, b),
                    _ => Scale(k.Color, 1f + 0.2f * a + 0.1f * b),
                };
                Put(px, n, x, y, c);
            }
        var t = new Texture("Ground " + k.Kind, n, n);
        t.SetPixels(px);
        return t;
    }

    /// <summary>Square paving slabs, four by four per repeat, each a little different, with dark joints.</summary>
    static Color Pavement(Color color, int x, int y, int n, float a, float b)
    {
        int cell = n / 4;
        int cx = x / cell, cy = y / cell;
        int lx = x % cell, ly = y % cell;
        float slab = Hash(cx, cy) - 0.5f;
        bool joint = lx < 2 || ly < 2;
        var c = Scale(color, 1f + 0.18f * slab + 0.12f * a + 0.08f * b);
        return joint ? Scale(color, 0.55f) : c;
    }

    /// <summary>Dried earth cracked into plates: each plate a little different, the cracks dark and fine.</summary>
    static Color CrackedEarth(Color color, int x, int y, int n, float a, float b)
    {
        var (gap, cell) = Plates(x, y, n, 7);
        var c = Scale(color, 1f + 0.1f * (Hash(cell, 11) - 0.5f) + 0.14f * a + 0.08f * b);
        float crack = Math.Clamp(1f - gap / 1.6f, 0f, 1f);
        return Color.Lerp(c, Scale(color, 0.55f), crack);
    }

    /// <summary>Dark rock in plates; about one crack in three glows with embers, brightest where it is narrowest.</summary>
    static Color Basalt(Color color, int x, int y, int n, float a, float b)
    {
        var (gap, cell) = Plates(x, y, n, 6);
        var c = Scale(color, 1f + 0.25f * (Hash(cell, 5) - 0.5f) + 0.3f * a + 0.2f * b);
        float crack = Math.Clamp(1f - gap / 2.2f, 0f, 1f);
        if (crack <= 0f) return c;
        bool ember = Hash(cell, 29) < 0.4f;
        var seam = ember ? Color.Lerp(new Color(0.75f, 0.16f, 0.02f), new Color(1f, 0.62f, 0.12f), crack * crack) : Scale(color, 0.45f);
        return Color.Lerp(c, seam, crack);
    }

    /// <summary>
    /// Plates on a jittered grid of <paramref name="cells"/> × <paramref name="cells"/> that tiles: the texel's distance
    /// (in texels) to the nearest border between two plates, and a number naming its plate.
    /// </summary>
    static (float Gap, int Cell) Plates(int x, int y, int n, int cells)
    {
        float size = n / (float)cells;
        int gx = (int)(x / size), gy = (int)(y / size);
        var here = new Vector2(x + 0.5f, y + 0.5f);
        Vector2 a = default, b = default;
        float da = float.MaxValue, db = float.MaxValue;
        int cell = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = gx + dx, cy = gy + dy;
                int wx = (cx % cells + cells) % cells, wy = (cy % cells + cells) % cells;
                var p = new Vector2((cx + 0.15f + 0.7f * Hash(wx, wy * 3 + 1)) * size, (cy + 0.15f + 0.7f * Hash(wx * 5 + 2, wy)) * size);
                float d = Vector2.DistanceSquared(p, here);
                if (d < da) { db = da; b = a; da = d; a = p; cell = wy * cells + wx; }
                else if (d < db) { db = d; b = p; }
            }
        // the distance to the bisector between the nearest and the second nearest plate centre
        float gap = MathF.Abs(Vector2.Dot(here - (a + b) * 0.5f, Vector2.Normalize(b - a)));
        return (gap, cell);
    }

    /// <summary>Molten rock that tiles: a dark crust broken by glowing, yellow-hot veins, for a slowly scrolled flow.</summary>
    public static Texture Lava(Color crust, Color hot) => Cached(("lava", crust, hot), () =>
    {
        int n = 128;
        var noise = new Noise(57, n);
        var fine = new Noise(63, n);
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = noise.Fractal(x, y, 4), f = fine.Fractal(x * 2 % n, y * 2 % n, 2);
                // veins where the noise crosses its middle, widened by the finer noise
                float vein = Math.Clamp(1f - MathF.Abs(a - 0.5f) * (9f - 5f * f), 0f, 1f);
                var c = Color.Lerp(crust, hot, vein * vein);
                if (vein > 0.8f) c = Color.Lerp(c, new Color(1f, 0.95f, 0.55f), (vein - 0.8f) * 4f);
                Put(px, n, x, y, c);
            }
        var t = new Texture("Lava", n, n);
        t.SetPixels(px);
        return t;
    });

    // ------------------------------------------------------------------ props

    readonly record struct FacadeKey(Color Wall, Color Window, Color Lit, float LitShare, int Columns, int Rows);

    /// <summary>
    /// A building face: <paramref name="columns"/> × <paramref name="rows"/> windows per repeat on a wall, a share of them
    /// lit. With an unlit material the lit windows glow at night.
    /// </summary>
    public static Texture Facade(Color wall, Color window, Color lit, float litShare, int columns = 4, int rows = 4)
    {
        var key = new FacadeKey(wall, window, lit, Math.Clamp(litShare, 0f, 1f), Math.Clamp(columns, 1, 16), Math.Clamp(rows, 1, 16));
        return Cached(key, () =>
        {
            int n = 128;
            var noise = new Noise(3, n);
            var px = new byte[n * n * 4];
            int cw = n / key.Columns, ch = n / key.Rows;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int cx = x / cw, cy = y / ch, lx = x % cw, ly = y % ch;
                    bool glass = lx >= cw / 5 && lx < cw - cw / 5 && ly >= ch / 4 && ly < ch - ch / 6;
                    float g = noise.Fractal(x, y, 2) - 0.5f;
                    Color c;
                    if (!glass) c = Scale(key.Wall, 1f + 0.15f * g);
                    else
                    {
                        bool on = Hash(cx * 7 + 3, cy * 13 + 1) < key.LitShare;
                        c = on ? Scale(key.Lit, 1f - 0.25f * (ly - ch / 4) / (float)ch) : Scale(key.Window, 1f + 0.3f * (lx / (float)cw - 0.5f));
                    }
                    Put(px, n, x, y, c);
                }
            var t = new Texture("Facade", n, n);
            t.SetPixels(px);
            return t;
        });
    }

    /// <summary>Rippled water that tiles, for a slowly scrolled sea or pond.</summary>
    public static Texture Water(Color deep, Color light) => Cached(("water", deep, light), () =>
    {
        int n = 128;
        var noise = new Noise(41, n);
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = noise.Fractal(x, y, 3);
                float wave = 0.5f + 0.5f * MathF.Sin((x + y * 0.5f + 20f * a) * MathF.Tau * 3f / n);
                float crest = MathF.Pow(wave, 6f);
                Put(px, n, x, y, Color.Lerp(deep, light, Math.Clamp(0.35f * a + 0.65f * crest, 0f, 1f)));
            }
        var t = new Texture("Water", n, n);
        t.SetPixels(px);
        return t;
    });

    /// <summary>
    /// <paramref name="count"/> pairs of stripes across u (round a lathed shape: umbrellas, beach balls), or along v
    /// with <paramref name="alongV"/> (bands up a tower or a pole), alternating two colours.
    /// </summary>
    public static Texture Stripes(Color a, Color b, int count, bool alongV = false) => Cached(("stripes", a, b, count, alongV), () =>
    {
        int n = 64;
        int k = Math.Clamp(count, 1, 32);
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool first = ((int)(((alongV ? y : x) + 0.5f) / n * k * 2f) & 1) == 0;
                Put(px, n, x, y, first ? a : b);
            }
        var t = new Texture("Stripes", n, n) { Anisotropy = 1 };
        t.SetPixels(px);
        return t;
    });

    // ------------------------------------------------------------------ helpers

    static void Put(byte[] px, int n, int x, int y, Color c)
    {
        var (r, g, b, a) = c.WithAlpha(1f).ToBytes();
        int i = (y * n + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
    }

    static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    /// <summary>A small shift between green and yellow (positive: yellower).</summary>
    static Color Hue(Color c, float k) => new(Math.Clamp(c.R + k, 0f, 1f), c.G, Math.Clamp(c.B - k * 0.5f, 0f, 1f), c.A);

    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise that tiles over <c>size</c> texels: random values on a lattice, smoothly blended.</summary>
    readonly struct Noise(int seed, int size)
    {
        readonly int seed = seed, size = size;

        float Lattice(int x, int y, int period) => Hash(((x % period) + period) % period + seed * 31, ((y % period) + period) % period + seed * 17);

        float At(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
            float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of noise at a texel, 0..1; the coarsest has 8 cells per repeat.</summary>
        public float Fractal(int x, int y, int octaves)
        {
            float sum = 0f, amp = 0.5f, total = 0f;
            int period = 8;
            for (int o = 0; o < octaves; o++)
            {
                float scale = period / (float)size;
                sum += amp * At(x * scale, y * scale, period);
                total += amp;
                amp *= 0.5f;
                period *= 2;
            }
            return sum / total;
        }
    }
}
