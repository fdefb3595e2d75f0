using System.Numerics;
using System.Runtime.InteropServices;
using FlexRun.Game;
using FlexRun.Game.Tools;
using Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FlexRun.Editor;

/// <summary>
/// <c>flexrun --level-map N FILE</c>: level N (the level the game plays as number N) drawn from above into a PNG: the
/// road, the start, end and finish, and every item as a mark of its kind's colour, with a legend. Drawn on the CPU,
/// so no window is needed.
/// </summary>
internal static unsafe class LevelMap
{
    const int MaxSide = 1800, MaxAcross = 900, MinWidth = 520, Margin = 24, HeaderHeight = 150;
    const float MaxScale = 14f;

    static readonly Vector3 Unknown = new(255, 0, 200);

    /// <summary>The colour of each kind's marks (and its legend swatch): the kind's own (<see cref="ItemKind.MapColor"/>).</summary>
    public static Vector3 ColorOf(string kind) => ItemKinds.Find(kind)?.MapColor ?? Unknown;

    public static int Run(int levelNumber, string file, string? folder, TextWriter output, TextWriter errors)
    {
        folder ??= GameSceneSettings.DefaultLevelsFolder;
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"flexrun: level folder '{LevelCheck.Printable(folder)}' does not exist");
            return ExitCodes.Failure;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // bad files are skipped as the game skips them; their problems go to the error stream
        FlexRun.Engine.Log.MinimumConsoleLevel = FlexRun.Engine.LogLevel.Warning;
        var levels = LevelDefinitionLoader.LoadFolder(folder, LevelCheck.KnownKinds());
        if (levels.Count == 0)
        {
            errors.WriteLine($"flexrun: no valid level file in '{LevelCheck.Printable(folder)}'");
            return ExitCodes.Failure;
        }
        // past the authored levels, the level the game makes for that number
        var level = levelNumber > levels.Count && folder == GameSceneSettings.DefaultLevelsFolder
            ? GeneratedLevelTools.For(levels).Get(levelNumber).Definition
            : levels[LevelManager.TemplateIndex(levelNumber, levels.Count)];
        try
        {
            Write(level, levelNumber, file);
        }
        catch (IOException e)
        {
            errors.WriteLine($"flexrun: level map not written: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"flexrun: level {levelNumber} (\"{LevelCheck.Printable(level.Name)}\", {LevelCheck.Printable(level.Source)}) drawn to {Path.GetFullPath(file)}");
        return 0;
    }

    /// <summary>Draws <paramref name="level"/> into a PNG at <paramref name="file"/>.</summary>
    /// <exception cref="IOException">The picture could not be written.</exception>
    public static void Write(LevelDefinition level, int levelNumber, string file)
    {
        OutputFile.CheckTarget(file);
        var canvas = Draw(level, levelNumber);
        OutputFile.Write(file, canvas.ExportPng, bytes => ImageCodec.PngProblem(bytes));
    }

    /// <summary>The picture as pixels (for tests), and where a world point lands on it.</summary>
    public static Canvas Draw(LevelDefinition level, int levelNumber)
    {
        var path = level.Path;
        float half = level.RoadWidth / 2f;
        // the extent of the road (sampled), plus room around it
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (float d = 0; ; d = MathF.Min(d + 1f, path.Length))
        {
            var p = path.GetPointAtDistance(d);
            var n = path.GetNormalAtDistance(d) * half;
            foreach (var q in (ReadOnlySpan<Vector3>)[p + n, p - n])
            {
                min = Vector2.Min(min, new Vector2(q.X, q.Z));
                max = Vector2.Max(max, new Vector2(q.X, q.Z));
            }
            if (d >= path.Length) break;
        }
        min -= new Vector2(4f);
        max += new Vector2(4f);
        var extent = max - min;
        float scale = MathF.Min(MaxScale, MathF.Min(MaxSide / extent.Y, MaxAcross / extent.X));
        int mapW = (int)MathF.Ceiling(extent.X * scale), mapH = (int)MathF.Ceiling(extent.Y * scale);
        int width = Math.Max(MinWidth, mapW + 2 * Margin), height = mapH + 2 * Margin + HeaderHeight;
        float left = (width - mapW) / 2f, top = HeaderHeight + Margin;
        var canvas = new Canvas(width, height, new Vector3(96, 160, 84));
        Vector2 Px(Vector3 w) => new(left + (w.X - min.X) * scale, top + (max.Y - w.Z) * scale);
        canvas.ToPixel = Px;

        // the road, slice by slice, with its edge lines
        var road = new Vector3(78, 80, 88);
        Vector2 prevL = default, prevR = default;
        for (float d = 0; ; d = MathF.Min(d + 0.5f, path.Length))
        {
            var p = path.GetPointAtDistance(d);
            var n = path.GetNormalAtDistance(d);
            var l = Px(p - n * half);
            var r = Px(p + n * half);
            if (d > 0) canvas.FillQuad(prevL, prevR, r, l, road);
            prevL = l;
            prevR = r;
            if (d >= path.Length) break;
        }
        for (float d = 0; d < path.Length; d += 0.5f)
        {
            float e = MathF.Min(d + 0.5f, path.Length);
            foreach (float side in (ReadOnlySpan<float>)[-half, half])
                canvas.Line(Px(At(path, d, side)), Px(At(path, e, side)), MathF.Max(1f, 0.12f * scale), new Vector3(235, 235, 235));
        }

        Bar(canvas, path, level.StartDistance, half, scale, new Vector3(60, 220, 110));
        Bar(canvas, path, level.EndDistance, half, scale, new Vector3(235, 70, 60));
        if (level.FinishLineDistance != level.EndDistance || level.FinishLineKind != null)
            Bar(canvas, path, level.FinishLineDistance, half, scale, new Vector3(255, 215, 70));

        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in level.Items)
        {
            used.Add(item.Kind);
            Mark(canvas, path, item, level.RoadWidth, scale);
        }

        // header: title, facts, legend
        canvas.FillRect(0, 0, width, HeaderHeight, new Vector3(24, 28, 40));
        using var font = new GlyphFont(30);
        using var small = new GlyphFont(18);
        font.Draw(canvas, $"Level {levelNumber}: {level.Name}", 14, 12, new Vector3(255, 255, 255));
        small.Draw(canvas, $"{Path.GetFileName(level.Source)}   path {path.Length:0} m, run {level.EndDistance - level.StartDistance:0} m, {level.Items.Count} items",
            14, 50, new Vector3(190, 198, 220));
        int x = 14, y = 82;
        foreach (var kind in used)
        {
            int w = 26 + small.Measure(kind) + 16;
            if (x + w > width - 8)
            {
                x = 14;
                y += 24;
            }
            canvas.FillRect(x, y + 3, 16, 16, ColorOf(kind));
            small.Draw(canvas, kind, x + 22, y, new Vector3(230, 232, 240));
            x += w;
        }
        return canvas;
    }

    static Vector3 At(LevelPath path, float d, float offset) => path.GetPointAtDistance(d) + path.GetNormalAtDistance(d) * offset;

    static void Bar(Canvas canvas, LevelPath path, float d, float half, float scale, Vector3 color) =>
        canvas.Line(canvas.ToPixel(At(path, d, -half - 1f)), canvas.ToPixel(At(path, d, half + 1f)), MathF.Max(3f, 0.5f * scale), color);

    /// <summary>One item: a box of its footprint (across × along) on the road, or a dot for people and pick-ups.</summary>
    static void Mark(Canvas canvas, LevelPath path, LevelItemDefinition item, float roadWidth, float scale)
    {
        var color = ColorOf(item.Kind);
        var centre = canvas.ToPixel(At(path, Math.Clamp(item.Distance, 0f, path.Length), item.Offset));
        var footprint = ItemKinds.Find(item.Kind)?.Footprint(item, roadWidth) ?? ItemFootprint.Dot(0.4f);
        if (footprint.IsDot)
        {
            float r = MathF.Max(3f, footprint.DotRadius * scale);
            canvas.FillCircle(centre, r + 1.5f, new Vector3(20, 20, 20));
            canvas.FillCircle(centre, r, color);
            return;
        }
        var (across, along) = (footprint.Across, footprint.Along);
        float d = Math.Clamp(item.Distance, 0f, path.Length);
        var p = path.GetPointAtDistance(d);
        var n = path.GetNormalAtDistance(d);
        var f = path.GetDirectionAtDistance(d);
        var o = p + n * item.Offset;
        float ha = MathF.Max(across / 2f, 1.5f / scale), hl = MathF.Max(along / 2f, 1.5f / scale);
        canvas.FillQuad(canvas.ToPixel(o - n * ha - f * hl), canvas.ToPixel(o + n * ha - f * hl),
            canvas.ToPixel(o + n * ha + f * hl), canvas.ToPixel(o - n * ha + f * hl), color);
    }

    /// <summary>An RGB picture in memory with the few shapes the map needs.</summary>
    internal sealed class Canvas(int width, int height, Vector3 background)
    {
        readonly byte[] rgba = Fill(width, height, background);

        public int Width => width;
        public int Height => height;
        public Func<Vector3, Vector2> ToPixel { get; set; } = w => new Vector2(w.X, w.Z);

        static byte[] Fill(int w, int h, Vector3 c)
        {
            var data = new byte[w * h * 4];
            for (int i = 0; i < data.Length; i += 4)
            {
                data[i] = (byte)c.X;
                data[i + 1] = (byte)c.Y;
                data[i + 2] = (byte)c.Z;
                data[i + 3] = 255;
            }
            return data;
        }

        public Vector3 Pixel(int x, int y)
        {
            int i = (y * width + x) * 4;
            return new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public void Blend(int x, int y, Vector3 c, float coverage)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0f) return;
            int i = (y * width + x) * 4;
            float a = MathF.Min(1f, coverage);
            rgba[i] = (byte)(rgba[i] + (c.X - rgba[i]) * a);
            rgba[i + 1] = (byte)(rgba[i + 1] + (c.Y - rgba[i + 1]) * a);
            rgba[i + 2] = (byte)(rgba[i + 2] + (c.Z - rgba[i + 2]) * a);
        }

        public void FillRect(int x, int y, int w, int h, Vector3 c)
        {
            for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(width, x + w); i++) Blend(i, j, c, 1f);
        }

        public void FillCircle(Vector2 centre, float r, Vector3 c)
        {
            for (int j = (int)(centre.Y - r - 1); j <= (int)(centre.Y + r + 1); j++)
                for (int i = (int)(centre.X - r - 1); i <= (int)(centre.X + r + 1); i++)
                {
                    float d = Vector2.Distance(new Vector2(i + 0.5f, j + 0.5f), centre);
                    Blend(i, j, c, r + 0.5f - d);
                }
        }

        /// <summary>A convex quad (corners in order, either winding).</summary>
        public void FillQuad(Vector2 a, Vector2 b, Vector2 cc, Vector2 d, Vector3 c)
        {
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(cc, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(cc, d));
            for (int j = (int)MathF.Floor(lo.Y); j <= (int)MathF.Ceiling(hi.Y); j++)
                for (int i = (int)MathF.Floor(lo.X); i <= (int)MathF.Ceiling(hi.X); i++)
                {
                    var p = new Vector2(i + 0.5f, j + 0.5f);
                    float e0 = Edge(a, b, p), e1 = Edge(b, cc, p), e2 = Edge(cc, d, p), e3 = Edge(d, a, p);
                    if (e0 >= 0 && e1 >= 0 && e2 >= 0 && e3 >= 0 || e0 <= 0 && e1 <= 0 && e2 <= 0 && e3 <= 0) Blend(i, j, c, 1f);
                }
        }

        static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        public void Line(Vector2 a, Vector2 b, float thickness, Vector3 c)
        {
            var dir = b - a;
            if (dir.LengthSquared() < 1e-6f) return;
            var n = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * (thickness / 2f);
            FillQuad(a - n, b - n, b + n, a + n, c);
        }

        public bool ExportPng(string file)
        {
            fixed (byte* data = rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return ExportImage(image, file);
            }
        }
    }

    /// <summary>The game's font rasterised on the CPU (no window): glyph coverage blended into a canvas.</summary>
    internal sealed class GlyphFont : IDisposable
    {
        const int First = 32, Count = 95;
        readonly GlyphInfo* glyphs;
        readonly int size;

        public GlyphFont(int size)
        {
            this.size = size;
            var path = FlexRun.Engine.Raylib.RaylibUiRenderer.FindFont();
            if (path == null) return;
            if (FlexRun.Engine.Raylib.RaylibUiRenderer.ReadFontFile(path, out _) is not { } data) return;
            var codepoints = new int[Count];
            for (int i = 0; i < Count; i++) codepoints[i] = First + i;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                glyphs = LoadFontData(d, data.Length, size, cps, Count, FontType.Default);
        }

        GlyphInfo* Glyph(char ch) => glyphs == null ? null : glyphs + (ch >= First && ch < First + Count ? ch - First : '?' - First);

        public int Measure(string text)
        {
            if (glyphs == null) return text.Length * size / 2;
            int w = 0;
            foreach (char ch in text)
            {
                var g = Glyph(ch);
                w += g->AdvanceX > 0 ? g->AdvanceX : g->Image.Width;
            }
            return w;
        }

        public void Draw(Canvas canvas, string text, int x, int y, Vector3 color)
        {
            if (glyphs == null) return;
            foreach (char ch in text)
            {
                var g = Glyph(ch);
                var img = g->Image;
                byte* px = (byte*)img.Data;
                for (int j = 0; j < img.Height; j++)
                    for (int i = 0; i < img.Width; i++)
                        canvas.Blend(x + g->OffsetX + i, y + g->OffsetY + j, color, px[j * img.Width + i] / 255f);
                x += g->AdvanceX > 0 ? g->AdvanceX : img.Width;
            }
        }

        public void Dispose()
        {
            if (glyphs != null) UnloadFontData(glyphs, Count);
        }
    }
}
